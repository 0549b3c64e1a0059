using Cancha.Platform.Input;
using Raylib_cs;
using Key = Cancha.Platform.Input.Key;
using PlatformMouseButton = Cancha.Platform.Input.MouseButton;
using RaylibMouseButton = Raylib_cs.MouseButton;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The window's mouse and keyboard as the runtime's input source: every press and release the window system
/// delivered since the last frame, in order, and what is held now. While an automation script drives the
/// program, <see cref="Script"/> replaces the pointer and its buttons (so a scripted press is seen exactly like
/// a real one) and its keys are added to the real ones.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyOfRaylib = KeyMap.ToDictionary(m => (int)m.Raylib, m => m.Key);
    private readonly InputSample scripted = new();
    private readonly GamepadKeys gamepad = new();

    /// <summary>How presses and releases are read: one line for the debug log.</summary>
    public string EventSource => WindowEvents.Installed
        ? "input: every press and release from the window's events"
        : $"input: window events not available ({WindowEvents.Problem ?? "not installed"}); a click or key tap between two frames may be lost";

    /// <summary>Starts reading the window's events; the window must be open.</summary>
    internal static void ListenToWindow() => WindowEvents.Install(k => KeyOfRaylib.TryGetValue(k, out var key) ? key : Key.None);

    /// <summary>Scripted input that takes over the pointer while it is set.</summary>
    public ScriptedInput? Script { get; set; }

    public void Sample(InputSample into)
    {
        into.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        into.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        into.Focused = Raylib.IsWindowFocused();
        into.KeysHeld.Clear();
        foreach (var (key, rk) in KeyMap)
        {
            if (Raylib.IsKeyDown(rk))
            {
                into.KeysHeld.Add(key);
            }
        }
        into.Wheel = Raylib.GetMouseWheelMove();
        var script = Script;
        WindowEvents.TakeAll(into.Events, pointer: script is null, keys: true);
        gamepad.Sample(into);
        if (script is null)
        {
            into.PointerWindowPosition = Raylib.GetMousePosition();
            into.PointerPresent = true;
            into.ButtonsHeld[(int)PlatformMouseButton.Left] = Raylib.IsMouseButtonDown(RaylibMouseButton.Left);
            into.ButtonsHeld[(int)PlatformMouseButton.Right] = Raylib.IsMouseButtonDown(RaylibMouseButton.Right);
            into.ButtonsHeld[(int)PlatformMouseButton.Middle] = Raylib.IsMouseButtonDown(RaylibMouseButton.Middle);
            return;
        }
        script.ScreenWidth = into.ScreenWidth;
        script.ScreenHeight = into.ScreenHeight;
        script.Sample(scripted);
        into.PointerWindowPosition = scripted.PointerWindowPosition;
        into.PointerPresent = true;
        Array.Copy(scripted.ButtonsHeld, into.ButtonsHeld, 3);
        into.KeysHeld.UnionWith(scripted.KeysHeld);
        into.Events.AddRange(scripted.Events);
        scripted.Events.Clear();
        into.Wheel += scripted.Wheel;
        // a scripted run under a bare X server may never get the focus
        into.Focused = true;
    }

    public void SetPointerLocked(bool locked)
    {
        if (locked)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    /// <summary>The raylib key of one of ours, for tests and bindings.</summary>
    internal static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, rk) in KeyMap)
        {
            if (k == key)
            {
                return rk;
            }
        }
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return [.. map];
    }
}
