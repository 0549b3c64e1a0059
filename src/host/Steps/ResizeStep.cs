namespace Cancha.Host;

/// <summary>resize W H: the window asked for a new size, as a user dragging its border would.</summary>
public sealed record ResizeStep(int Line, int Width, int Height) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Resize;

    public override float[] Values => [Width, Height];

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        runner.Host.ResizeWindow(Width, Height);
        runner.Host.Log.Info($"window resized to {Width}x{Height}");
        yield return true;
    }
}
