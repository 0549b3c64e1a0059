namespace Cancha.Host;

/// <summary>memory: one log line with the process's memory figures.</summary>
public sealed record MemoryStep(int Line) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Memory;

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        runner.Host.Log.Info(MemoryReport.Line());
        yield return true;
    }
}
