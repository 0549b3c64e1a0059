using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    /// <summary>
    /// The first lesson over the ball: the hand, its line of text on a dark band, and the "?" beside the start
    /// controls that plays it again.
    /// </summary>
    private static PenaltyLesson BuildLesson(MainSceneParts parts, SceneObject screen, SceneObject startControls, PenaltyStage stage)
    {
        var texts = parts.Settings.Texts;
        var lesson = screen.CreateRect("penalty-lesson", Vector2.Zero, Vector2.Zero);
        lesson.Require<UiRect>().Stretch();
        var band = lesson.CreateImage("penalty-lesson-band", new Vector2(0, -250), new Vector2(940, 48), Color.FromArgb(215, 10, 16, 28));
        band.CornerRadius = 12;
        band.Object.CreateLabel("penalty-lesson-text", texts["penalty.lesson"], Vector2.Zero, new Vector2(920, 44), 24);
        var hand = lesson.CreateImage("penalty-lesson-hand", new Vector2(0, -200), new Vector2(72, 90), Color.White);
        hand.Sprite = Sprite.Whole(HandPicture());
        hand.PreserveAspect = true;
        lesson.SetActive(false);

        var component = screen.Add<PenaltyLesson>(l =>
        {
            l.Stage = stage;
            l.Lesson = lesson;
            l.Hand = hand.Object.Require<UiRect>();
            // from just below the ball on its spot, up past it toward the goal
            l.From = new Vector2(20, -215);
            l.To = new Vector2(20, -20);
        });
        startControls.CreateButton("penalty-lesson-again", "?", new Vector2(380, 0), new Vector2(70, 70), component.ShowAgain, 34);
        return component;
    }

    /// <summary>A pointing hand, white with a dark edge so it shows on grass and sky alike.</summary>
    private static Texture HandPicture()
    {
        const int w = 72, h = 90;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // the finger pointing up, the fist under it, the thumb at its side
                var d = MathF.Min(Capsule(p, new Vector2(30, 10), new Vector2(30, 50), 8),
                    MathF.Min(RoundBox(p, new Vector2(38, 64), new Vector2(17, 17), 8), Capsule(p, new Vector2(20, 56), new Vector2(12, 44), 6)));
                var i = ((y * w) + x) * 4;
                if (d < -0.5f)
                {
                    px[i] = px[i + 1] = px[i + 2] = 250;
                    px[i + 3] = 255;
                }
                else if (d < 3.5f)
                {
                    px[i] = 20;
                    px[i + 1] = 24;
                    px[i + 2] = 32;
                    px[i + 3] = 255;
                }
            }
        }
        var t = new Texture(w, h) { Name = "lesson-hand" };
        t.SetPixels(px);
        return t;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        var f = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * f)) - r;
    }

    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}
