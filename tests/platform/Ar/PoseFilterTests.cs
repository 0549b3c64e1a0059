/*
 * Feeds a pose filter with noisy poses at 30 a second and checks both sides of its trade-off: a
 * still target must be steadied, and a sudden move must be followed quickly. One filter and one
 * running time serve both phases, so the move hits a filter that has already settled.
 */
using System.Numerics;
using Cancha.Platform.Ar;

namespace Cancha.Platform.Tests.Ar;

public sealed class PoseFilterTests
{
    private const double Frame = 1 / 30.0;

    private static readonly Vector3 Rest = new(0.1f, -0.05f, 2.5f);
    private static readonly Quaternion Tilt = Quaternion.CreateFromYawPitchRoll(0.3f, -0.9f, 0.05f);

    /// <summary>A pose measured with the tracker's kind of jitter: a few thousandths of a width, a third of a degree.</summary>
    private static (Vector3, Quaternion) Measured(Random r, Vector3 position, Quaternion rotation)
    {
        // Maps NextDouble's 0 to 1 onto -size to +size, so 0.75 with size 0.006 gives 0.003.
        float Noise(double size) => (float)((r.NextDouble() - 0.5) * 2 * size);
        var p = position + new Vector3(Noise(0.006), Noise(0.006), Noise(0.02));
        var q = Quaternion.CreateFromYawPitchRoll(Noise(0.006), Noise(0.006), Noise(0.006)) * rotation;
        return (p, q);
    }

    /// <summary>
    /// The angle between two rotations. Abs is there because q and -q are the same rotation, and
    /// Min because rounding can push the dot product above 1, where Acos gives NaN.
    /// </summary>
    private static double Degrees(Quaternion a, Quaternion b) => 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(a, b)))) * 180 / Math.PI;

    [Fact]
    public void A_still_target_stays_still_and_a_moved_one_is_followed_within_a_few_pictures()
    {
        // A fixed seed repeats the same jitter in each run, so the limits below are not a matter
        // of luck.
        var r = new Random(5);
        var filter = new PoseFilter();
        var t = 0.0;
        (Vector3 P, Quaternion Q) last = default, lastIn = default;
        double inMove = 0, outMove = 0, inTurn = 0, outTurn = 0;
        for (var i = 0; i < 120; i++, t += Frame)
        {
            var (p, q) = Measured(r, Rest, Tilt);
            var output = filter.Add(p, q, t);
            if (i >= 30)
            {
                // after a second to settle: how much each picture moves it, measured and steadied
                inMove += (p - lastIn.P).Length();
                outMove += (output.Position - last.P).Length();
                inTurn += Degrees(q, lastIn.Q);
                outTurn += Degrees(output.Rotation, last.Q);
                Assert.True((output.Position - Rest).Length() < 0.02f, $"picture {i}: the still target wandered to {output.Position}");
            }
            (last, lastIn) = (output, (p, q));
        }
        // Both sums are path lengths over the same 90 pictures (30 to 119), so their ratio is the
        // share of the jitter that gets through.
        Assert.True(outMove < 0.3 * inMove, $"the still target still moves {outMove / inMove:P0} as much as measured");
        Assert.True(outTurn < 0.3 * inTurn, $"the still target still turns {outTurn / inTurn:P0} as much as measured");

        // half a width to the side and a 30° turn at once: followed within three pictures
        var moved = Rest + new Vector3(0.5f, 0, 0);
        var turned = Quaternion.CreateFromYawPitchRoll(0.3f + (MathF.PI / 6), -0.9f, 0.05f);
        for (var i = 1; i <= 3; i++, t += Frame)
        {
            var (p, q) = Measured(r, moved, turned);
            last = filter.Add(p, q, t);
            if (i == 1)
            {
                // Of the 0.5 step in x, more than 0.3 must be covered by the first picture, which
                // rules out steadying by a plain heavy average.
                Assert.True(last.P.X > Rest.X + 0.3f, $"the first picture after the move only got to x = {last.P.X}");
            }
        }
        Assert.True((last.P - moved).Length() < 0.02f, $"three pictures after the move the pose is at {last.P}, not {moved}");
        Assert.True(Degrees(last.Q, turned) < 2, $"three pictures after the turn the pose is {Degrees(last.Q, turned):0.0}° from it");
    }
}
