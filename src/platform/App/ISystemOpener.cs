namespace Cancha.Platform.App;

/// <summary>Opens a link or a file with the desktop's own opener.</summary>
public interface ISystemOpener
{
    /// <summary>Hands the target to the desktop; throws <see cref="OpenerMissingException"/> when it has no opener.</summary>
    void Open(string target);
}
