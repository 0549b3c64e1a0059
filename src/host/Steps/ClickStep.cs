using Cancha.Platform.UI;

namespace Cancha.Host;

/// <summary>
/// click TEXT (or try-click TEXT): waits for the shown element of that name or label, then, once it has been
/// on screen long enough to take a press, presses and releases at its centre, a frame each. A click that finds
/// nothing fails the script; a try-click goes on.
/// </summary>
public sealed record ClickStep(int Line, string Target, bool MustFind = true) : ScriptStep(Line)
{
    public override StepKind Kind => MustFind ? StepKind.Click : StepKind.TryClick;

    public override string? Text => Target;

    public override IEnumerable<bool> Run(ScriptRunner runner)
    {
        var host = runner.Host;
        var deadline = host.Now + (MustFind ? ScriptRunner.ClickWaitSeconds : 0);
        var element = host.Current.Ui.FindShown(Target);
        while (element?.Rect is null)
        {
            if (host.Now >= deadline)
            {
                if (MustFind)
                {
                    runner.Fail(this, $"no shown element '{Target}' after {ScriptRunner.ClickWaitSeconds:0} s");
                    yield return false;
                }
                else
                {
                    yield return true;
                }
                yield break;
            }
            yield return true;
            element = host.Current.Ui.FindShown(Target);
        }
        // a control that has just appeared takes no press yet
        var aimBy = host.Now + UiSystem.PressDelaySeconds * 3;
        while (!host.Current.Ui.TakesPress(element) && element.IsShown && host.Now < aimBy)
        {
            yield return true;
        }
        var c = element.Rect!.ScreenCenter;
        host.Input.MoveTo(c.X, c.Y);
        yield return true;
        host.Input.Press();
        yield return true;
        host.Input.Release();
        yield return true;
    }
}
