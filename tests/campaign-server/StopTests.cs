/*
 * Runs the built server as its own process and checks that SIGTERM stops it gracefully. A request
 * is held half sent over a raw socket while the signal goes out, new connections are tried until
 * they are refused, and only then is the body sent. The answer must still arrive complete and the
 * process must exit with 0. The order matters: the request has to be accepted before the signal,
 * and its body withheld until the listener has closed.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Cancha.CampaignServer.Tests;

public class StopTests
{
    [Fact]
    public async Task On_SIGTERM_the_server_refuses_new_connections_finishes_the_request_in_flight_and_exits_0()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose a free port, so the address has to be read from the
        // program's output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "cancha-campaign-server.dll"), "--ephemeral", "--urls", "http://127.0.0.1:0" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // One limit of 60 seconds shared by all the waits below, so a server that hangs fails the
        // test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            var first = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
            // The address is the fifth word of the first output line, so changing that line's
            // wording breaks this test.
            var url = new Uri(first.Split(' ')[4]);
            var (id, right, _) = TriviaTests.SampleQuestions("AR-EQ1")[0];
            var body = Encoding.ASCII.GetBytes(Server.AnswerBody(id, right));

            // an answer whose body waits for "100 Continue": once that comes, the request is in the server's hands
            using var inFlight = new TcpClient();
            await inFlight.ConnectAsync(url.Host, url.Port, timeout.Token);
            var stream = inFlight.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"POST /api/games/trivia HTTP/1.1\r\nHost: {url.Authority}\r\nAuthorization: Bearer {Server.DemoToken}\r\n"
                + $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\nExpect: 100-continue\r\n\r\n"), timeout.Token);
            // The same reader is used for the final answer, since it may already have buffered
            // bytes beyond the lines read here.
            var reader = new StreamReader(stream, Encoding.ASCII);
            Assert.StartsWith("HTTP/1.1 100", await reader.ReadLineAsync(timeout.Token), StringComparison.Ordinal);
            Assert.Equal("", await reader.ReadLineAsync(timeout.Token));

            // Process.Kill would end the server outright, so the signal is sent with the system's
            // kill command.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync(timeout.Token);
            // new connections are refused once the stop has begun
            while (true)
            {
                // A connection that still succeeds means the listener is not closed yet; it is
                // dropped unused and tried again after 20 ms.
                using var late = new TcpClient();
                try
                {
                    await late.ConnectAsync(url.Host, url.Port, timeout.Token);
                }
                // refused, or reset when it reached the backlog just as the listener closed
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
                {
                    break;
                }
                await Task.Delay(20, timeout.Token);
            }
            // The listener is closed but the process lives on, waiting for the request in flight.
            Assert.False(process.HasExited);

            await stream.WriteAsync(body, timeout.Token);
            // Returns only when the server closes the connection.
            var rest = await reader.ReadToEndAsync(timeout.Token);
            Assert.StartsWith("HTTP/1.1 200", rest, StringComparison.Ordinal);
            Assert.Contains("\"roundsLeft\":2", rest, StringComparison.Ordinal);
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
