/*
 * Turns asset paths into sound sources on scene objects, keeping one clip per path so that sources
 * made by the same loader share it.
 */
using Cancha.Platform.Audio;
using Cancha.Platform.Core;

namespace Cancha.Module.Scenes;

/// <summary>Makes sound sources from the shipped WAV files; a missing or broken file leaves a silent source and a line in the log.</summary>
internal sealed class SoundLoader(AssetCache assets, Runtime rt)
{
    /// <summary>
    /// A null value records a path that failed to load; keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, SoundClip?> clips = new(StringComparer.Ordinal);

    public SoundSource Source(SceneObject o, string path, string group = SoundGroups.Effects, float volume = 1f)
    {
        var clip = Clip(path);
        return o.Add<SoundSource>(s =>
        {
            s.Clip = clip;
            s.Group = group;
            s.Volume = volume;
        });
    }

    private SoundClip? Clip(string path)
    {
        // A hit may be null: a failed path is then neither read nor logged again.
        if (clips.TryGetValue(path, out var c))
        {
            return c;
        }
        var bytes = assets.Get(path);
        if (bytes is null)
        {
            rt.Log.Error($"sound file {path} is missing from {assets.Folder}; that sound stays silent");
        }
        else
        {
            try
            {
                c = SoundClip.FromWav(Path.GetFileNameWithoutExtension(path), bytes);
            }
            catch (InvalidDataException ex)
            {
                rt.Log.Error($"sound file {path} cannot be read: {ex.Message}; that sound stays silent");
            }
        }
        // After either failure c is still the null that TryGetValue left, so the failure is stored
        // too.
        clips[path] = c;
        return c;
    }
}
