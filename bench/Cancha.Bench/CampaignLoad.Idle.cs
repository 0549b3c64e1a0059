/*
 * Starts a campaign server as a child process, opens many TCP connections that send nothing, and
 * checks that an ordinary request still succeeds. Memory is sampled after a warm-up, while the
 * sockets are open, and some seconds after they are closed, so lasting growth can be told from
 * passing use. The server's first output line supplies its address, and the rest of its output is
 * read in the background for warnings. The exit code is 0 only if the server survived, answered
 * and gave the memory back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cancha.Bench;

public static partial class CampaignLoad
{
    /// <summary>
    /// A storm of idle connections against one server process (ephemeral store; with --open-files, under that
    /// open-file limit): whether it stays alive and serves a normal client while they are open, and its resident
    /// memory before, during and after.
    /// </summary>
    private static async Task<int> IdleStorm(string serverDll, Options o)
    {
        // With a limit of 1024 this runs prlimit --nofile=1024:1024 dotnet and the server, setting
        // the soft and hard limits alike so that the server cannot raise its own. Port 0 lets the
        // system choose a free port.
        var start = new ProcessStartInfo(o.OpenFiles is null ? "dotnet" : "prlimit") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (o.OpenFiles is { } n ? new[] { $"--nofile={n}:{n}", "dotnet" } : []).Concat([serverDll, "--ephemeral", "--urls", "http://127.0.0.1:0"]))
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        var warnings = new List<string>();
        try
        {
            var first = await server.StandardOutput.ReadLineAsync().ConfigureAwait(false) ?? throw new InvalidOperationException("the server did not start");
            // The address is the fifth word of the first line the server prints, so this depends
            // on that line's wording.
            var url = new Uri(first.Split(' ')[4]);
            // Reading must go on even if no warning comes: a full pipe would block the server as
            // it writes.
            _ = Task.Run(async () =>
            {
                while (await server.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
                    if (line.StartsWith("warning", StringComparison.Ordinal)) lock (warnings) warnings.Add(line);
            });
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "demo-token");
            // Gives the status code, or the exception's name on a timeout or failed connection, so
            // a refused client becomes a result and does not end the run.
            async Task<string> Normal()
            {
                try
                {
                    using var r = await http.GetAsync(new Uri(url, "/api/v2/context")).ConfigureAwait(false);
                    return ((int)r.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    return e.GetType().Name;
                }
            }
            long Resident()
            {
                // Process keeps the figures it has read; without the refresh each sample would
                // repeat the first.
                server.Refresh();
                return server.WorkingSet64 / (1 << 20);
            }
            // Warms the server up, so that memory taken by its first requests is not blamed on the
            // connections.
            for (var i = 0; i < 50; i++) await Normal().ConfigureAwait(false);
            await Task.Delay(1000).ConfigureAwait(false);
            var before = Resident();
            var sockets = new List<Socket>(o.Idle);
            var failed = 0;
            for (var i = 0; i < o.Idle; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, url.Port)).ConfigureAwait(false);
                    sockets.Add(s);
                }
                catch (SocketException)
                {
                    // Refused connections are counted and reported but do not decide the exit
                    // code.
                    failed++;
                    s.Dispose();
                }
            }
            await Task.Delay(2000).ConfigureAwait(false);
            // The parts are evaluated from left to right, all while the sockets are still open:
            // alive is settled before the normal request is sent. A server that has exited reports
            // 0 MB.
            var (alive, during, normal) = (!server.HasExited, server.HasExited ? 0 : Resident(), await Normal().ConfigureAwait(false));
            foreach (var s in sockets) s.Dispose();
            await Task.Delay(6000).ConfigureAwait(false);
            var after = server.HasExited ? 0 : Resident();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{o.Idle} idle connections{(o.OpenFiles is { } m ? $" against an open-file limit of {m}" : "")}: {failed} failed to connect; server alive: {alive}; "
                + $"a normal client while they were open: {normal}; resident memory {before} MB before, {during} MB with them, {after} MB 6 s after they closed"));
            lock (warnings)
                foreach (var w in warnings.Take(5)) Console.WriteLine("  " + w);
            // Growth of up to 20 MB passes: 100 MB before and 120 MB after is accepted, 121 MB is
            // not.
            return alive && normal == "200" && after - before <= 20 ? 0 : 1;
        }
        finally
        {
            // Disposing a Process only releases its handle, so the server has to be killed here,
            // also when something above throws.
            if (!server.HasExited) server.Kill();
        }
    }
}
