using Cancha.Platform.App;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The program's native window: opens it, draws runtimes into it and feeds them its mouse and keyboard.
/// One window serves every runtime the host shows in turn (the module, the host's own screen).
/// Note: raylib saves a screenshot into the working folder on F12 by itself (built into the library, with no
/// switch to turn it off), so F12 is best left unbound.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run (Debian package xvfb)";

    public const int MinWidth = 320;
    public const int MinHeight = 180;

    private bool closed;

    private DesktopWindow(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LibraryMessages.Install(options.Log);
        // no samples on the window itself: anti-aliasing is chosen below, once the driver is known
        var flags = ConfigFlags.ResizableWindow;
        if (options.Fullscreen)
        {
            flags |= ConfigFlags.FullscreenMode;
        }
        Raylib.SetConfigFlags(flags);
        var glyphs = FontSet.Rasterise(Path.Combine(options.AssetsFolder, "fonts"));
        // full screen at the monitor's own size (0 by 0 asks for it): a smaller mode the display cannot switch
        // to would leave the picture in a corner of the screen
        Raylib.InitWindow(options.Fullscreen ? 0 : options.Width, options.Fullscreen ? 0 : options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3? install libgl1-mesa-dri)");
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the module, not to raylib's close key
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FrameRateCap);
        DesktopInput.ListenToWindow();
        Fonts = new FontSet(glyphs);
        Renderer = new RaylibRenderer(Fonts) { BeforeDrawing = Capture.Advance };
        GlRenderer = Gl.RendererName();
        Msaa = MsaaChoice.For(options.Msaa, GlRenderer);
        if (Msaa.Samples > 0)
        {
            var target = MultisampleTarget.Create(Msaa.Samples, out var problem);
            Msaa = target is null
                ? new MsaaChoice(0, $"{Msaa.Reason}, but {problem}")
                : Msaa with { Samples = target.Samples, Reason = target.Samples < Msaa.Samples ? $"{Msaa.Reason}, {target.Samples}x being the driver's most" : Msaa.Reason };
            Renderer.Multisample = target;
        }
    }

    /// <summary>The GL driver's renderer string, or null when it could not be read.</summary>
    public string? GlRenderer { get; }

    /// <summary>The anti-aliasing the window draws with and why; the host writes it to the debug log.</summary>
    public MsaaChoice Msaa { get; }

    /// <summary>Why no window can open here, or null: without DISPLAY or WAYLAND_DISPLAY raylib dies inside native code.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland) ? NoDisplayMessage : null;
    }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with <see cref="NoDisplayMessage"/> when there is no display.</summary>
    public static DesktopWindow Open(WindowOptions options)
    {
        if (DisplayProblem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }
        return new DesktopWindow(options);
    }

    public DesktopInput Input { get; } = new();

    public FontSet Fonts { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibScreenCapture Capture { get; } = new();

    public DesktopOpener Opener { get; } = new();

    /// <summary>The user closed the window (its close button).</summary>
    public bool CloseRequested => !closed && Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>A runtime that draws into this window and reads its input.</summary>
    public Runtime CreateRuntime(Logging.DebugLog log, AppPaths paths)
    {
        var runtime = new Runtime(new RuntimeOptions { Log = log, Paths = paths, InputSource = Input });
        Attach(runtime);
        return runtime;
    }

    /// <summary>Gives a runtime the window's facilities: the renderer, the screen capture and the desktop's opener.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.Services.Set<IFrameRenderer>(Renderer);
        runtime.Services.Set<IScreenCapture>(Capture);
        runtime.Services.Set<ISystemOpener>(Opener);
        RaylibAudioOutput.AttachTo(runtime);
        ParticleDrawing.AttachTo(runtime);
        BackgroundDrawing.AttachTo(runtime);
        DesktopMedia.Install(runtime);
    }

    /// <summary>
    /// Runs frames of a runtime until it asks to quit or unload, or the window is closed. The runtime reads
    /// the input at the start of its frame and draws through the renderer in its draw step.
    /// </summary>
    public void Run(Runtime runtime, Func<bool>? stop = null)
    {
        while (!CloseRequested && !runtime.QuitRequested && !runtime.UnloadRequested && !(stop?.Invoke() ?? false))
        {
            runtime.RunFrame();
        }
    }

    /// <summary>Whether the window fills the screen (started so, or switched with <see cref="SetFullscreen"/>).</summary>
    public static bool IsFullscreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Fills the screen or goes back to a window. Full screen is a borderless window the size of the monitor, so
    /// the display keeps its own mode; a window started in full screen mode leaves it the same way.
    /// </summary>
    public static void SetFullscreen(bool on)
    {
        if (on == IsFullscreen)
        {
            return;
        }
        if (!on && Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Frame rate cap from now on; 0 draws as fast as the machine allows.</summary>
    public static void SetFrameRateCap(int cap) => Raylib.SetTargetFPS(Math.Max(0, cap));

    /// <summary>Gives the window a new size (at least its minimum); the screens are laid out for it from the next frame.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(Math.Max(MinWidth, width), Math.Max(MinHeight, height));

    /// <summary>Draws a plain frame (while the host is still getting ready).</summary>
    public static void DrawBlank(System.Drawing.Color color)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibRenderer.ToRaylib(color));
        Raylib.EndDrawing();
    }

    /// <summary>The contrast of every text of the last drawn frame (<see cref="RaylibRenderer.RecordTexts"/> must be on).</summary>
    public unsafe IReadOnlyList<TextContrast> CheckContrast()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return TextContrast.Measure(Renderer.DrawnTexts, rgba, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves the last drawn frame as PNG.</summary>
    public static void SaveScreenshot(string path) => RaylibScreenCapture.SavePng(path);

    public void Dispose()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        Renderer.Unload();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
