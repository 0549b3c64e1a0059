using Cancha.Platform.Logging;

namespace Cancha.Module.Settings;

/// <summary>
/// The player's settings for one run: what settings.json holds (<see cref="Saved"/>) and what applies now
/// (<see cref="Current"/>: the saved settings with the command line's overrides). A change made in "Ajustes"
/// applies to both and is written at once; an override is never written unless the player changes that setting.
/// </summary>
public sealed class SettingsStore
{
    private readonly string? dataFolder;
    private readonly DebugLog? log;

    /// <summary>A store over the folder's settings.json; null <paramref name="dataFolder"/> keeps it in memory only (tests, tools).</summary>
    public SettingsStore(PlayerSettings saved, string? dataFolder = null, DebugLog? log = null, Func<PlayerSettings, PlayerSettings>? overrides = null)
    {
        Saved = saved;
        Current = overrides?.Invoke(saved) ?? saved;
        this.dataFolder = dataFolder;
        this.log = log;
    }

    /// <summary>Reads the folder's settings.json (or the defaults) and lays the overrides over it.</summary>
    public static SettingsStore Open(string dataFolder, DebugLog log, Func<PlayerSettings, PlayerSettings>? overrides = null) =>
        new(SettingsFile.Load(dataFolder, log), dataFolder, log, overrides);

    public PlayerSettings Saved { get; private set; }

    public PlayerSettings Current { get; private set; }

    /// <summary>Raised after every change, with the settings before and after.</summary>
    public event Action<PlayerSettings, PlayerSettings>? Changed;

    /// <summary>
    /// Applies one change to the settings in force and writes it: the members it changed are copied into the saved
    /// settings, so an override from the command line stays unsaved unless the change is to that very setting.
    /// </summary>
    public void Change(Func<PlayerSettings, PlayerSettings> change)
    {
        var before = Current;
        var after = change(before);
        if (after == before)
        {
            return;
        }
        var saved = Saved with { };
        foreach (var p in Members)
        {
            var value = p.GetValue(after);
            if (!Equals(p.GetValue(before), value))
            {
                p.SetValue(saved, value);
            }
        }
        Saved = saved;
        Current = after;
        Write();
        Changed?.Invoke(before, after);
    }

    private static readonly System.Reflection.PropertyInfo[] Members =
        [.. typeof(PlayerSettings).GetProperties().Where(p => p.CanWrite && p.GetIndexParameters().Length == 0)];

    private void Write()
    {
        if (dataFolder is null)
        {
            return;
        }
        try
        {
            SettingsFile.Save(dataFolder, Saved);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the change holds for this run all the same
            log?.Error($"settings: cannot write {SettingsFile.PathIn(dataFolder)}: {ex.Message}");
        }
    }
}
