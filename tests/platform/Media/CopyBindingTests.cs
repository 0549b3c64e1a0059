/*
 * Checks that copying a template rebinds a button's click handler from the template's component to
 * the copy's own.
 */
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.UI;

namespace Cancha.Platform.Tests.Media;

public class CopyBindingTests
{
    private sealed class Counter : Component
    {
        public int Clicks;

        public void Count() => Clicks++;
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_the_component_it_was_bound_to()
    {
        using var runner = new HeadlessRunner();
        runner.Runtime.RegisterScene(0, new SceneDefinition("empty", _ => { }));
        var scene = runner.Runtime.LoadSceneNow(0);
        var canvas = scene.CreateCanvas("ui").Object;
        var template = runner.Runtime.CreateTemplate("t");
        template.Add<UiRect>();
        var button = template.Add<Button>();
        var counter = template.Add<Counter>();
        // The delegate targets the template's counter; if it were copied as it is, clicking a
        // would leave a's count at 0 and raise the template's to 1.
        button.OnClick.Add(counter.Count);

        var a = runner.Runtime.Copy(template, canvas);
        var b = runner.Runtime.Copy(template, canvas);
        runner.Step();
        a.Require<Button>().Click();

        Assert.Equal(1, a.Require<Counter>().Clicks);
        Assert.Equal(0, b.Require<Counter>().Clicks);
        Assert.Equal(0, counter.Clicks);
        // Each copy needs its own handler list, or a handler added to one would reach the template
        // too.
        Assert.NotSame(button.OnClick, a.Require<Button>().OnClick);
    }
}
