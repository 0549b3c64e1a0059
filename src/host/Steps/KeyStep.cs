/*
 * Feeds one key press to the host's input, spread over two yields.
 */
using Cancha.Platform.Input;

namespace Cancha.Host;

/// <summary>key KEY: down for one frame, then up.</summary>
public sealed record KeyStep(int Line, Key Pressed) : ScriptStep(Line)
{
    public override StepKind Kind => StepKind.Key;

    public override Key Key => Pressed;

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        runner.Host.Input.KeyDown(Pressed);
        // Without this yield, down and up would land in the same frame.
        yield return true;
        runner.Host.Input.KeyUp(Pressed);
        yield return true;
    }
}
