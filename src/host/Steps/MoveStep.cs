namespace Cancha.Host;

/// <summary>move X Y: the pointer goes there, the button as it is.</summary>
public sealed record MoveStep(int Line, float X, float Y) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Move;

    public override float[] Values => [X, Y];

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        runner.Host.Input.MoveTo(X, Y);
        yield return true;
    }
}
