using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    private static readonly Color MarkerColour = MatchColours.Gold;
    private static readonly Color MarkerCentre = Color.FromArgb(255, 20, 24, 32);

    /// <summary>
    /// The shot without a swipe: a target marker on the goal line that the arrows move, the power bar with its
    /// mark (where the ball goes at the marker), and a line under the swipe hint saying how.
    /// </summary>
    private static KeyboardShot BuildKeyboardShot(MainSceneParts parts, SceneObject world, SceneObject screen, Label hint, PenaltyStage stage, PenaltyMatch match)
    {
        var texts = parts.Settings.Texts;
        var scene = parts.Scene;
        var marker = scene.Create("penalty-aim-marker", world);
        // a ring with a dark centre, standing on the goal line facing the shooter: a shape, not just a colour
        var ring = scene.Create("penalty-aim-ring", marker);
        ring.LocalAngles = new Vector3(90, 0, 0);
        ring.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Cylinder;
            m.Size = new Vector3(0.62f, 0.01f, 0.62f);
            m.Color = MarkerColour;
        });
        var dot = scene.Create("penalty-aim-centre", marker);
        dot.LocalPosition = new Vector3(0, 0, -0.01f);
        dot.LocalAngles = new Vector3(90, 0, 0);
        dot.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Cylinder;
            m.Size = new Vector3(0.26f, 0.01f, 0.26f);
            m.Color = MarkerCentre;
        });
        marker.SetActive(false);

        var power = screen.CreateRect("penalty-power", new Vector2(0, 150), new Vector2(380, 60), anchor: new Vector2(0.5f, 0));
        power.CreateLabel("penalty-power-caption", texts["penalty.power"], new Vector2(0, 18), new Vector2(380, 26), 20);
        var bar = power.CreateSlider("penalty-power-bar", new Vector2(0, -10), new Vector2(360, 20));
        // the mark: where the ball goes at the marker
        power.CreateImage("penalty-power-mark", new Vector2((KeyboardShot.MarkPower - 0.5f) * 360, -10), new Vector2(4, 30), Color.White);
        power.SetActive(false);

        // under the clock, shown with the swipe hint
        var keyboardHint = screen.CreateLabel("penalty-keyboard-hint", texts["penalty.keyboard-hint"], new Vector2(0, -124), new Vector2(900, 30), 20, Color.FromArgb(255, 240, 242, 246), anchor: new Vector2(0.5f, 1));
        keyboardHint.Object.SetActive(false);

        return screen.Add<KeyboardShot>(k =>
        {
            k.Stage = stage;
            k.Match = match;
            k.Marker = marker;
            k.PowerBar = bar;
            k.Hint = hint.Object;
            k.KeyboardHint = keyboardHint.Object;
        });
    }
}
