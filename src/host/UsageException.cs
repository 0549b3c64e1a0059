namespace Cancha.Host;

/// <summary>A bad option or value: the host prints the message and exits with code 2, before any window opens.</summary>
public sealed class UsageException(string message) : Exception(message)
{
}
