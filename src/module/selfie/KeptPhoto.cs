namespace Cancha.Module.Selfie;

/// <summary>What became of a photo to keep: its file, or why it could not be written.</summary>
public sealed record KeptPhoto(string? Path, string? Error);
