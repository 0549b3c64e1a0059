namespace Cancha.Host;

/// <summary>press X Y: the pointer goes there and its button goes down (window pixels, top-left origin).</summary>
public sealed record PressStep(int Line, float X, float Y) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Press;

    public override float[] Values => [X, Y];

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        runner.Host.Input.MoveTo(X, Y);
        runner.Host.Input.Press();
        yield return true;
    }
}
