/*
 * Checks that ShadedTriangles gives the same triangles whether it copies a shape from its last
 * fill or works it out. Fill clears the object, adds the shapes in order and returns copies of the
 * positions and colours. The theory fills one object twice, then compares the second result with
 * that of a new object given the same list.
 */
using System.Numerics;
using Raylib_cs;

namespace Cancha.Platform.Desktop.Tests.Drawing;

public class ShadedTrianglesTests
{
    private static readonly UnitTriangles Unit = UnitTriangles.Cylinder(8);

    private static (Vector3[] Positions, Color[] Colors) Fill(ShadedTriangles t, params (Matrix4x4 Transform, Color Color, bool TwoSided)[] shapes)
    {
        t.Clear();
        foreach (var (transform, color, twoSided) in shapes)
        {
            t.Add(Unit, transform, color, twoSided);
        }
        return (t.Positions.ToArray(), t.Colors.ToArray());
    }

    public static TheoryData<string, Matrix4x4, Color, bool> Changes => new()
    {
        { "moved", Matrix4x4.CreateTranslation(1, 0, 0), Color.Red, false },
        { "turned", Matrix4x4.CreateRotationY(0.5f), Color.Red, false },
        { "recoloured", Matrix4x4.Identity, Color.Blue, false },
        { "seen from both sides", Matrix4x4.Identity, Color.Red, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_shape_as_it_was_is_copied_from_the_last_fill_and_a_changed_one_worked_out_again(string change, Matrix4x4 transform, Color color, bool twoSided)
    {
        var still = (Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 3, 0), Color.Green, false);
        var reused = new ShadedTriangles();
        Fill(reused, still, (Matrix4x4.Identity, Color.Red, false));
        var refill = Fill(reused, still, (transform, color, twoSided));
        var fresh = Fill(new ShadedTriangles(), still, (transform, color, twoSided));
        // Of the two shapes in the second fill, the still one must be copied and the changed one
        // must not, hence 1. A count of 2 would mean that the change went unnoticed.
        Assert.Equal(1, reused.Reused);
        Assert.True(fresh.Positions.SequenceEqual(refill.Positions), change);
        Assert.True(fresh.Colors.SequenceEqual(refill.Colors), change);
    }
}
