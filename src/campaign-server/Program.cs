/*
 * Turns the command line into a CampaignServerOptions, starts CampaignServerHost with it and holds
 * the process open until SIGINT or SIGTERM. The arguments are parsed one by one, then checked
 * against each other, and only then are the socket setting and the buffered standard output put in
 * place, both before the host starts. The exit code is 2 for a command line it refuses, 1 for a
 * start that failed with an expected exception, and 0 for help or a stop by signal. Errors go to
 * standard error, so they do not wait in the buffer of standard output.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Cancha.CampaignServer;

const string usage = """
    usage: cancha-campaign-server [--urls http://127.0.0.1:PORT [--listen-any]] [--trust-proxy CIDR]...
                                  [--content FILE] [--token TOKEN]...
                                  [--ephemeral | --data-dir DIR | --postgres CONNECTION]
                                  [--signing-key-file FILE] [--public-url URL] [--faults [--faults-token TOKEN]]
                                  [--store-wait SECONDS] [--max-connections N]
                                  [--limit-failed-auth N] [--limit-answers N] [--limit-reads N] [--metrics]
    """;

// Null means the option was not given, which the checks after the loop depend on.
string? urls = null, contentPath = null, dataDir = null, postgres = null, signingKeyFile = null, publicUrl = null, faultsToken = null;
var storeWait = CampaignServerOptions.DefaultStoreWait;
int? maxConnections = null;
var limits = new RateLimits();
bool ephemeral = false, faults = false, metrics = false, listenAny = false;
var trustedProxies = new List<IPNetwork>();
var tokens = new List<string>();
// The index also moves inside Value(), so an option with a value uses up two arguments in one
// pass.
for (var i = 0; i < args.Length; i++)
{
    // Steps onto the next argument and returns it: for "--token abc" at 0 it returns args[1] and
    // leaves i at 1, and the loop goes on at 2. Whatever follows is taken as the value, even if it
    // starts with dashes. After the call args[i] is the value, no longer the option.
    string Value()
    {
        if (i + 1 >= args.Length)
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }
    try
    {
        // An option given twice keeps its last value, except --token and --trust-proxy, which add
        // to their lists.
        switch (args[i])
        {
            case "--urls": urls = Value(); break;
            case "--content": contentPath = Value(); break;
            case "--token": tokens.Add(Value()); break;
            case "--data-dir": dataDir = Value(); break;
            case "--postgres": postgres = Value(); break;
            case "--signing-key-file": signingKeyFile = Value(); break;
            case "--public-url": publicUrl = Value(); break;
            case "--ephemeral": ephemeral = true; break;
            case "--faults": faults = true; break;
            case "--metrics": metrics = true; break;
            case "--listen-any": listenAny = true; break;
            case "--trust-proxy":
                trustedProxies.Add(IPNetwork.TryParse(Value(), out var network) ? network
                    : IPAddress.TryParse(args[i], out var one) ? new IPNetwork(one, one.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128)
                    : throw new ArgumentException($"--trust-proxy takes a network like 10.0.0.0/24 or an address, not '{args[i]}'"));
                break;
            case "--faults-token": faultsToken = Value(); break;
            case "--store-wait":
                // The invariant culture reads "0.5" as half a second on any machine, and the range
                // test also turns away NaN.
                storeWait = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 0 and <= 3600
                    ? TimeSpan.FromSeconds(seconds) : throw new ArgumentException("--store-wait takes seconds from 0 to 3600");
                break;
            // Arguments are evaluated left to right, so args[i] is still the option's name when it
            // is read; with the two swapped, an error would name the value instead.
            case "--limit-failed-auth": limits = limits with { FailedAuthPerMinute = PerMinute(args[i], Value()) }; break;
            case "--limit-answers": limits = limits with { AnswersPerMinute = PerMinute(args[i], Value()) }; break;
            case "--limit-reads": limits = limits with { ReadsPerMinute = PerMinute(args[i], Value()) }; break;
            case "--max-connections":
                // NumberStyles.None accepts digits alone, so a sign, a space or a separator is
                // refused, as is a number too large for an int.
                maxConnections = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var most) && most > 0
                    ? most : throw new ArgumentException("--max-connections takes a whole number of 1 or more");
                break;
            case "--help" or "-h": Console.WriteLine(usage); return 0;
            default: throw new ArgumentException($"unknown argument {args[i]}");
        }
    }
    catch (ArgumentException e)
    {
        await Console.Error.WriteLineAsync($"error: {e.Message}\n{usage}").ConfigureAwait(false);
        return 2;
    }
}

// Runs before the environment variable is looked at, so a variable set on the machine cannot clash
// with a store named on the command line. Naming none passes.
if (new[] { postgres is not null, dataDir is not null, ephemeral }.Count(x => x) > 1)
{
    await Console.Error.WriteLineAsync($"error: choose one store: --ephemeral, --data-dir or --postgres\n{usage}").ConfigureAwait(false);
    return 2;
}
// the variable stands for --postgres when the command line names no store
if (dataDir is null && !ephemeral && postgres is null
    && Environment.GetEnvironmentVariable(CampaignServerOptions.PostgresVariable) is { Length: > 0 } fromEnvironment)
    postgres = fromEnvironment;

Uri? publicUri = null;
// The address is parsed first, so IsPublicUrl only sees an absolute one. Without the option
// publicUri stays null, and the start line leaves out its links part.
if (publicUrl is not null && (!Uri.TryCreate(publicUrl, UriKind.Absolute, out publicUri) || !CampaignServerHost.IsPublicUrl(publicUri)))
{
    await Console.Error.WriteLineAsync($"error: --public-url takes an http:// or https:// address with a host and no path, like https://campaign.example:8443, not '{publicUrl}'").ConfigureAwait(false);
    return 2;
}

// What holds without --urls: loopback, and port 0, the usual way to ask the system for a free
// port.
IPAddress address = IPAddress.Loopback;
var port = 0;
if (urls is not null)
{
    // AbsolutePath is "/" with or without a trailing slash, so both forms pass; https does not.
    if (!Uri.TryCreate(urls, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
    {
        await Console.Error.WriteLineAsync($"error: --urls takes one address like http://127.0.0.1:5080, not '{urls}'").ConfigureAwait(false);
        return 2;
    }
    // Uri.Host keeps the brackets of an IPv6 address, so "[::1]" becomes "::1" before it is
    // parsed.
    var host = uri.Host.Trim('[', ']');
    // Parsing an address looks up no names, so localhost needs its own case.
    if (host == "localhost")
        address = IPAddress.Loopback;
    else if (!IPAddress.TryParse(host, out address!) || (!IPAddress.IsLoopback(address) && !listenAny))
    {
        // With --listen-any only a host that is no IP address ends here; without it, an address
        // outside loopback does too.
        await Console.Error.WriteLineAsync(listenAny
            ? $"error: --urls takes an IP address (such as 0.0.0.0, 10.0.0.5 or [::]) or localhost, not '{uri.Host}'"
            : $"error: the campaign server listens on loopback only (127.0.0.1, [::1] or localhost) unless --listen-any is given, not on '{uri.Host}'").ConfigureAwait(false);
        return 2;
    }
    // An address without a port gives 80, the default of http, not 0.
    port = uri.Port;
}

if (faultsToken is not null && !faults)
{
    await Console.Error.WriteLineAsync($"error: --faults-token goes with --faults\n{usage}").ConfigureAwait(false);
    return 2;
}

const string inlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
// Comes after the fallback to the environment variable, so it covers both ways to name the
// database. A value already set by whoever runs the server is kept.
if (postgres is not null && Environment.GetEnvironmentVariable(inlineCompletions) is null && !AsksForMultiplexing(postgres))
{
    // Every request's work on PostgreSQL is asynchronous, so it may run on the thread that saw its socket
    // ready, which spares a hand-over to the thread pool per read: about a third of an instance's CPU a
    // request. Not for SQLite, whose calls block, nor with Npgsql's multiplexing, whose write loop then spun
    // for good on a socket thread after a database outage. Read at the first socket, so set before any.
    Environment.SetEnvironmentVariable(inlineCompletions, "1");
}

// The log takes a line a request: written out a tenth of a second at a time instead of one write each, which
// at match-day load took about 4 % of an instance's CPU (more than its JSON bodies), most of it in waking
// whoever reads the log.
var stdout = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 1 << 16) { AutoFlush = false };
// The timer flushes on a pool thread while others write, and a StreamWriter does not allow that by
// itself; the wrapper takes a lock for each call.
Console.SetOut(TextWriter.Synchronized(stdout));
await using var flushing = new Timer(_ => Console.Out.Flush(), null, 100, 100);
// Without automatic flushing, lines written since the last tick, such as the stopping message,
// would be lost at exit.
AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.Out.Flush();

CampaignServerHost server;
try
{
    server = await CampaignServerHost.StartAsync(new CampaignServerOptions
    {
        Address = address,
        ListenAnyAddress = listenAny,
        TrustedProxies = trustedProxies,
        Port = port,
        ContentPath = contentPath,
        DataDir = dataDir,
        Ephemeral = ephemeral,
        Postgres = postgres,
        SigningKeyFile = signingKeyFile,
        PublicUrl = publicUri,
        Faults = faults,
        FaultsToken = faultsToken,
        StoreWait = storeWait,
        MaxConnections = maxConnections,
        RateLimits = limits,
        Metrics = metrics,
        Tokens = tokens,
    }).ConfigureAwait(false);
}
catch (Exception e) when (e is ContentFileException or ArgumentException or IOException or UnauthorizedAccessException
    or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or StoreSchemaException)
{
    // The message alone, without the usage text; an exception of another type is not caught and
    // ends the process with its stack trace.
    await Console.Error.WriteLineAsync($"error: {e.Message}").ConfigureAwait(false);
    return 1;
}

await using (server.ConfigureAwait(false))
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"campaign server listening on {server.BaseUrl} (content {server.ContentPath}; {server.StoreDescription}{(publicUri is null ? "" : $"; links at {publicUri}")}{(faults ? "; faults on" : "")}{(metrics ? "; metrics on" : "")}; at most {server.Connections.Limit} connections)"));
    // whoever started the server waits for this line
    Console.Out.Flush();
    var done = new TaskCompletionSource();
    // Cancel keeps the signal from ending the process at once, so the block can be left in order.
    // TrySetResult lets a second signal pass without an exception. Both registrations end before
    // the server is disposed, as they are declared inside its block.
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
    await done.Task.ConfigureAwait(false);
    // leaving the block stops taking connections and waits for the requests in flight
    Console.WriteLine("campaign server stopping");
}
return 0;

// Leaves the reading to Npgsql's own parser, so the setting is recognised in whatever spelling the
// driver accepts.
static bool AsksForMultiplexing(string connectionString)
{
    try
    {
        return new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Multiplexing;
    }
    catch (ArgumentException)
    {
        // the store refuses it at start, with its message
        return false;
    }
}

// Zero passes and turns the limit off; "-5", "1,000" and 1000001 are refused. The exception is
// caught in the argument loop, which prints it with the usage text.
static int PerMinute(string option, string value) =>
    int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1_000_000
        ? n : throw new ArgumentException($"{option} takes a number of requests a minute, 0 for no limit");
