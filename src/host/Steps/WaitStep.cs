/*
 * Lets frames pass until the host's clock reaches an end time fixed when the step first runs.
 */
namespace Cancha.Host;

/// <summary>wait SECONDS: frames go by, nothing else.</summary>
public sealed record WaitStep(int Line, float Seconds) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Wait;

    public override float[] Values => [Seconds];

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        var end = runner.Host.Now + Seconds;
        // The test follows the yield, so zero seconds still takes one frame.
        do
        {
            yield return true;
        }
        while (runner.Host.Now < end);
    }
}
