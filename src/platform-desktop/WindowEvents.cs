using System.Numerics;
using System.Runtime.InteropServices;
using Cancha.Platform.Input;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Every press and release the window system delivers, in order, with where the pointer was. raylib keeps
/// only what is held when the frame reads it, so a click or key tap that goes down and up between two frames
/// leaves no trace there. The window library inside libraylib reports each event through callbacks; the
/// library exports none of its functions, but its symbol table names them, so we find them there, put our
/// callbacks in front of raylib's and pass every event on to raylib unchanged.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int ActionRelease = 0;
    private const int ActionPress = 1;

    private static readonly object Gate = new();
    private static readonly List<InputEvent> Pending = new();
    private static delegate* unmanaged<nint, int, int, int, void> nextMouseButton;
    private static delegate* unmanaged<nint, int, int, int, int, void> nextKey;
    private static delegate* unmanaged<nint, double, double, void> nextCursor;
    private static Vector2 cursor;
    private static Func<int, Key>? keyOf;

    /// <summary>Whether the callbacks are in place; when not, <see cref="Problem"/> says why.</summary>
    public static bool Installed { get; private set; }

    public static string? Problem { get; private set; }

    /// <summary>The window's id on the X server, for tests that send it events; 0 when unknown.</summary>
    public static ulong X11Window { get; private set; }

    /// <summary>Puts the callbacks in place for the open window; call once, after the window opened.</summary>
    public static void Install(Func<int, Key> key)
    {
        if (Installed)
        {
            return;
        }
        keyOf = key;
        try
        {
            var found = FindFunctions();
            if (found is null)
            {
                return;
            }
            var (current, setMouse, setKey, setCursor, x11Window) = found.Value;
            var window = ((delegate* unmanaged<nint>)current)();
            if (window == 0)
            {
                Problem = "the window library has no current window";
                return;
            }
            cursor = Raylib.GetMousePosition();
            X11Window = ((delegate* unmanaged<nint, nuint>)x11Window)(window);
            nextMouseButton = (delegate* unmanaged<nint, int, int, int, void>)((delegate* unmanaged<nint, nint, nint>)setMouse)(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
            nextKey = (delegate* unmanaged<nint, int, int, int, int, void>)((delegate* unmanaged<nint, nint, nint>)setKey)(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            nextCursor = (delegate* unmanaged<nint, double, double, void>)((delegate* unmanaged<nint, nint, nint>)setCursor)(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
            Installed = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Problem = ex.Message;
        }
    }

    /// <summary>Moves the events gathered since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void TakeAll(List<InputEvent> into, bool pointer, bool keys)
    {
        lock (Gate)
        {
            foreach (var e in Pending)
            {
                if (e.IsPointer ? pointer : keys)
                {
                    into.Add(e);
                }
            }
            Pending.Clear();
        }
    }

    private static void Add(InputEvent e)
    {
        lock (Gate)
        {
            // a frame that never comes (a window left alone in a test) must not grow this without end
            if (Pending.Count < 4096)
            {
                Pending.Add(e);
            }
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < 3 && action is ActionPress or ActionRelease)
        {
            var b = (Input.MouseButton)button;
            Add(action == ActionPress ? InputEvent.ButtonDown(b, cursor) : InputEvent.ButtonUp(b, cursor));
        }
        if (nextMouseButton != null)
        {
            nextMouseButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // key repeats are no new press
        if (action is ActionPress or ActionRelease && keyOf?.Invoke(key) is { } k && k != Key.None)
        {
            Add(action == ActionPress ? InputEvent.KeyDown(k, cursor) : InputEvent.KeyUp(k, cursor));
        }
        if (nextKey != null)
        {
            nextKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        cursor = new Vector2((float)x, (float)y);
        if (nextCursor != null)
        {
            nextCursor(window, x, y);
        }
    }

    private static (nint Current, nint SetMouse, nint SetKey, nint SetCursor, nint X11Window)? FindFunctions()
    {
        if (!OperatingSystem.IsLinux())
        {
            Problem = "window events are read this way on Linux only";
            return null;
        }
        var path = LoadedLibraryPath("libraylib");
        if (path is null)
        {
            Problem = "libraylib is not loaded";
            return null;
        }
        string[] names = ["InitWindow", "GetKeyPressed", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCursorPosCallback", "glfwGetX11Window"];
        var symbols = ElfSymbols.Read(path, names);
        foreach (var n in names)
        {
            if (!symbols.ContainsKey(n))
            {
                Problem = $"{Path.GetFileName(path)} does not name {n}";
                return null;
            }
        }
        var handle = NativeLibrary.Load(path);
        var origin = NativeLibrary.GetExport(handle, "InitWindow") - (nint)symbols["InitWindow"];
        // a second exported function at the place the table says shows the table belongs to this copy
        if (NativeLibrary.GetExport(handle, "GetKeyPressed") != origin + (nint)symbols["GetKeyPressed"])
        {
            Problem = $"the symbol table of {Path.GetFileName(path)} does not match the loaded library";
            return null;
        }
        return (origin + (nint)symbols["glfwGetCurrentContext"], origin + (nint)symbols["glfwSetMouseButtonCallback"],
            origin + (nint)symbols["glfwSetKeyCallback"], origin + (nint)symbols["glfwSetCursorPosCallback"], origin + (nint)symbols["glfwGetX11Window"]);
    }

    /// <summary>The file of a loaded shared library whose name starts with <paramref name="stem"/>.</summary>
    internal static string? LoadedLibraryPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0)
            {
                continue;
            }
            var path = line[slash..];
            var name = Path.GetFileName(path);
            if (name.StartsWith(stem, StringComparison.Ordinal) && name.Contains(".so", StringComparison.Ordinal))
            {
                return path;
            }
        }
        return null;
    }
}
