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
        foreach (var (step, p) in Frames)
        {
            var flags = string.Concat(p.Pressed ? "P" : "-", p.Held ? "H" : "-", p.Released ? "R" : "-");
            sb.Append(CultureInfo.InvariantCulture, $"f {step:R} {flags} {p.Position.X:R} {p.Position.Y:R} {p.ScreenWidth} {p.ScreenHeight}\n");
        }
        if (Result is { } r)
        {
            sb.Append(CultureInfo.InvariantCulture, $"result {r.Goals} {r.Shots}\n");
        }
        return sb.ToString();
    }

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
                        r.Keeper = f[1] switch
                        {
                            "easy" => KeeperDifficulty.Easy,
                            "normal" => KeeperDifficulty.Normal,
                            "expert" => KeeperDifficulty.Expert,
                            _ => throw new FormatException("unknown keeper difficulty"),
                        };
                        break;
                    case "f" when f.Length == 7 && f[2].Length == 3:
                        var step = float.Parse(f[1], inv);
                        if (!float.IsFinite(step) || step < 0)
                        {
                            throw new FormatException("bad step");
                        }
                        r.Frames.Add((step, new PointerSample(f[2][0] == 'P', f[2][1] == 'H', f[2][2] == 'R',
                            new Vector2(float.Parse(f[3], inv), float.Parse(f[4], inv)), int.Parse(f[5], inv), int.Parse(f[6], inv))));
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
