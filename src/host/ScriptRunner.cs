
namespace Cancha.Host;

/// <summary>
/// Plays a script one frame at a time: <see cref="Advance"/> runs before each frame, sets the scripted input
/// and returns; every step takes at least one frame. When it returns false the script is over and
/// <see cref="ExitCode"/> says how.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Exit code of a click that found nothing, or a log line that never came.</summary>
    public const int FailedExpectation = 3;

    /// <summary>Seconds a click waits for its element to show.</summary>
    public const double ClickWaitSeconds = 5;

    private readonly IEnumerator<bool> steps;

    public ScriptRunner(IReadOnlyList<ScriptStep> script, IScriptHost host)
    {
        Host = host;
        steps = Run(script).GetEnumerator();
    }

    public IScriptHost Host { get; }

    public int ExitCode { get; private set; }

    /// <summary>Why the script stopped early, or null.</summary>
    public string? Failure { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Runs the script up to its next frame. False once the script has ended (quit, failure or last step done).</summary>
    public bool Advance()
    {
        if (Finished)
        {
            return false;
        }
        if (steps.MoveNext() && steps.Current)
        {
            return true;
        }
        Finished = true;
        return false;
    }

    private IEnumerable<bool> Run(IReadOnlyList<ScriptStep> script)
    {
        foreach (var step in script)
        {
            // the step's text stays out of the log, or an expect-log would find itself
            Host.Log.Info($"script line {step.Line}: {step.Kind}");
            foreach (var more in step.Run(this))
            {
                if (!more)
                {
                    yield return false;
                    yield break;
                }
                yield return true;
            }
        }
        ExitCode = 0;
    }

    /// <summary>Ends the script as failed at <paramref name="step"/>: the reason goes to the log and <see cref="Failure"/>.</summary>
    public void Fail(ScriptStep step, string message)
    {
        Failure = $"script line {step.Line}: {message}";
        ExitCode = FailedExpectation;
        Host.Log.Error(Failure);
    }
}
