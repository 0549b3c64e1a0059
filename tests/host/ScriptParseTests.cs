using Cancha.Platform.Input;

namespace Cancha.Host.Tests;

public class ScriptParseTests
{
    [Theory]
    [InlineData("wait 1.5", StepKind.Wait, null, new[] { 1.5f })]
    [InlineData("click menu-exit", StepKind.Click, "menu-exit", new float[0])]
    [InlineData("click Volver a la app", StepKind.Click, "Volver a la app", new float[0])]
    [InlineData("click \"¿Jugar otra vez?\"", StepKind.Click, "¿Jugar otra vez?", new float[0])]
    [InlineData("try-click \"Salir\"", StepKind.TryClick, "Salir", new float[0])]
    [InlineData("press 10 20.5", StepKind.Press, null, new[] { 10f, 20.5f })]
    [InlineData("move 640 360", StepKind.Move, null, new[] { 640f, 360f })]
    [InlineData("release", StepKind.Release, null, new float[0])]
    [InlineData("swipe 640 700 640 200 0.3", StepKind.Swipe, null, new[] { 640f, 700f, 640f, 200f, 0.3f })]
    [InlineData("screenshot out/shot one.png", StepKind.Screenshot, "out/shot one.png", new float[0])]
    [InlineData("expect-log game event: Endgame", StepKind.ExpectLog, "game event: Endgame", new[] { 10f })]
    [InlineData("expect-log game event: Endgame 3", StepKind.ExpectLog, "game event: Endgame", new[] { 3f })]
    [InlineData("expect-log \"rounds 3\"", StepKind.ExpectLog, "rounds 3", new[] { 10f })]
    [InlineData("expect-log \"rounds 3\" 2.5", StepKind.ExpectLog, "rounds 3", new[] { 2.5f })]
    [InlineData("memory", StepKind.Memory, null, new float[0])]
    [InlineData("quit", StepKind.Quit, null, new float[0])]
    [InlineData("resize 500 400", StepKind.Resize, null, new[] { 500f, 400f })]
    [InlineData("hold Space 0.8", StepKind.Hold, null, new[] { 0.8f })]
    public void A_good_line_gives_its_step(string line, StepKind kind, string? text, float[] numbers)
    {
        // Assert.Single fails on zero or several steps and otherwise returns the one there is.
        var step = Assert.Single(AutomationScript.Parse(line));
        Assert.Equal(kind, step.Kind);
        Assert.Equal(text, step.Text);
        Assert.Equal(numbers, step.Values);
    }

    /// <summary>
    /// Names match whatever their case, so "ENTER" and "escape" both work; a bare number such as
    /// "5" is refused below.
    /// </summary>
    [Theory]
    [InlineData("key escape", Key.Escape)]
    [InlineData("key ENTER", Key.Enter)]
    [InlineData("key Digit3", Key.Digit3)]
    public void Key_names_are_the_key_names_in_any_case(string line, Key key) =>
        Assert.Equal(key, Assert.Single(AutomationScript.Parse(line)).Key);

    [Theory]
    [InlineData("jump 3", 1)]
    [InlineData("wait", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("click", 1)]
    [InlineData("click \"unclosed", 1)]
    [InlineData("click \"a\" b", 1)]
    [InlineData("key", 1)]
    [InlineData("key 5", 1)]
    [InlineData("key None", 1)]
    [InlineData("key Hyper", 1)]
    [InlineData("press 10", 1)]
    [InlineData("move 1 2 3", 1)]
    [InlineData("release now", 1)]
    [InlineData("swipe 1 2 3 4", 1)]
    [InlineData("swipe 1 2 3 4 -1", 1)]
    [InlineData("swipe 1 2 3 4 NaN", 1)]
    [InlineData("expect-log \"x\" soon", 1)]
    [InlineData("quit 0", 1)]
    [InlineData("resize 500", 1)]
    [InlineData("hold Space", 1)]
    [InlineData("hold Space -1", 1)]
    [InlineData("hold Hyper 1", 1)]
    [InlineData("resize 0 400", 1)]
    [InlineData("resize 500.5 400", 1)]
    [InlineData("# a comment\n\nwait 1\n  click menu-exit\nexplode", 5)]
    [InlineData("wait 1\r\nwait x", 2)]
    public void A_bad_line_is_refused_with_its_line_number(string text, int line)
    {
        var ex = Assert.Throws<ScriptException>(() => AutomationScript.Parse(text));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"script line {line}: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers()
    {
        var steps = AutomationScript.Parse("# start\n\nwait 0.5\n   # indented comment\nclick menu-exit\n");
        // Two steps come out of five lines, numbered 3 and 5: skipped lines produce nothing but
        // still count.
        Assert.Equal([(3, StepKind.Wait), (5, StepKind.Click)], steps.Select(s => (s.Line, s.Kind)));
    }
}
