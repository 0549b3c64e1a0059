namespace Cancha.Module.Shell;

/// <summary>One key of a <see cref="HermiteCurve"/>: where, what value, and the slopes coming in and going out.</summary>
public readonly record struct CurveKey(float Input, float Value, float SlopeIn, float SlopeOut);
