using System.Globalization;
using Cancha.Platform.UI;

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
            foreach (var more in Do(step))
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

    private void Fail(ScriptStep step, string message)
    {
        Failure = $"script line {step.Line}: {message}";
        ExitCode = FailedExpectation;
        Host.Log.Error(Failure);
    }

    /// <summary>The frames of one step: true to run a frame, false to end the script.</summary>
    private IEnumerable<bool> Do(ScriptStep step)
    {
        var input = Host.Input;
        var v = step.Values;
        switch (step.Kind)
        {
            case StepKind.Wait:
            {
                var end = Host.Now + v[0];
                do
                {
                    yield return true;
                }
                while (Host.Now < end);
                break;
            }
            case StepKind.Click:
            case StepKind.TryClick:
            {
                var deadline = Host.Now + (step.Kind == StepKind.Click ? ClickWaitSeconds : 0);
                var element = Host.Current.Ui.FindShown(step.Text!);
                while (element?.Rect is null)
                {
                    if (Host.Now >= deadline)
                    {
                        if (step.Kind == StepKind.Click)
                        {
                            Fail(step, $"no shown element '{step.Text}' after {ClickWaitSeconds:0} s");
                            yield return false;
                        }
                        else
                        {
                            yield return true;
                        }
                        yield break;
                    }
                    yield return true;
                    element = Host.Current.Ui.FindShown(step.Text!);
                }
                // a control that has just appeared takes no press yet
                var aimBy = Host.Now + UiSystem.PressDelaySeconds * 3;
                while (!Host.Current.Ui.TakesPress(element) && element.IsShown && Host.Now < aimBy)
                {
                    yield return true;
                }
                var c = element.Rect!.ScreenCenter;
                input.MoveTo(c.X, c.Y);
                yield return true;
                input.Press();
                yield return true;
                input.Release();
                yield return true;
                break;
            }
            case StepKind.Key:
                input.KeyDown(step.Key);
                yield return true;
                input.KeyUp(step.Key);
                yield return true;
                break;
            case StepKind.Hold:
            {
                input.KeyDown(step.Key);
                var end = Host.Now + v[0];
                do
                {
                    yield return true;
                }
                while (Host.Now < end);
                input.KeyUp(step.Key);
                yield return true;
                break;
            }
            case StepKind.Press:
                input.MoveTo(v[0], v[1]);
                input.Press();
                yield return true;
                break;
            case StepKind.Move:
                input.MoveTo(v[0], v[1]);
                yield return true;
                break;
            case StepKind.Release:
                input.Release();
                yield return true;
                break;
            case StepKind.Swipe:
            {
                input.MoveTo(v[0], v[1]);
                input.Press();
                yield return true;
                var start = Host.Now;
                var seconds = v[4];
                float f;
                do
                {
                    f = seconds <= 0 ? 1 : (float)Math.Clamp((Host.Now - start) / seconds, 0, 1);
                    input.MoveTo(v[0] + (v[2] - v[0]) * f, v[1] + (v[3] - v[1]) * f);
                    yield return true;
                }
                while (f < 1);
                input.Release();
                yield return true;
                break;
            }
            case StepKind.Screenshot:
                // one frame first, so the picture shows what the steps before did
                yield return true;
                try
                {
                    Host.SaveScreenshot(step.Text!);
                    Host.Log.Info($"screenshot saved: {step.Text}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // a picture that cannot be written is no reason to stop the run
                    Host.Log.Error($"script line {step.Line}: screenshot not saved: {ex.Message}");
                }
                break;
            case StepKind.ExpectLog:
            {
                var deadline = Host.Now + v[0];
                while (!Host.Log.Contains(step.Text!))
                {
                    if (Host.Now >= deadline)
                    {
                        Fail(step, $"the debug log has no line with '{step.Text}' after {v[0].ToString(CultureInfo.InvariantCulture)} s");
                        yield return false;
                        yield break;
                    }
                    yield return true;
                }
                yield return true;
                break;
            }
            case StepKind.Memory:
                Host.Log.Info(MemoryReport.Line());
                yield return true;
                break;
            case StepKind.Resize:
                Host.ResizeWindow((int)v[0], (int)v[1]);
                Host.Log.Info($"window resized to {(int)v[0]}x{(int)v[1]}");
                yield return true;
                break;
            case StepKind.Quit:
                ExitCode = 0;
                yield return false;
                break;
        }
    }
}
