namespace Cancha.Module.Look;

/// <summary>Gaps and paddings in reference pixels, on a 4-pixel step.</summary>
public sealed record Spacing(float Tiny, float Small, float Medium, float Large, float Huge);
