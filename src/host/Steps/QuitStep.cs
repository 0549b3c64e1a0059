namespace Cancha.Host;

/// <summary>quit: the script, and the program, end here with exit code 0.</summary>
public sealed record QuitStep(int Line) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Quit;

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        yield return false;
    }
}
