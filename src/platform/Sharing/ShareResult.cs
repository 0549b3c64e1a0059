namespace Cancha.Platform.Sharing;

/// <summary>What became of a share: the files written, and whether the desktop opened every one of them.</summary>
public sealed record ShareResult(IReadOnlyList<string> Written, bool Opened);
