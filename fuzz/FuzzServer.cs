using Cancha.CampaignServer;

namespace Cancha.Fuzz;

/// <summary>
/// The campaign server the request target talks to, with its sample content and media. Its signing key is a
/// fixed one, so the signed media links written into the seeds are valid in every fuzzing process.
/// </summary>
internal static class FuzzServer
{
    public const string Token = "fuzz-seed-token";

    private static readonly byte[] Key = Enumerable.Repeat((byte)0x5A, 32).ToArray();

    public static async Task<CampaignServerHost> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cancha-fuzz-server-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var keyFile = Path.Combine(folder, "media.key");
        await File.WriteAllBytesAsync(keyFile, Key);
        return await CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            Port = 0,
            Ephemeral = true,
            Tokens = [Token],
            SigningKeyFile = keyFile,
            // thousands of requests a second from one address and token: with the rate limits on, nearly every
            // one would stop at 429 before the paths worth fuzzing
            RateLimits = new RateLimits { FailedAuthPerMinute = 0, AnswersPerMinute = 0, ReadsPerMinute = 0 },
            Log = _ => { },
        });
    }
}
