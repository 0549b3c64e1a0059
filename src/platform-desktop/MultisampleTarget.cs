using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// A multisampled frame the renderer draws into and resolves onto the window before the swap. The window
/// itself opens without samples, so the choice can follow the driver it got, and 2× and 8× are possible.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private readonly int samples;
    private uint framebuffer;
    private uint color;
    private uint depth;
    private int width;
    private int height;

    private MultisampleTarget(int samples) => this.samples = samples;

    /// <summary>A target of that many samples (capped at the driver's most), or null with the reason it cannot be.</summary>
    public static MultisampleTarget? Create(int samples, out string? problem)
    {
        problem = null;
        if (!Gl.Available)
        {
            problem = "the GL calls for a multisampled target are not available";
            return null;
        }
        int max;
        Gl.GetIntegerv(Gl.MaxSamples, &max);
        var target = new MultisampleTarget(Math.Min(samples, Math.Max(1, max)));
        if (!target.Resize(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight())))
        {
            target.Dispose();
            problem = "the driver refused a multisampled target";
            return null;
        }
        return target;
    }

    public int Samples => samples;

    /// <summary>Draws of the frame go to the target from here on (call after BeginDrawing).</summary>
    public void Begin()
    {
        var w = Math.Max(1, Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib.GetRenderHeight());
        if (w != width || h != height)
        {
            Resize(w, h);
        }
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
    }

    /// <summary>Resolves the frame onto the window's own back buffer (call before EndDrawing).</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, framebuffer);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private bool Resize(int w, int h)
    {
        Release();
        width = w;
        height = h;
        fixed (uint* f = &framebuffer)
        {
            Gl.GenFramebuffers(1, f);
        }
        fixed (uint* c = &color)
        {
            Gl.GenRenderbuffers(1, c);
        }
        fixed (uint* d = &depth)
        {
            Gl.GenRenderbuffers(1, d);
        }
        Gl.BindRenderbuffer(Gl.RenderbufferTarget, color);
        Gl.RenderbufferStorageMultisample(Gl.RenderbufferTarget, samples, Gl.Rgba8, w, h);
        Gl.BindRenderbuffer(Gl.RenderbufferTarget, depth);
        Gl.RenderbufferStorageMultisample(Gl.RenderbufferTarget, samples, Gl.DepthComponent24, w, h);
        Gl.BindRenderbuffer(Gl.RenderbufferTarget, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.RenderbufferTarget, color);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.RenderbufferTarget, depth);
        var complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        return complete;
    }

    private void Release()
    {
        if (framebuffer != 0)
        {
            fixed (uint* f = &framebuffer)
            {
                Gl.DeleteFramebuffers(1, f);
            }
        }
        if (color != 0)
        {
            fixed (uint* c = &color)
            {
                Gl.DeleteRenderbuffers(1, c);
            }
        }
        if (depth != 0)
        {
            fixed (uint* d = &depth)
            {
                Gl.DeleteRenderbuffers(1, d);
            }
        }
        framebuffer = color = depth = 0;
    }

    public void Dispose() => Release();
}
