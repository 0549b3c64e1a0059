namespace Cancha.Platform.Audio;

/// <summary>The groups a sound belongs to, each with its own volume in the settings.</summary>
public static class SoundGroups
{
    public const string Effects = "effects";
    public const string Crowd = "crowd";
    public const string Music = "music";
}
