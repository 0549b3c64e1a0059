using System.Globalization;
using System.Numerics;
using System.Text;
using Cancha.Module.Settings;

namespace Cancha.Module.Penalty;

/// <summary>
/// A recorded match: the seed of the match's random numbers and, per frame, the frame step and the pointer
/// sample the shot read. Kept as lines of text.
/// </summary>
public sealed class MatchRecording
{
    public const string Header = "cancha-penalty-replay 1";

    /// <summary>An hour of frames at 60 a second: more than a match with a long pause has; a recording past it is refused.</summary>
    public const int MaxFrames = 216_000;

    public int Seed { get; set; }

    /// <summary>The <see cref="PenaltyRules.Version"/> the match was played with; null in recordings older than the line.</summary>
    public int? Rules { get; set; }

    /// <summary>The keeper's difficulty the match was played against; null in recordings older than the line (normal).</summary>
    public KeeperDifficulty? Keeper { get; set; }

    public List<(float Step, PointerSample Pointer)> Frames { get; } = new();

    /// <summary>Goals and shots of the recorded match, when it was finished.</summary>
    public (int Goals, int Shots)? Result { get; set; }

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Rules is { } rules)
        {
            sb.Append("rules ").Append(rules.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        if (Keeper is { } keeper)
        {
            sb.Append("keeper ").Append(SettingsFile.DifficultyName(keeper)).Append('\n');
        }
        for (var i = 0; i < Frames.Count;)
        {
            var (step, p) = Frames[i];
            // a run of the very same frame (a pause, a still pointer) is one line with its count
            var run = 1;
            while (i + run < Frames.Count && Same(Frames[i + run], Frames[i]))
            {
                run++;
            }
            var flags = string.Concat(p.Pressed ? "P" : "-", p.Held ? "H" : "-", p.Released ? "R" : "-");
            sb.Append(CultureInfo.InvariantCulture, $"f {step:R} {flags} {p.Position.X:R} {p.Position.Y:R} {p.ScreenWidth} {p.ScreenHeight}");
            sb.Append(run > 1 ? string.Create(CultureInfo.InvariantCulture, $" x{run}\n") : "\n");
            i += run;
        }
        if (Result is { } r)
        {
            sb.Append(CultureInfo.InvariantCulture, $"result {r.Goals} {r.Shots}\n");
        }
        return sb.ToString();
    }

    /// <summary>Bit for bit the same frame, so a run written as one line reads back as it was.</summary>
    private static bool Same((float Step, PointerSample Pointer) a, (float Step, PointerSample Pointer) b) =>
        BitConverter.SingleToUInt32Bits(a.Step) == BitConverter.SingleToUInt32Bits(b.Step)
        && BitConverter.SingleToUInt32Bits(a.Pointer.Position.X) == BitConverter.SingleToUInt32Bits(b.Pointer.Position.X)
        && BitConverter.SingleToUInt32Bits(a.Pointer.Position.Y) == BitConverter.SingleToUInt32Bits(b.Pointer.Position.Y)
        && (a.Pointer.Pressed, a.Pointer.Held, a.Pointer.Released, a.Pointer.ScreenWidth, a.Pointer.ScreenHeight)
            == (b.Pointer.Pressed, b.Pointer.Held, b.Pointer.Released, b.Pointer.ScreenWidth, b.Pointer.ScreenHeight);

    /// <summary>Reads a recording; throws <see cref="InvalidDataException"/> naming the line that is wrong.</summary>
    public static MatchRecording Parse(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length < 2 || lines[0] != Header)
        {
            throw new InvalidDataException("not a penalty replay (first line is not \"" + Header + "\")");
        }
        var r = new MatchRecording();
        var inv = CultureInfo.InvariantCulture;
        for (var i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(' ');
            try
            {
                switch (f[0])
                {
                    case "seed" when f.Length == 2:
                        r.Seed = int.Parse(f[1], inv);
                        break;
                    case "rules" when f.Length == 2:
                        r.Rules = int.Parse(f[1], inv);
                        break;
                    case "keeper" when f.Length == 2:
                        r.Keeper = SettingsFile.DifficultyOf(f[1]) ?? throw new FormatException("unknown keeper difficulty");
                        break;
                    case "f" when (f.Length == 7 || (f.Length == 8 && f[7].StartsWith('x'))) && f[2].Length == 3:
                        var step = float.Parse(f[1], inv);
                        if (!float.IsFinite(step) || step < 0)
                        {
                            throw new FormatException("bad step");
                        }
                        var repeat = f.Length == 8 ? int.Parse(f[7].AsSpan(1), NumberStyles.None, inv) : 1;
                        if (repeat < 1 || r.Frames.Count + repeat > MaxFrames)
                        {
                            throw new FormatException(repeat < 1 ? "bad count" : $"more than {MaxFrames} frames");
                        }
                        var frame = (step, new PointerSample(f[2][0] == 'P', f[2][1] == 'H', f[2][2] == 'R',
                            new Vector2(float.Parse(f[3], inv), float.Parse(f[4], inv)), int.Parse(f[5], inv), int.Parse(f[6], inv)));
                        for (var k = 0; k < repeat; k++)
                        {
                            r.Frames.Add(frame);
                        }
                        break;
                    case "result" when f.Length == 3:
                        r.Result = (int.Parse(f[1], inv), int.Parse(f[2], inv));
                        break;
                    default:
                        throw new FormatException("unknown line");
                }
            }
            catch (FormatException ex)
            {
                throw new InvalidDataException($"penalty replay line {i + 1} is not valid: {ex.Message}", ex);
            }
            catch (OverflowException ex)
            {
                throw new InvalidDataException($"penalty replay line {i + 1} is not valid: {ex.Message}", ex);
            }
        }
        return r;
    }
}
