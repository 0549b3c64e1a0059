using Cancha.Platform.Input;

namespace Cancha.Host;

/// <summary>hold KEY SECONDS: the key stays down for the time (the keyboard shot's power).</summary>
public sealed record HoldStep(int Line, Key Held, float Seconds) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Hold;

    public override Key Key => Held;

    public override float[] Values => [Seconds];

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        var host = runner.Host;
        host.Input.KeyDown(Held);
        var end = host.Now + Seconds;
        do
        {
            yield return true;
        }
        while (host.Now < end);
        host.Input.KeyUp(Held);
        yield return true;
    }
}
