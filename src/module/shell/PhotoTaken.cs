namespace Cancha.Module.Shell;

/// <summary>A selfie photo was taken: its size in pixels.</summary>
public readonly record struct PhotoTaken(int Width, int Height);
