namespace Cancha.Host;

/// <summary>screenshot PATH: the frame drawn after the steps before, as PNG.</summary>
public sealed record ScreenshotStep(int Line, string Path) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Screenshot;

    public override string? Text => Path;

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        // one frame first, so the picture shows what the steps before did
        yield return true;
        try
        {
            runner.Host.SaveScreenshot(Path);
            runner.Host.Log.Info($"screenshot saved: {Path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a picture that cannot be written is no reason to stop the run
            runner.Host.Log.Error($"script line {Line}: screenshot not saved: {ex.Message}");
        }
    }
}
