using System.Globalization;

namespace Cancha.Host;

/// <summary>expect-log TEXT [SECONDS]: waits for a debug log line holding the text; none in time fails the script.</summary>
public sealed record ExpectLogStep(int Line, string Expected, float Seconds) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.ExpectLog;

    public override string? Text => Expected;

    public override float[] Values => [Seconds];

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        var host = runner.Host;
        var deadline = host.Now + Seconds;
        while (!host.Log.Contains(Expected))
        {
            if (host.Now >= deadline)
            {
                runner.Fail(this, $"the debug log has no line with '{Expected}' after {Seconds.ToString(CultureInfo.InvariantCulture)} s");
                yield return false;
                yield break;
            }
            yield return true;
        }
        yield return true;
    }
}
