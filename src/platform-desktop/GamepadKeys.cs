using Raylib_cs;
using Key = Cancha.Platform.Input.Key;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The first gamepad as keys, so every screen that works with the keyboard works with it: the d-pad and the left
/// stick are the arrows, A is Space (presses the focused control, sets the shot's power), B and Start are Escape.
/// </summary>
internal sealed class GamepadKeys
{
    /// <summary>How far the stick must lean to count as an arrow held.</summary>
    public const float StickThreshold = 0.5f;

    private static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightFaceDown, Key.Space),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.Escape),
    ];

    private readonly HashSet<Key> before = new();
    private readonly HashSet<Key> now = new();

    /// <summary>The keys the gamepad holds now, with a press or release for each change since the last frame.</summary>
    public void Sample(Input.InputSample into)
    {
        now.Clear();
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (button, key) in Buttons)
            {
                if (Raylib.IsGamepadButtonDown(0, button))
                {
                    now.Add(key);
                }
            }
            var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            var y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (x <= -StickThreshold)
            {
                now.Add(Key.Left);
            }
            else if (x >= StickThreshold)
            {
                now.Add(Key.Right);
            }
            // the stick's y grows downward
            if (y <= -StickThreshold)
            {
                now.Add(Key.Up);
            }
            else if (y >= StickThreshold)
            {
                now.Add(Key.Down);
            }
        }
        var at = into.PointerWindowPosition;
        foreach (var k in now)
        {
            if (!before.Contains(k) && !into.KeysHeld.Contains(k))
            {
                into.Events.Add(Input.InputEvent.KeyDown(k, at));
            }
        }
        foreach (var k in before)
        {
            if (!now.Contains(k) && !into.KeysHeld.Contains(k))
            {
                into.Events.Add(Input.InputEvent.KeyUp(k, at));
            }
        }
        into.KeysHeld.UnionWith(now);
        before.Clear();
        before.UnionWith(now);
    }
}
