namespace Cancha.Platform.Video;

/// <summary>Where a video player looks for the path it is given.</summary>
public enum VideoLocation
{
    /// <summary>An absolute file path or a URL (http, https, file and the other schemes the back end knows).</summary>
    AbsolutePathOrUrl,

    /// <summary>A path under the module's shipped assets folder.</summary>
    RelativeToAssets,

    /// <summary>A path under the persistent data folder.</summary>
    RelativeToData,
}
