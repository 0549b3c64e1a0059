namespace Cancha.Platform.App;

/// <summary>The desktop has no program that opens files and links (a bare machine, a kiosk).</summary>
public sealed class OpenerMissingException(string program)
    : InvalidOperationException($"the desktop has no opener ('{program}' is not installed)")
{
    public string Program { get; } = program;
}
