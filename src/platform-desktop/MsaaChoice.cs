namespace Cancha.Platform.Desktop;

/// <summary>How many samples of anti-aliasing the window draws with, and why.</summary>
public readonly record struct MsaaChoice(int Samples, string Reason)
{
    /// <summary>Drivers that rasterise on the processor, where 4× MSAA costs more than half the frame rate.</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast"];

    public static bool IsSoftware(string renderer) =>
        SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>The choice for a driver: what was asked for, else none on a software renderer and 4× on a hardware one.</summary>
    public static MsaaChoice For(int? requested, string? renderer)
    {
        var name = string.IsNullOrWhiteSpace(renderer) ? "unknown" : renderer.Trim();
        if (requested is { } n)
        {
            return new(n, $"asked for with --msaa {n} (GL driver '{name}')");
        }
        if (renderer is null)
        {
            return new(0, "the GL driver could not be asked for its name");
        }
        return IsSoftware(renderer)
            ? new(0, $"software GL driver '{name}'")
            : new(4, $"hardware GL driver '{name}'");
    }

    public string Describe() => (Samples == 0 ? "anti-aliasing off" : $"anti-aliasing {Samples}x MSAA") + ": " + Reason;
}
