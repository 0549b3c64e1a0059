/*
 * Resolves a table of OpenGL entry points once and offers them as raw function pointers, with the
 * enum values their callers pass. The first read of the availability property runs the loader,
 * which looks up every pointer in the raylib library and assigns either the whole table or none of
 * it; the outcome is then remembered. Callers therefore check availability, on the window's
 * thread, before they call through a pointer. MultisampleTarget does so before it builds its
 * framebuffer, and the renderer-name query does so itself.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap (multisampled targets, pixel-buffer read-back, the driver's name,
/// the winding of front faces, a clear of the stencil with the depth),
/// taken from the function pointers raylib itself loaded for the window's context, so they always belong to
/// that context. Only usable on the window's thread once the window is open; <see cref="Available"/> is false
/// where the native library does not export them.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// These values go to the driver as they stand, so each must equal the OpenGL constant of that
    /// name.
    /// </summary>
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    /// <summary>
    /// Binding to this target sets both the read and the draw framebuffer; the next two bind one
    /// side only, which a blit between two framebuffers needs.
    /// </summary>
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint RenderbufferTarget = 0x8D41;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint ColorBufferBit = 0x4000;
    public const uint Nearest = 0x2600;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint MaxSamples = 0x8D57;
    public const uint PixelPackBuffer = 0x88EB;
    public const uint StreamRead = 0x88E1;
    public const uint ReadOnly = 0x88B8;
    public const uint RgbaFormat = 0x1908;
    public const uint UnsignedByte = 0x1401;
    public const uint SyncGpuCommandsComplete = 0x9117;
    public const uint SyncFlushCommandsBit = 0x1;
    /// <summary>
    /// This and the next value are the two ClientWaitSync results that mean the fence has been
    /// passed; a timeout or a failure returns something else.
    /// </summary>
    public const uint AlreadySignaled = 0x911A;
    public const uint ConditionSatisfied = 0x911C;
    public const uint PackAlignment = 0x0D05;
    public const uint Clockwise = 0x0900;
    public const uint CounterClockwise = 0x0901;
    public const uint DepthBufferBit = 0x0100;
    public const uint StencilBufferBit = 0x0400;

    /// <summary>
    /// Records that loading was tried, not that it worked; the outcome is in the other flag.
    /// Neither is locked, as use stays on one thread.
    /// </summary>
    private static bool loaded;
    private static bool available;

    /// <summary>
    /// Null until Load succeeds, and a call through a null pointer crashes. The signatures must
    /// match the C ones exactly, since nothing checks them.
    /// </summary>
    public static delegate* unmanaged<uint, byte*> GetString;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    /// <summary>
    /// Source corners x0, y0, x1, y1, then the destination's, then mask and filter. Resolving
    /// multisampled pixels needs both rectangles the same size, as MultisampleTarget.End passes
    /// them.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, uint, void*> MapBuffer;
    public static delegate* unmanaged<uint, byte> UnmapBuffer;
    /// <summary>
    /// With a buffer bound to PixelPackBuffer, the last argument is a byte offset into that buffer,
    /// not a memory address.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public static delegate* unmanaged<uint, uint, nint> FenceSync;
    /// <summary>
    /// The ulong is a timeout in nanoseconds; 0 only polls the fence.
    /// </summary>
    public static delegate* unmanaged<nint, uint, ulong, uint> ClientWaitSync;
    public static delegate* unmanaged<nint, void> DeleteSync;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    public static delegate* unmanaged<uint, void> FrontFace;
    public static delegate* unmanaged<uint, void> Clear;

    /// <summary>Whether every call above is there; loads them on first use (after the window opened).</summary>
    public static bool Available
    {
        get
        {
            if (!loaded)
            {
                // Set before loading so that a failure is remembered too. A first read before the
                // window opens would find empty slots and leave this false for the rest of the
                // process.
                loaded = true;
                available = Load();
            }
            return available;
        }
    }

    /// <summary>The driver's renderer string (GL_RENDERER), or null when it cannot be asked.</summary>
    public static string? RendererName()
    {
        if (!Available)
        {
            return null;
        }
        // The driver owns this string, so it is copied and not freed. A null result makes
        // MsaaChoice.For choose 0 samples unless a count was requested.
        var s = GetString(Renderer);
        return s is null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    private static bool Load()
    {
        // Searches beside the assembly and in the safe directories first, then falls back to the
        // runtime's default search.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib)
            && !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out lib))
        {
            return false;
        }
        // The export is the address of a variable, so one read yields the function pointer. A
        // missing export and a variable not yet filled both give 0.
        nint Get(string name)
        {
            // glad keeps each loaded entry point in an exported variable of that name
            return NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? Marshal.ReadIntPtr(slot) : 0;
        }
        // The order is a contract with the numbered assignments below: glGetString is 0,
        // glFrontFace 23, glClear 24. Append new names at the end, or renumber.
        var all = new[]
        {
            Get("glGetString"), Get("glGetIntegerv"), Get("glGenFramebuffers"), Get("glDeleteFramebuffers"), Get("glBindFramebuffer"),
            Get("glCheckFramebufferStatus"), Get("glGenRenderbuffers"), Get("glDeleteRenderbuffers"), Get("glBindRenderbuffer"),
            Get("glRenderbufferStorageMultisample"), Get("glFramebufferRenderbuffer"), Get("glBlitFramebuffer"), Get("glGenBuffers"),
            Get("glDeleteBuffers"), Get("glBindBuffer"), Get("glBufferData"), Get("glMapBuffer"), Get("glUnmapBuffer"), Get("glReadPixels"),
            Get("glFenceSync"), Get("glClientWaitSync"), Get("glDeleteSync"), Get("glPixelStorei"), Get("glFrontFace"),
            Get("glClear"),
        };
        // One missing entry rejects the whole table before anything is assigned, so without
        // glFenceSync, for instance, multisampling is off as well.
        if (all.Any(p => p == 0))
        {
            return false;
        }
        // The casts are unchecked: a wrong index still compiles and would call another GL function
        // with these arguments.
        GetString = (delegate* unmanaged<uint, byte*>)all[0];
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)all[1];
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)all[2];
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)all[3];
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)all[4];
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)all[5];
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[6];
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[7];
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)all[8];
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)all[9];
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)all[10];
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)all[11];
        GenBuffers = (delegate* unmanaged<int, uint*, void>)all[12];
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)all[13];
        BindBuffer = (delegate* unmanaged<uint, uint, void>)all[14];
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)all[15];
        MapBuffer = (delegate* unmanaged<uint, uint, void*>)all[16];
        UnmapBuffer = (delegate* unmanaged<uint, byte>)all[17];
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)all[18];
        FenceSync = (delegate* unmanaged<uint, uint, nint>)all[19];
        ClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)all[20];
        DeleteSync = (delegate* unmanaged<nint, void>)all[21];
        PixelStorei = (delegate* unmanaged<uint, int, void>)all[22];
        FrontFace = (delegate* unmanaged<uint, void>)all[23];
        Clear = (delegate* unmanaged<uint, void>)all[24];
        return true;
    }
}
