namespace Cancha.Host;

/// <summary>release: the pointer's button goes up where the pointer is.</summary>
public sealed record ReleaseStep(int Line) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Release;

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        runner.Host.Input.Release();
        yield return true;
    }
}
