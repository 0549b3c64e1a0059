/*
 * Checks how a styled button's colours, text and press depth follow its state, and that theme text
 * stays readable. The button tests build a canvas in an empty scene, drive the pointer and keys
 * through the headless runner at 0.02 s a frame, and compare what the button shows with what its
 * style gives for that state. Shown colours are eased, so Settle has to run between a change of
 * input and AssertShows. The palette test needs no scene and only measures contrast between pairs
 * of theme colours.
 */
using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Platform.Headless;
using Cancha.Platform.Input;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Look;

public sealed class ButtonLookTests : IDisposable
{
    private readonly HeadlessRunner runner = new(frameStep: 0.02f);

    public void Dispose() => runner.Dispose();

    public static TheoryData<string> Styles => new() { "primary", "secondary", "KOV", "PLN" };

    /// <summary>
    /// A name other than the two fixed ones is taken as a club code, so "KOV" gives the button
    /// style built from that club's colours.
    /// </summary>
    private static ButtonStyle StyleNamed(string name) => name switch
    {
        "primary" => Theme.PrimaryButton,
        "secondary" => Theme.SecondaryButton,
        _ => Theme.ClubButton(Theme.Club(name)),
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_styled_button_shows_each_state_within_its_response_time_and_its_text_stays_readable(string styleName)
    {
        var style = StyleNamed(styleName);
        var canvas = runner.LoadEmptyScene().CreateCanvas("ui").Object;
        var clicks = 0;
        var button = canvas.CreateStyledButton("go", "Jugar", Vector2.Zero, new Vector2(300, 64), style, () => clicks++);
        var other = canvas.CreateStyledButton("other", "Otro", new Vector2(0, -200), new Vector2(300, 64), style);
        // Off both buttons, so the first check sees neither hovered.
        runner.Input.MoveTo(5, 5);
        // a control takes no press in its first moments on screen
        runner.RunFor(UiSystem.PressDelaySeconds);
        AssertShows(button, ButtonState.Normal, style);

        // The button at Vector2.Zero lies under this point; the other is centred 200 units away
        // and only 64 high, so the pointer never touches it.
        runner.Input.MoveTo(640, 360);
        Settle();
        AssertShows(button, ButtonState.Hovered, style);

        runner.Input.Press();
        Settle();
        AssertShows(button, ButtonState.Pressed, style);
        Assert.Equal(1f, button.ShownPress, 2);
        runner.Input.Release();
        // The release gets its own frame while the pointer is still over the button; moving off
        // first could cost the click counted below.
        runner.Step();
        runner.Input.MoveTo(5, 5);
        Settle();
        Assert.Equal(1, clicks);
        AssertShows(button, ButtonState.Normal, style);
        Assert.Equal(0f, button.ShownPress, 2);

        // Tab gives the first button the focus; the other keeps its normal look
        runner.Tap(Key.Tab);
        Settle();
        AssertShows(button, ButtonState.Focused, style);
        AssertShows(other, ButtonState.Normal, style);

        // The button still holds the focus from Tab, so this also checks that disabled takes
        // precedence over focused.
        button.Interactable = false;
        Settle();
        AssertShows(button, ButtonState.Disabled, style);
    }

    [Fact]
    public void A_change_of_state_is_eased_not_instant_and_lands_within_the_response_time()
    {
        var canvas = runner.LoadEmptyScene().CreateCanvas("ui").Object;
        var button = canvas.CreateStyledButton("go", "Jugar", Vector2.Zero, new Vector2(300, 64), Theme.SecondaryButton);
        runner.Input.MoveTo(5, 5);
        runner.Step(2);
        runner.Input.MoveTo(640, 360);
        runner.Step(2);
        // one frame of 0.02 s into a 0.12 s response: on the way, neither the old colour nor the new
        Assert.NotEqual(Theme.SecondaryButton.Fill, button.ShownColor);
        Assert.NotEqual(Theme.SecondaryButton.Hover, button.ShownColor);
        // A full response from here is more than the part still left, and the match must then be
        // exact: the easing has to end on the hover colour itself.
        runner.RunFor(Theme.ResponseSeconds);
        Assert.Equal(Theme.SecondaryButton.Hover, button.ShownColor);
    }

    /// <summary>
    /// Two frames of 0.02 s, then 0.12 + 0.02 s, make about 0.18 s in all, longer than one whole
    /// response.
    /// </summary>
    private void Settle()
    {
        // one frame for the input to land, then the response time and a frame to spare
        runner.Step(2);
        runner.RunFor(Theme.ResponseSeconds + 0.02);
    }

    /// <summary>
    /// Colours are compared exactly, so a call made before the easing has ended fails. The contrast
    /// floor of 4.5 applies in every state passed in, the disabled one included.
    /// </summary>
    private static void AssertShows(Button button, ButtonState state, ButtonStyle style)
    {
        Assert.Equal(state, ButtonStyle.StateOf(button));
        var fill = style.FillFor(state);
        Assert.Equal(fill, button.ShownColor);
        var text = button.Label!.Color;
        Assert.Equal(style.TextFor(state), text);
        Assert.True(Theme.Contrast(text, fill) >= 4.5, $"{state}: text {text} on {fill} has a contrast of {Theme.Contrast(text, fill):0.00}");
    }

    [Fact]
    public void The_palettes_text_colours_read_on_every_background_they_are_drawn_on()
    {
        (string Name, Color Text, Color Back)[] pairs =
        [
            ("ink on night", Theme.Ink, Theme.Night), ("ink on a card", Theme.Ink, Theme.Surface), ("ink on a raised card", Theme.Ink, Theme.SurfaceRaised),
            ("muted on night", Theme.InkMuted, Theme.Night), ("muted on a card", Theme.InkMuted, Theme.Surface),
            ("gold on night", Theme.Accent, Theme.Night), ("gold on a card", Theme.Accent, Theme.Surface),
            ("right on a card", Theme.Success, Theme.Surface), ("wrong on a card", Theme.Danger, Theme.Surface),
            ("Kovar's text on its red", Theme.Kovar.OnPrimary, Theme.Kovar.Primary), ("Planura's text on its green", Theme.Planura.OnPrimary, Theme.Planura.Primary),
        ];
        // Gathers all failing pairs before asserting, so one run names each of them. Exactly 4.5
        // passes, while 4.496 fails although it prints as 4.50.
        var poor = pairs.Where(p => Theme.Contrast(p.Text, p.Back) < 4.5).Select(p => $"{p.Name}: {Theme.Contrast(p.Text, p.Back):0.00}").ToList();
        Assert.Empty(poor);
    }
}
