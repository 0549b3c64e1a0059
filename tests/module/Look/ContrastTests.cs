using System.Drawing;
using Cancha.Module.Look;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Look;

public sealed class ContrastTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    /// <summary>
    /// Every label of the main scene's screens, on the fill it is drawn on: the button it labels (in each of the
    /// button's states), or the nearest card or panel under it. A label over a picture (the stadium, the dusk
    /// gradient, a camera) is taken on the theme's night, which those pictures are built around; a label with
    /// nothing under it but the 3D world is the world's to answer for and is left out.
    /// </summary>
    [Fact]
    public void Every_text_on_the_screens_reads_against_what_it_is_drawn_on()
    {
        var settings = new ModuleSettings { ApiBase = "http://127.0.0.1:9" };
        ModuleBuild.Register(runner.Runtime, settings);
        runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        runner.Step();
        Assert.DoesNotContain(runner.Log.Lines, l => l.Contains("building scene", StringComparison.Ordinal));
        var scene = runner.Runtime.ActiveScene!;
        var poor = new List<string>();
        var checkedLabels = 0;
        foreach (var label in scene.AllObjects().SelectMany(o => o.FindAll<Label>()))
        {
            foreach (var (what, fill, text) in Backgrounds(label))
            {
                checkedLabels++;
                var ratio = Theme.Contrast(Over(text, fill), fill);
                if (ratio < 4.5)
                {
                    poor.Add($"{Path(label.Object)} ({what}): {text} on {fill}, {ratio:0.00}");
                }
            }
        }
        Assert.True(checkedLabels > 40, $"only {checkedLabels} labels checked");
        Assert.True(poor.Count == 0, string.Join("\n", poor));
    }

    private static IEnumerable<(string What, Color Fill, Color Text)> Backgrounds(Label label)
    {
        if (label.Object.FindInParents<Button>() is { } button)
        {
            var text = label.Color;
            yield return ("normal", Opaque(button.NormalColor), text);
            yield return ("hovered", Opaque(button.HoverColor), text);
            yield return ("pressed", Opaque(button.PressedColor), text);
            if (button.Object.Find<ButtonLook>() is { } look)
            {
                // a styled button's text changes with its state
                yield return ("disabled", look.Style.Disabled, look.Style.DisabledText);
            }
            yield break;
        }
        for (var o = label.Object; o is not null; o = o.Parent)
        {
            if (o.Find<Image>() is not { } image || !image.Enabled)
            {
                continue;
            }
            if (image.Sprite is not null)
            {
                yield return ("on a picture", Theme.Night, label.Color);
                yield break;
            }
            if (image.Color.A >= 160)
            {
                yield return ("on " + o.Name, Opaque(image.Color), label.Color);
                yield break;
            }
        }
    }

    /// <summary>A translucent fill as it shows over the theme's night.</summary>
    private static Color Opaque(Color c) => Over(c, Theme.Night);

    private static Color Over(Color c, Color under)
    {
        var a = c.A / 255f;
        return Color.FromArgb(255, Mix(c.R, under.R), Mix(c.G, under.G), Mix(c.B, under.B));
        int Mix(int top, int bottom) => (int)MathF.Round((top * a) + (bottom * (1 - a)));
    }

    private static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
