namespace Cancha.Platform.Ar;

/// <summary>Makes trackers of the target picture; a back end registers one in the runtime's services.</summary>
public interface IImageTargetTrackerFactory
{
    /// <summary>Why there is no tracking here (the native library is missing); null when it works.</summary>
    string? Unavailable { get; }

    /// <param name="referencePicture">The target's picture file (PNG), the one that is printed.</param>
    /// <param name="horizontalFieldOfView">The camera's field of view across the picture's width, in degrees.</param>
    IImageTargetTracker Create(string referencePicture, float horizontalFieldOfView);
}
