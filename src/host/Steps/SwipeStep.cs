using System.Numerics;

namespace Cancha.Host;

/// <summary>swipe X1 Y1 X2 Y2 SECONDS: pressed at the first point, moved to the second over the time, released there.</summary>
public sealed record SwipeStep(int Line, Vector2 From, Vector2 To, float Seconds) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Swipe;

    public override float[] Values => [From.X, From.Y, To.X, To.Y, Seconds];

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        var host = runner.Host;
        host.Input.MoveTo(From.X, From.Y);
        host.Input.Press();
        yield return true;
        var start = host.Now;
        float f;
        do
        {
            f = Seconds <= 0 ? 1 : (float)Math.Clamp((host.Now - start) / Seconds, 0, 1);
            var p = Vector2.Lerp(From, To, f);
            host.Input.MoveTo(p.X, p.Y);
            yield return true;
        }
        while (f < 1);
        host.Input.Release();
        yield return true;
    }
}
