/*
 * Checks that copying a template redirects its button's handler to the copy's own component, and
 * that each copy holds its own handler list. One click on the first copy is then traced through
 * the counters of both copies and the template.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.UI;

namespace Cancha.Platform.Tests.Behavior;

/// <summary>A component that counts the calls it gets.</summary>
public sealed class ClickCounter : Component
{
    public int count;

    public void Count() => count++;
}

public sealed class CopiedBindingTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    [Fact]
    public void A_copied_button_calls_its_own_copy_and_handlers_added_to_one_copy_stay_on_it()
    {
        var canvas = runner.LoadEmptyScene().CreateCanvas("canvas").Object;
        var template = runner.Runtime.CreateTemplate("template");
        template.Add<UiRect>(r => r.Size = new Vector2(200, 50));
        var counter = template.Add<ClickCounter>();
        // The handler is bound to the template's counter, so a copy that kept this target would
        // raise the template's count instead of its own.
        template.Add<Button>().OnClick.Add(counter.Count);

        var a = runner.Runtime.Copy(template, canvas);
        var b = runner.Runtime.Copy(template, canvas);
        var extra = 0;
        // Added after both copies exist, so it must not show up in the handler counts of the
        // template or the other copy.
        a.Require<Button>().OnClick.Add(() => extra++);
        runner.Step();

        a.Require<Button>().Click();

        Assert.Equal(1, a.Require<ClickCounter>().count);
        Assert.Equal(0, b.Require<ClickCounter>().count);
        Assert.Equal(0, counter.count);
        Assert.Equal(1, extra);
        Assert.Equal(1, template.Require<Button>().OnClick.Count);
        Assert.Equal(1, b.Require<Button>().OnClick.Count);
    }
}
