using System.Diagnostics;

namespace Cancha.CampaignServer.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(2, "loopback only", "--urls", "http://0.0.0.0:5080")]
    [InlineData(2, "loopback only", "--urls", "http://example.invalid:5080")]
    [InlineData(2, "unknown argument --nope", "--nope")]
    [InlineData(1, "{file}", "--ephemeral", "--content", "{file}")]
    [InlineData(1, "{surrogate}': users[0]: token holds a lone surrogate escape", "--ephemeral", "--content", "{surrogate}")]
    public async Task The_server_refuses_to_start_with_a_clear_message_and_a_non_zero_exit(int exit, string message, params string[] args)
    {
        using var dir = new TempDir();
        var file = dir.Write("broken.json", "{\"questions\": 3}");
        var surrogate = dir.Write("surrogate.json", """{"users": [{"token": "tok\ud800"}]}""");
        string Fill(string s) => s.Replace("{file}", file, StringComparison.Ordinal).Replace("{surrogate}", surrogate, StringComparison.Ordinal);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cancha-campaign-server.dll"));
        foreach (var a in args) start.ArgumentList.Add(Fill(a));
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var stderr = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(exit, process.ExitCode);
        Assert.Contains(Fill(message), await stderr, StringComparison.Ordinal);
    }
}
