/*
 * Turns the text of an automation script into the list of steps that ScriptRunner later plays
 * against the host. Load reads the file and hands it to Parse, which drops blank and comment lines
 * and passes the others to ParseLine. ParseLine picks the step by the first word and leaves the
 * arguments to Text, KeyOf, Numbers and NoArguments. A bad line throws a ScriptException carrying
 * its line number, so parsing ends at the first fault and no partial list comes back. Nothing is
 * kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Cancha.Platform.Input;

namespace Cancha.Host;

/// <summary>
/// The automation script: one step a line, <c>#</c> comments and blank lines allowed, TEXT optionally in
/// double quotes. Read whole before the window opens, so a fault costs no window.
/// </summary>
public static class AutomationScript
{
    /// <summary>
    /// ExpectLog falls back on this when the line gives no timeout of its own.
    /// </summary>
    public const float DefaultExpectSeconds = 10f;

    public static IReadOnlyList<ScriptStep> Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8));

    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        // Windows line ends become single line feeds first, so one split serves both kinds of
        // file.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // Only a # that opens the trimmed line makes a comment; in "click #5" it belongs to
            // the text.
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    /// <summary>
    /// Expects a trimmed line that is not blank, as Parse passes it: a leading space would leave
    /// the verb empty and end as an unknown step. Verbs are matched case-sensitively.
    /// </summary>
    public static ScriptStep ParseLine(int n, string line)
    {
        var space = line.IndexOfAny([' ', '\t']);
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                return new WaitStep(n, Numbers(n, verb, rest, 1, nonNegative: [0])[0]);
            case "click":
                return new ClickStep(n, Text(n, verb, rest, out _));
            case "try-click":
                return new ClickStep(n, Text(n, verb, rest, out _), MustFind: false);
            case "key":
                return new KeyStep(n, KeyOf(n, rest));
            case "hold":
            {
                // hold KEY SECONDS: the key stays down for the time (the keyboard shot's power)
                var parts = rest.Split([' ', '\t'], 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // The split stops at two parts, so extra words stay in the second: "hold Space 1
                // 2" passes here, and Numbers then refuses "1 2" as two values.
                if (parts.Length != 2)
                {
                    throw new ScriptException(n, "hold takes a key and seconds");
                }
                return new HoldStep(n, KeyOf(n, parts[0]), Numbers(n, verb, parts[1], 1, nonNegative: [0])[0]);
            }
            case "press":
            {
                var at = Numbers(n, verb, rest, 2);
                return new PressStep(n, at[0], at[1]);
            }
            case "move":
            {
                var to = Numbers(n, verb, rest, 2);
                return new MoveStep(n, to[0], to[1]);
            }
            case "release":
                NoArguments(n, verb, rest);
                return new ReleaseStep(n);
            case "swipe":
            {
                // Position 4, the fifth number, is the only one that may not be negative; the
                // first four are the two points, so "swipe -10 0 10 0 0.5" is accepted.
                var v = Numbers(n, verb, rest, 5, nonNegative: [4]);
                return new SwipeStep(n, new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), v[4]);
            }
            case "screenshot":
                return new ScreenshotStep(n, Text(n, verb, rest, out _));
            case "expect-log":
                return ExpectLog(n, rest);
            case "memory":
                NoArguments(n, verb, rest);
                return new MemoryStep(n);
            case "resize":
                var size = Numbers(n, verb, rest, 2, nonNegative: [0, 1]);
                // Checked before the casts below, which would silently cut 800.5 down to 800. A
                // negative size has already been refused by Numbers.
                if (size.Any(v => v < 1 || v > 16384 || v != MathF.Floor(v)))
                {
                    throw new ScriptException(n, "resize takes a width and a height in whole pixels from 1 to 16384");
                }
                return new ResizeStep(n, (int)size[0], (int)size[1]);
            case "quit":
                NoArguments(n, verb, rest);
                return new QuitStep(n);
            default:
                throw new ScriptException(n, $"unknown step '{verb}'");
        }
    }

    /// <summary>
    /// The timeout is found differently for quoted and unquoted text. "expect-log ready 5" waits
    /// for "ready" with 5 seconds, while quoting "ready 5" keeps the number in the text and leaves
    /// the default of 10.
    /// </summary>
    private static ScriptStep ExpectLog(int n, string rest)
    {
        var text = Text(n, "expect-log", rest, out var after);
        var seconds = DefaultExpectSeconds;
        if (after is not null)
        {
            // quoted text: an optional number may follow
            if (after.Length > 0)
            {
                seconds = Numbers(n, "expect-log", after, 1, nonNegative: [0])[0];
            }
        }
        else
        {
            // unquoted: a last word that is a number is the timeout
            var cut = text.LastIndexOf(' ');
            // With a single word there is no space and cut is -1, so "expect-log 5" looks for the
            // text "5". A last word that is no number stays part of the text.
            if (cut > 0 && TryNumber(text[(cut + 1)..], out var s))
            {
                if (s < 0)
                {
                    throw new ScriptException(n, $"expect-log needs a timeout of 0 seconds or more, not {s}");
                }
                seconds = s;
                text = text[..cut].TrimEnd();
            }
        }
        return new ExpectLogStep(n, text, seconds);
    }

    /// <summary>The TEXT argument: the rest of the line, or the part inside double quotes (then <paramref name="after"/> is what follows).</summary>
    private static string Text(int n, string verb, string rest, out string? after)
    {
        after = null;
        if (rest.StartsWith('"'))
        {
            // The next double quote closes the text; there is no escape for a quote inside it.
            var end = rest.IndexOf('"', 1);
            if (end < 0)
            {
                throw new ScriptException(n, $"{verb}: the quote is not closed");
            }
            var quoted = rest[1..end];
            after = rest[(end + 1)..].Trim();
            if (quoted.Length == 0)
            {
                throw new ScriptException(n, $"{verb} needs a text");
            }
            // Only expect-log has a use for what follows the quotes, so it alone gets it back
            // through the out parameter; for other verbs it is a fault.
            if (verb != "expect-log" && after.Length > 0)
            {
                throw new ScriptException(n, $"{verb}: unexpected '{after}' after the quoted text");
            }
            return quoted;
        }
        if (rest.Length == 0)
        {
            throw new ScriptException(n, $"{verb} needs a text");
        }
        // Here after is still null, which is how ExpectLog tells unquoted text from quoted text
        // with nothing behind it, where it is an empty string.
        return rest;
    }

    /// <summary>
    /// Matches the name without regard to case. None is refused as unknown, and so is "5", which
    /// matches no name.
    /// </summary>
    private static Key KeyOf(int n, string rest)
    {
        if (rest.Length == 0)
        {
            throw new ScriptException(n, "key needs a key name");
        }
        // names only: Enum.TryParse would also take numbers
        foreach (var name in Enum.GetNames<Key>())
        {
            if (string.Equals(name, rest, StringComparison.OrdinalIgnoreCase) && name != nameof(Key.None))
            {
                return Enum.Parse<Key>(name);
            }
        }
        throw new ScriptException(n, $"unknown key '{rest}'");
    }

    private static void NoArguments(int n, string verb, string rest)
    {
        if (rest.Length > 0)
        {
            throw new ScriptException(n, $"{verb} takes no arguments, got '{rest}'");
        }
    }

    /// <summary>
    /// Returns exactly count finite values or throws. nonNegative lists zero-based positions in the
    /// arguments, not limits: [0, 1] means that the first two numbers must be 0 or more.
    /// </summary>
    private static float[] Numbers(int n, string verb, string rest, int count, int[]? nonNegative = null)
    {
        var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count)
        {
            throw new ScriptException(n, $"{verb} takes {count} number{(count == 1 ? "" : "s")}, got {parts.Length}");
        }
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!TryNumber(parts[i], out values[i]))
            {
                throw new ScriptException(n, $"{verb}: '{parts[i]}' is not a number");
            }
            if (nonNegative is not null && nonNegative.Contains(i) && values[i] < 0)
            {
                throw new ScriptException(n, $"{verb}: '{parts[i]}' must not be negative");
            }
        }
        return values;
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine, whatever its decimal sign.
    /// The finite check refuses NaN and infinity, which the parser itself accepts and which would
    /// slip through later comparisons such as a test for less than 0.
    /// </summary>
    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
