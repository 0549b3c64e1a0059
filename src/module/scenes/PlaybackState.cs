namespace Cancha.Module.Scenes;

/// <summary>What the videos screen's player is doing, as its play control shows it.</summary>
public enum PlaybackState
{
    /// <summary>No category is open.</summary>
    None,

    /// <summary>Opening, looking up a stream or filling its cache: it will play.</summary>
    Opening,

    Playing,

    Paused,

    /// <summary>Played to its end: the control plays it again from the start.</summary>
    Ended,

    /// <summary>Stopped ("Detener"): the control opens the entry again.</summary>
    Stopped,

    /// <summary>Could not play: the control tries the entry again.</summary>
    Failed,
}
