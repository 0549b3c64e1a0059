namespace Cancha.Platform.Video;

/// <summary>One change of a decoder, delivered on the frame thread; <see cref="Generation"/> tells which open it belongs to.</summary>
public readonly record struct VideoEvent(VideoEventKind Kind, int Generation, float Progress = 0, string? Message = null);
