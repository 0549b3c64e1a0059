/*
 * Runs the built server as a child process and checks how it refuses to start: by its exit code
 * and by what it writes to stderr. RunToExit launches the process and collects both; the tests
 * differ only in the arguments and the environment variable they hand to it. The connection
 * strings carry a made-up password, which must not show up in the output.
 */
using System.Diagnostics;

namespace Cancha.CampaignServer.Tests;

public class CommandLineTests
{
    /// <summary>Runs the server until it exits by itself; its exit code and what it wrote to stderr.</summary>
    internal static async Task<(int Exit, string Stderr)> RunToExit(IEnumerable<string> args, string? postgresVariable = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The server's dll is expected beside the test assembly, so the build has to put it in the
        // test output directory.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cancha-campaign-server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Assigned on every run, so a value set in the developer's own shell cannot reach the
        // child; null leaves the variable out of its environment.
        start.Environment[CampaignServerOptions.PostgresVariable] = postgresVariable;
        using var process = Process.Start(start)!;
        // A server that starts instead of refusing would run on; after 60 seconds the cancellation
        // throws and the test fails rather than hangs.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Reading begins before the wait, because a child that fills the stderr pipe blocks and
        // would not exit.
        var stderr = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stderr);
    }

    /// <summary>
    /// Each row holds the exit code, a fragment of stderr and the arguments. Code 2 goes with
    /// arguments that are wrong in themselves or together, code 1 with a content file, database or
    /// key file that fails when used.
    /// </summary>
    [Theory]
    [InlineData(2, "loopback only", "--urls", "http://0.0.0.0:5080")]
    [InlineData(2, "loopback only", "--urls", "http://example.invalid:5080")]
    [InlineData(2, "takes an IP address", "--listen-any", "--urls", "http://example.invalid:5080")]
    [InlineData(2, "--trust-proxy takes a network", "--ephemeral", "--trust-proxy", "10.0.0/33")]
    [InlineData(2, "unknown argument --nope", "--nope")]
    [InlineData(1, "{file}", "--ephemeral", "--content", "{file}")]
    [InlineData(1, "{surrogate}': users[0]: token holds a lone surrogate escape", "--ephemeral", "--content", "{surrogate}")]
    [InlineData(2, "choose one store", "--ephemeral", "--postgres", "Host=/nowhere")]
    [InlineData(2, "choose one store", "--data-dir", "{dir}", "--postgres", "Host=/nowhere")]
    [InlineData(1, "/nowhere-at-all", "--postgres", "Host=/nowhere-at-all;Password=hunter2-secret;Timeout=2", "--store-wait", "0")]
    [InlineData(2, "--store-wait takes", "--ephemeral", "--store-wait", "soon")]
    [InlineData(2, "--max-connections takes", "--ephemeral", "--max-connections", "0")]
    [InlineData(2, "--faults-token goes with --faults", "--ephemeral", "--faults-token", "t")]
    [InlineData(2, "--public-url takes", "--ephemeral", "--public-url", "https://campaign.example/cancha")]
    [InlineData(1, "holds 3 bytes", "--ephemeral", "--signing-key-file", "{dir}/short.key")]
    public async Task The_server_refuses_to_start_with_a_clear_message_and_a_non_zero_exit(int exit, string message, params string[] args)
    {
        using var dir = new TempDir();
        var file = dir.Write("broken.json", "{\"questions\": 3}");
        dir.Write("short.key", "key");
        var surrogate = dir.Write("surrogate.json", """{"users": [{"token": "tok\ud800"}]}""");
        // Attribute arguments must be constants, but the temporary paths are known only at run
        // time. The placeholders are filled in the arguments and in the expected message alike.
        string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{dir}", dir.Path, StringComparison.Ordinal)
            .Replace("{surrogate}", surrogate, StringComparison.Ordinal);
        var (code, stderr) = await RunToExit(args.Select(Fill));
        Assert.Equal(exit, code);
        Assert.Contains(Fill(message), stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_environment_names_the_database_when_the_command_line_names_no_store()
    {
        // No argument names a store, so finding this host in stderr proves that the variable was
        // read. The one-second store wait keeps the retries short.
        var (code, stderr) = await RunToExit(["--store-wait", "1"], "Host=/nowhere-from-the-environment;Password=hunter2-secret;Timeout=2");
        Assert.Equal(1, code);
        Assert.Contains("/nowhere-from-the-environment", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", stderr, StringComparison.Ordinal);
    }
}
