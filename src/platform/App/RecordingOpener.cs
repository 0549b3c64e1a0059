namespace Cancha.Platform.App;

/// <summary>Remembers what it was asked to open instead of opening it; for headless runs and tests.</summary>
public sealed class RecordingOpener : ISystemOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    /// <summary>Plays a desktop without an opener: every open throws as the real one would there.</summary>
    public bool Missing { get; set; }

    public void Open(string target)
    {
        if (Missing)
        {
            throw new OpenerMissingException(DesktopOpener.ProgramName);
        }
        opened.Add(target);
    }
}
