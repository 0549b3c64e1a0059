/*
 * Sorts the keys once at construction, then evaluates by finding the segment around the input and
 * blending its end values and slopes.
 */
namespace Cancha.Module.Shell;

/// <summary>A curve through keys, cubic Hermite between neighbours and held constant beyond the end keys.</summary>
public sealed class HermiteCurve(params CurveKey[] keys)
{
    public IReadOnlyList<CurveKey> Keys { get; } = keys.OrderBy(k => k.Input).ToArray();

    public float Evaluate(float t)
    {
        if (Keys.Count == 0)
        {
            return 0;
        }
        if (t <= Keys[0].Input)
        {
            return Keys[0].Value;
        }
        if (t >= Keys[^1].Input)
        {
            return Keys[^1].Value;
        }
        var i = 0;
        // Ends with a.Input < t <= b.Input, so span is above zero even when keys share an input.
        while (t > Keys[i + 1].Input)
        {
            i++;
        }
        var a = Keys[i];
        var b = Keys[i + 1];
        var span = b.Input - a.Input;
        var s = (t - a.Input) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        // Slopes are per unit of input, hence the span factor; the keys (0, 0.5, 0, 5) and (1,
        // 2.5, 0, 0) give 0.25 + 0.625 + 1.25 + 0 = 2.125 at t = 0.5.
        return ((2 * s3) - (3 * s2) + 1) * a.Value
            + (s3 - (2 * s2) + s) * span * a.SlopeOut
            + ((-2 * s3) + (3 * s2)) * b.Value
            + (s3 - s2) * span * b.SlopeIn;
    }
}
