namespace Cancha.Platform.Ar;

/// <summary>How the AR camera focuses.</summary>
public enum FocusMode
{
    /// <summary>The camera's own default.</summary>
    Normal,

    /// <summary>The camera refocuses by itself.</summary>
    ContinuousAuto,

    Infinity,
    Macro,
}
