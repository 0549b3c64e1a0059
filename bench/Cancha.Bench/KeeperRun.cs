using System.Globalization;
using System.Numerics;
using Cancha.Module;
using Cancha.Module.Penalty;
using Cancha.Module.Scenes;
using Cancha.Module.Settings;
using Cancha.Platform.Headless;

namespace Cancha.Bench;

/// <summary>
/// A fair shooter against the real penalty scene, headless: every shot aims at a point drawn uniformly over
/// the goal mouth (a ball's radius inside the posts, bar and ground), swiped at full speed, against the
/// keeper's random dives. Prints the goal rate over the on-target shots by zone of the mouth.
/// dotnet run -c Release --project bench/Cancha.Bench -- keeper [shots] [seed] [dive] [easy|normal|expert]
/// (dive 0, 1 or 2 makes the keeper always take that dive: how much of the goal each one covers; "-" for his
/// random pick; the last word is the keeper's difficulty, normal by default).
/// </summary>
public static class KeeperRun
{
    private const float Gravity = 9.81f;

    /// <summary>Columns (as the shooter sees them) and rows of the goal mouth.</summary>
    private static readonly string[] Columns = ["left", "centre", "right"];
    private static readonly string[] Rows = ["low", "high"];

    public static int Run(string[] args)
    {
        var difficulty = KeeperDifficulty.Normal;
        KeeperSkill? skill = null;
        var numbers = new List<string>();
        foreach (var a in args.Skip(1))
        {
            switch (a)
            {
                case "easy":
                    difficulty = KeeperDifficulty.Easy;
                    break;
                case "normal":
                    difficulty = KeeperDifficulty.Normal;
                    break;
                case "expert":
                    difficulty = KeeperDifficulty.Expert;
                    break;
                case var k when k.StartsWith("skill=", StringComparison.Ordinal):
                    // for tuning the levels: skill=REACTION,REACH,TRAVEL,SPEED
                    var f = k["skill=".Length..].Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    skill = new KeeperSkill(f[0], f[1], f[2], f[3]);
                    break;
                default:
                    numbers.Add(a);
                    break;
            }
        }
        var shots = numbers.Count > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 1000;
        var seed = numbers.Count > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 2026;
        int? dive = numbers.Count > 2 && numbers[2] != "-" ? int.Parse(numbers[2], CultureInfo.InvariantCulture) : null;
        var result = Play(shots, seed, dive, difficulty, skill);
        var against = dive is { } d ? $", the keeper always taking dive {d}" : "";
        Console.WriteLine($"fair shooter: {shots} shots, seed {seed}{against}, difficulty {SettingsFile.DifficultyName(difficulty)}, {result.OffTarget} off target (post or bar)");
        Console.WriteLine($"{"zone",-14} {"shots",6} {"goals",6} {"rate",7}");
        for (var r = Rows.Length - 1; r >= 0; r--)
        {
            for (var c = 0; c < Columns.Length; c++)
            {
                var (n, g) = result.Zones[c, r];
                Console.WriteLine($"{Columns[c] + " " + Rows[r],-14} {n,6} {g,6} {Rate(g, n),7}");
            }
        }
        Console.WriteLine($"{"corners",-14} {result.Corners.Shots,6} {result.Corners.Goals,6} {Rate(result.Corners.Goals, result.Corners.Shots),7}");
        Console.WriteLine($"{"centre column",-14} {result.Centre.Shots,6} {result.Centre.Goals,6} {Rate(result.Centre.Goals, result.Centre.Shots),7}");
        Console.WriteLine($"{"all on target",-14} {result.All.Shots,6} {result.All.Goals,6} {Rate(result.All.Goals, result.All.Shots),7}");
        return 0;
    }

    private static string Rate(int goals, int shots) => shots == 0 ? "-" : (100.0 * goals / shots).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    public sealed class Result
    {
        public (int Shots, int Goals)[,] Zones { get; } = new (int, int)[3, 2];
        public (int Shots, int Goals) All { get; set; }
        public (int Shots, int Goals) Corners { get; set; }
        public (int Shots, int Goals) Centre { get; set; }
        public int OffTarget { get; set; }
    }

    public static Result Play(int shots, int seed, int? dive = null, KeeperDifficulty difficulty = KeeperDifficulty.Normal, KeeperSkill? skill = null)
    {
        var aim = new Random(seed);
        using var runner = new HeadlessRunner(frameStep: 1f / 60f, seed: seed);
        var settings = new ModuleSettings { StartScreen = "penalty" };
        settings.Player = new SettingsStore(new PlayerSettings { Difficulty = difficulty });
        ModuleBuild.Register(runner.Runtime, settings);
        runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        runner.Step(2);
        Assert(runner.Click("penalty-start"), "no start control");
        if (dive is { } d)
        {
            runner.Runtime.Random = new OneDive(d, seed);
        }
        if (skill is { } given)
        {
            runner.Runtime.FindFirst<GoalKeeperManager>()!.Skill = given;
        }
        var manager = runner.Runtime.FindFirst<BallManager>()!;
        manager.TimeToPlay = 1e9f;
        manager.Timer = 1e9f;
        var result = new Result();
        const float r = PenaltyScreen.BallRadius;
        var halfWidth = PenaltyScreen.GoalWidth / 2 - r;
        for (var i = 0; i < shots; i++)
        {
            // a fresh ball on the spot and the keeper back on his line
            runner.Step(2);
            var ballManager = runner.Runtime.FindFirst<BallManager>()!;
            var shoot = ballManager.CurrentBall?.FindInChildren<Shoot>();
            Assert(shoot is not null && !shoot.HasShot(), $"no ball ready at shot {i}: {ballManager.CurrentBall} {shoot?.HasShot()} running {ballManager.IsGameRunning}");
            var x = (float)(aim.NextDouble() * 2 - 1) * halfWidth;
            var y = r + (float)aim.NextDouble() * (PenaltyScreen.GoalHeight - 2 * r);
            var goalsBefore = ballManager.Score;
            var outcome = Shoot(runner, shoot!, x, y);
            var goal = ballManager.Score > goalsBefore;
            if (outcome == Outcome.OffTarget && !goal)
            {
                result.OffTarget++;
            }
            else
            {
                // shots aimed at the left of the goal as the shooter sees it have negative x
                var column = x < -PenaltyScreen.GoalWidth / 6 ? 0 : x > PenaltyScreen.GoalWidth / 6 ? 2 : 1;
                var row = y > PenaltyScreen.GoalHeight / 2 ? 1 : 0;
                var g = goal ? 1 : 0;
                var z = result.Zones[column, row];
                result.Zones[column, row] = (z.Shots + 1, z.Goals + g);
                result.All = (result.All.Shots + 1, result.All.Goals + g);
                if (column != 1)
                {
                    result.Corners = (result.Corners.Shots + 1, result.Corners.Goals + g);
                }
                else
                {
                    result.Centre = (result.Centre.Shots + 1, result.Centre.Goals + g);
                }
            }
            // the ball is replaced and the keeper returns: wait for both
            var shotsNow = ballManager.ShootScore;
            for (var f = 0; f < 60 * 10; f++)
            {
                runner.Step();
                var m = runner.Runtime.FindFirst<BallManager>()!;
                var next = m.CurrentBall?.FindInChildren<Shoot>();
                var keeper = runner.Runtime.FindFirst<GoalKeeperManager>()!;
                if (next is not null && !next.HasShot() && !keeper.Resetting && !keeper.ResetRequested
                    && Vector3.Distance(keeper.Object.Position, keeper.InitialPosition) < 0.01f && m.ShootScore == shotsNow)
                {
                    break;
                }
            }
        }
        return result;
    }

    /// <summary>Random numbers whose integer draws (the keeper's dive) are all one value.</summary>
    private sealed class OneDive(int dive, int seed) : Random(seed)
    {
        public override int Next(int minValue, int maxValue) => dive;
    }

    private enum Outcome
    {
        OnTarget,
        OffTarget,
    }

    /// <summary>One swipe that launches the ball at (x, y) on the goal line, then the ball's flight to its end.</summary>
    private static Outcome Shoot(HeadlessRunner runner, Shoot shoot, float x, float y)
    {
        var ball = shoot.Ball!.Object;
        var start = ball.Position;
        var distance = -start.Z;
        var t = distance / shoot.ZVelocity;
        var vx = (x - start.X) / t;
        var vy = ((y - start.Y) / t) + (Gravity * t / 2);
        var dx = vx / (shoot.FactorLeftRight * shoot.FactorLeftRightMultiply);
        var dy = vy / shoot.FactorUp;
        var from = new Vector2(runner.Runtime.Input.ScreenWidth / 2f, 80);
        runner.Input.MoveToScreen(from.X, from.Y);
        runner.Input.Press();
        runner.Step();
        runner.Input.MoveToScreen(from.X + dx, from.Y + dy);
        runner.Step();
        Assert(shoot.HasShot(), $"the swipe ({dx:0}, {dy:0}) did not launch");
        runner.Input.Release();
        var crossedInside = false;
        var hitFrame = false;
        for (var f = 0; f < 60; f++)
        {
            runner.Step();
            if (ball.IsDestroyed)
            {
                break;
            }
            var p = ball.Position;
            if (!hitFrame && p.Z >= 0)
            {
                hitFrame = true;
                crossedInside = MathF.Abs(p.X) < PenaltyScreen.GoalWidth / 2 && p.Y < PenaltyScreen.GoalHeight;
            }
        }
        // a ball that never reached the line was stopped in front of it: by the keeper, or by a post
        return hitFrame && !crossedInside ? Outcome.OffTarget : Outcome.OnTarget;
    }

    private static void Assert(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("keeper run: " + what);
        }
    }
}
