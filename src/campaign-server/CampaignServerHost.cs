using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using BadHttpRequestException = Microsoft.AspNetCore.Http.BadHttpRequestException;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;
using Microsoft.AspNetCore.StaticFiles;
using OpenTelemetry.Metrics;

namespace Cancha.CampaignServer;

/// <summary>
/// The local Campaign API: the rounds context, trivia questions and verdicts, the video catalogue and the
/// media files, on a loopback port, for known bearer tokens only.
/// </summary>
public sealed partial class CampaignServerHost : IAsyncDisposable
{
    private const string Json = "application/json; charset=utf-8";
    private const string TokenItem = "cancha.token";
    private const string DroppedItem = "cancha.dropped";
    private const string UserItem = "cancha.user";
    private const string QuestionItem = "cancha.question";
    private const string AnswerItem = "cancha.answer";
    private const string AnswerPath = "/api/games/trivia";
    // a probe's answer comes within 2 s whatever the driver does
    private static readonly TimeSpan ReadinessWait = TimeSpan.FromSeconds(1.5);
    // a request's call of the store: past this the database counts as gone and the request gets a 503
    internal static readonly TimeSpan StoreDeadline = TimeSpan.FromSeconds(3);
    // what a 503 for a store outage asks the client to wait (seconds)
    private const string StoreRetryAfter = "2";
    // the API's bodies are a few dozen bytes
    internal const int MaxBodySize = 64 * 1024;

    private readonly Socket listener;
    private readonly CampaignContent content;
    private readonly ICampaignStore store;
    private readonly MediaFiles media;
    private readonly Action<string> log;
    private readonly Dictionary<int, ContentQuestion> questionsById;
    private readonly Dictionary<string, (ContentQuestion Question, byte[] Payload)[]> questionsByCategory;
    private readonly string[] categories;
    private readonly FileExtensionContentTypeProvider contentTypes = new();
    private readonly RefusalLog refusals;
    private readonly ConnectionGate connections;
    private readonly Timer housekeeping;
    private readonly RateLimits rateLimits;
    private readonly ServerMetrics? metrics;
    private readonly IReadOnlyList<IPNetwork> trustedProxies;
    // beyond loopback the client's address says something: the request lines carry it
    private readonly bool logAddresses;
    private readonly byte[]? faultsToken;
    private WebApplication? app;
    private readonly Uri? publicUrl;
    private byte[]? catalogue;
    private int stopped;
    private volatile bool stopping;
    private readonly TimeProvider time;
    private readonly int? replayConcurrency;
    private readonly Func<int>? matchSeeds;
    private readonly ScoreTables tables;
    private readonly TimeSpan replayQueueTimeout;
    private readonly TimeSpan replayCpuBudget;

    /// <summary>Where the server answers ("http://127.0.0.1:PORT/"), known from <see cref="Open"/> on.</summary>
    public Uri BaseUrl { get; }
    public FaultRegistry Faults { get; }
    public string ContentPath => content.FilePath;

    /// <summary>The content's guest user (token, name, e-mail), whom a host without a signed-in user stands in with; null when there is none.</summary>
    public (string Token, string Name, string Email)? Guest =>
        content.Users.FirstOrDefault(u => u.Guest) is { } g ? (g.Token, g.Name, g.Email) : null;
    /// <summary>The folder of the database, or null when ephemeral or on PostgreSQL.</summary>
    public string? DataDir { get; }
    /// <summary>Where tokens and rounds are kept, for a start line: "ephemeral", "data DIR" or "postgres HOST:PORT/DB".</summary>
    public string StoreDescription => store.Description;

    private CampaignServerHost(CampaignServerOptions options, CampaignContent content, ICampaignStore store, string? dataDir, byte[] signingKey, Socket listener)
    {
        this.listener = listener;
        var bound = (IPEndPoint)listener.LocalEndPoint!;
        BaseUrl = new UriBuilder(Uri.UriSchemeHttp, bound.Address.ToString(), bound.Port).Uri;
        publicUrl = options.PublicUrl;
        this.content = content;
        this.store = store;
        DataDir = dataDir;
        log = options.Log ?? Console.WriteLine;
        media = new MediaFiles(content.Folder, signingKey);
        Faults = new FaultRegistry(options.Faults);
        time = options.Time;
        replayConcurrency = options.ReplayConcurrency;
        matchSeeds = options.MatchSeeds;
        tables = new ScoreTables(options.Time, options.ScoreTableMaxAge);
        replayQueueTimeout = options.ReplayQueueTimeout;
        replayCpuBudget = options.ReplayCpuBudget;
        faultsToken = options.FaultsToken is { } t ? System.Text.Encoding.UTF8.GetBytes(t) : null;
        refusals = new RefusalLog(log);
        connections = new ConnectionGate(options.MaxConnections ?? ConnectionGate.DefaultLimit(ConnectionGate.OpenFileLimit()), refusals);
        rateLimits = options.RateLimits;
        trustedProxies = options.TrustedProxies;
        logAddresses = options.ListenAnyAddress || trustedProxies.Count > 0;
        if (options.Metrics)
        {
            metrics = new ServerMetrics(connections);
            refusals.Counted = metrics.Refused;
        }
        housekeeping = new Timer(_ => connections.ReturnMemoryAfterStorm(), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        questionsById = content.Questions.ToDictionary(q => q.Id);
        questionsByCategory = content.Questions.GroupBy(q => q.Category, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(q => (q, Payloads.Question(q))).ToArray(), StringComparer.Ordinal);
        categories = [.. questionsByCategory.Keys];
    }

    /// <summary>
    /// Loads the content, opens the store and starts listening. A content file that cannot be served throws
    /// <see cref="ContentFileException"/> naming the file and the fault.
    /// </summary>
    public static async Task<CampaignServerHost> StartAsync(CampaignServerOptions options, CancellationToken ct = default)
    {
        var host = Open(options);
        try
        {
            await host.ListenAsync(ct).ConfigureAwait(false);
            return host;
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// The first half of <see cref="StartAsync"/>: loads the content, opens the store and binds the port, so
    /// <see cref="BaseUrl"/>, <see cref="Guest"/> and <see cref="RegisterToken"/> serve at once. Requests wait in
    /// the port's queue until <see cref="ListenAsync"/> has started the web host, which is the larger half.
    /// </summary>
    public static CampaignServerHost Open(CampaignServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IPAddress.IsLoopback(options.Address) && !options.ListenAnyAddress)
            throw new ArgumentException($"the campaign server listens on loopback only, not on {options.Address}, unless told to listen on any address", nameof(options));
        foreach (var t in options.Tokens)
        {
            if (string.IsNullOrEmpty(t) || t.Any(char.IsWhiteSpace))
                throw new ArgumentException("a token must be non-empty and hold no blanks", nameof(options));
        }

        if (options.PublicUrl is { } publicUrl && !IsPublicUrl(publicUrl))
            throw new ArgumentException($"a public URL is http:// or https:// with a host and no path, query or fragment, not '{publicUrl}'", nameof(options));
        if (options.Postgres is not null && (options.Ephemeral || options.DataDir is not null))
            throw new ArgumentException("PostgreSQL is a store of its own: not with Ephemeral or DataDir", nameof(options));
        if (options.FaultsToken is { } faultsToken && (!options.Faults || faultsToken.Length == 0 || faultsToken.Any(char.IsWhiteSpace)))
            throw new ArgumentException("a faults token goes with Faults, and is non-empty with no blanks", nameof(options));
        if (options.MaxConnections is < 1)
            throw new ArgumentException("the connection limit is at least 1", nameof(options));

        var content = CampaignContent.Load(options.ContentPath ?? CampaignServerOptions.SampleContentPath);
        var signingKey = options.SigningKeyFile is null ? RandomNumberGenerator.GetBytes(SigningKey.Length) : SigningKey.LoadOrCreate(options.SigningKeyFile);
        var dataDir = options.Ephemeral || options.Postgres is not null ? null : Path.GetFullPath(options.DataDir ?? CampaignServerOptions.DefaultDataDir);
        ICampaignStore store = options.Postgres is not null ? PostgresStore.Open(options.Postgres, content.RoundsPerUser, options.StoreWait, options.Log ?? Console.Error.WriteLine)
            : dataDir is null ? UserStore.OpenEphemeral(content.RoundsPerUser)
            : UserStore.Open(dataDir, content.RoundsPerUser);
        Socket? listener = null;
        try
        {
            store.Register(content.Users);
            store.Register([.. options.Tokens.Distinct(StringComparer.Ordinal).Select(t => new ContentUser(t, "Invitado", ""))], onlyNew: true);
            // the fault control's token opens no fan's rounds, and no fan's token opens the fault control
            if (options.FaultsToken is { } controlToken && store.Find(controlToken) is not null)
                throw new ArgumentException("the faults token is a fan's token; choose one of its own", nameof(options));
            listener = Bind(new IPEndPoint(options.Address, options.Port));
            return new CampaignServerHost(options, content, store, dataDir, signingKey, listener);
        }
        catch
        {
            listener?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Builds the web host and starts answering on the port <see cref="Open"/> bound; once only.</summary>
    public async Task ListenAsync(CancellationToken ct = default)
    {
        if (app is not null)
            throw new InvalidOperationException("the campaign server listens already");
        app = Build();
        await app.StartAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Binds the port as the web server itself would, and queues connections from then on.</summary>
    private static Socket Bind(IPEndPoint endPoint)
    {
        Socket? socket = null;
        try
        {
            socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endPoint);
            socket.Listen();
            return socket;
        }
        catch (SocketException e)
        {
            socket?.Dispose();
            // what the web server says of a port it cannot take
            throw new IOException($"Failed to bind to address http://{endPoint}: {e.Message}", e);
        }
    }
    /// <summary>An address of scheme, host and port only, where links can be put after.</summary>
    internal static bool IsPublicUrl(Uri url) =>
        url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) && url.Host.Length > 0
        && url.AbsolutePath == "/" && url.Query.Length == 0 && url.Fragment.Length == 0 && url.UserInfo.Length == 0;

    /// <summary>Makes a token known (the host's session token). A known token keeps its rounds.</summary>
    public void RegisterToken(string token, string name, string email)
    {
        if (string.IsNullOrEmpty(token) || token.Any(char.IsWhiteSpace))
            throw new ArgumentException("a token must be non-empty and hold no blanks", nameof(token));
        store.Register([new ContentUser(token, name ?? "", email ?? "")]);
    }

    /// <summary>The rounds the token's user has left; throws for an unknown token.</summary>
    public int RoundsLeft(string token) =>
        (store.Find(token) ?? throw new KeyNotFoundException("the token is not known to the campaign server")).Rounds;

    public void SetRoundsLeft(string token, int rounds) => store.SetRounds(token, rounds);

    /// <summary>Forgets the token's answers: every question is new to its user again (a test's fresh game).</summary>
    public void ForgetAnswers(string token) => store.ForgetAnswers(token);

    public async Task StopAsync(CancellationToken ct = default)
    {
        stopping = true;
        // Kestrel stops taking connections at once and lets the requests in flight finish
        if (app is not null && Interlocked.Exchange(ref stopped, 1) == 0)
            await app.StopAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync().ConfigureAwait(false);
        }
        finally
        {
            if (app is not null)
                await app.DisposeAsync().ConfigureAwait(false);
            // the web host closes the port it took over; one never handed to it is closed here
            listener.Dispose();
            replays?.Dispose();
            store.Dispose();
            await housekeeping.DisposeAsync().ConfigureAwait(false);
            failedAuth?.Dispose();
            metrics?.Dispose();
            refusals.Dispose();
        }
    }

    /// <summary>
    /// The whole request pipeline, in the order a request meets it: the connection limit, Kestrel's own limits,
    /// then the request line in the log (and the statuses of client faults and store outages), the probes, the
    /// fault control, the token check, injected faults, and the endpoints.
    /// </summary>
    private WebApplication Build()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // no settings file to watch: the server is configured by its options alone, and the watcher's
            // set-up is start-up time the host's window waits for
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LineLoggerProvider(log, refusals));
        // Kestrel tells of the requests it refuses itself (headers too large or too slow, a broken request line)
        // at debug level only: counted, not written a line each
        builder.Logging.AddFilter(LineLoggerProvider.BadRequests, LogLevel.Debug);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // every store call has a deadline, so the requests in flight end within seconds of a stop
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        AddRateLimits(builder.Services, rateLimits);
        if (metrics is not null)
        {
            // requests by route and status with their durations (ASP.NET Core's own), Kestrel's connections,
            // the rate limiter's, and ours
            builder.Services.AddOpenTelemetry().WithMetrics(m => m
                .AddAspNetCoreInstrumentation()
                .AddMeter("Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting", ServerMetrics.MeterName)
                .AddPrometheusExporter());
        }
        builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listener);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(listener.LocalEndPoint!, l =>
            {
                l.Protocols = HttpProtocols.Http1;
                l.Use(connections.Around);
            });
            k.AddServerHeader = false;
            // each limit refuses with its own status: 413 for a body, 431 for headers, 408 for a slow client
            k.Limits.MaxRequestBodySize = MaxBodySize;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 64;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            k.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        });

        var web = builder.Build();
        if (trustedProxies.Count > 0)
        {
            // first of all, so the log and the rate limits see the client rather than the load balancer; only the
            // last address of the header, the one the trusted proxy added (a client may send any it likes)
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var network in trustedProxies)
                forwarded.KnownIPNetworks.Add(network);
            web.UseForwardedHeaders(forwarded);
        }
        web.Use(LogRequest);
        web.Use(ExactMethods);
        web.Use(Probes);
        // GET /metrics, like the probes without a token: for a scraper inside, never routed from outside
        if (metrics is not null)
            web.UseOpenTelemetryPrometheusScrapingEndpoint();
        if (faultsToken is not null)
            web.Use(FaultControl);
        web.Use(Authenticate);
        // per token: answers and reads (the endpoints name their policy); failed tokens are limited per address
        // in the token check itself
        web.UseRateLimiter();
        if (Faults.Enabled)
            web.Use(InjectFault);

        web.MapGet("/api/v2/context", Context).RequireRateLimiting(ReadPolicy);
        web.MapGet(AnswerPath, Question).RequireRateLimiting(ReadPolicy);
        web.MapPost(AnswerPath, Answer).RequireRateLimiting(AnswerPolicy);
        web.MapGet("/api/videoshowcase", Catalogue).RequireRateLimiting(ReadPolicy);
        web.MapPost(PenaltyStartPath, StartPenalty).RequireRateLimiting(AnswerPolicy);
        web.MapPost(PenaltyPath, ScorePenalty).RequireRateLimiting(AnswerPolicy);
        web.MapGet("/api/leaderboard", Leaderboard).RequireRateLimiting(ReadPolicy);
        web.MapGet("/api/rivalry", Rivalry).RequireRateLimiting(ReadPolicy);
        web.MapMethods("/media/{**file}", ["GET", "HEAD"], (Delegate)Media).RequireRateLimiting(ReadPolicy);
        return web;
    }

    /// <summary>The connections open now, and the most the server holds at once.</summary>
    public (int Open, int Limit) Connections => (connections.Open, connections.Limit);

    // ---- middleware ----

    private async Task LogRequest(HttpContext ctx, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        // a connection with a request in flight is never the one closed to make room for another
        var connection = ctx.Features.Get<ConnectionGate.Entry>();
        connection?.RequestStarted();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // the client's fault, met while reading its body (too large, too slow, cut off, badly chunked): its
            // own status (Kestrel tells of it too, which counts it among the refusals)
            await Refuse(ctx, e.StatusCode, BodyFault(e.StatusCode), e.Message).ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is OverflowException)
        {
            // the web server's chunk reader meets a chunk size past its range as an overflow, not as a bad request
            refusals.Count("400 " + BodyFault(StatusCodes.Status400BadRequest));
            await Refuse(ctx, StatusCodes.Status400BadRequest, BodyFault(StatusCodes.Status400BadRequest), "the chunk size is out of range").ConfigureAwait(false);
        }
        catch (StoreUnavailableException e)
        {
            refusals.Count("503 store unavailable (" + e.Message + ")");
            if (!ctx.Response.HasStarted)
                ctx.Response.Headers.RetryAfter = StoreRetryAfter;
            await Refuse(ctx, StatusCodes.Status503ServiceUnavailable, "store_unavailable", "the store does not answer; try again soon").ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ctx.RequestAborted.IsCancellationRequested)
        {
            log($"error in {ctx.Request.Method} {ctx.Request.Path}: {e.GetType().Name}: {e.Message}");
            if (!ctx.Response.HasStarted)
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        catch (OperationCanceledException)
        {
            // the client went away; nothing to answer
        }
        finally
        {
            connection?.RequestEnded();
        }
        // the path only: the query may hold a media signature
        var status = ctx.Items.ContainsKey(DroppedItem) ? "dropped" : ctx.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
        log(logAddresses
            ? string.Create(CultureInfo.InvariantCulture, $"{ctx.Request.Method} {ctx.Request.Path} {status} {watch.Elapsed.TotalMilliseconds:0.0} ms from {ctx.Connection.RemoteIpAddress}")
            : string.Create(CultureInfo.InvariantCulture, $"{ctx.Request.Method} {ctx.Request.Path} {status} {watch.Elapsed.TotalMilliseconds:0.0} ms"));
    }

    private static string RequestFault(int status) => status switch
    {
        StatusCodes.Status408RequestTimeout => "request_too_slow",
        StatusCodes.Status413PayloadTooLarge => "body_too_large",
        StatusCodes.Status414UriTooLong => "request_line_too_long",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "headers_too_large",
        StatusCodes.Status405MethodNotAllowed or StatusCodes.Status501NotImplemented => "method_not_known",
        _ => "bad_request",
    };

    private static string BodyFault(int status) => status switch
    {
        StatusCodes.Status413PayloadTooLarge => "body_too_large",
        StatusCodes.Status408RequestTimeout => "body_too_slow",
        _ => "bad_body",
    };

    /// <summary>Answers a refused request with its status and a problem body, unless the answer has begun.</summary>
    private static async Task Refuse(HttpContext ctx, int status, string error, string message)
    {
        if (ctx.Response.HasStarted) return;
        try
        {
            await Problem(ctx, status, error, message).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            // the connection is being closed under the answer
            ctx.Response.StatusCode = status;
        }
    }

    private static readonly string[] MethodNames = ["GET", "HEAD", "POST", "PUT", "DELETE", "OPTIONS", "PATCH", "TRACE", "CONNECT"];

    /// <summary>
    /// Methods are case-sensitive: "HeAD" or "get" is no method the server knows, although routing would take
    /// them for HEAD and GET while the web server does not (a "HeAD" answered as HEAD ends with a body shorter
    /// than its length). Such a request gets 501, as any method the server does not implement.
    /// </summary>
    private static async Task ExactMethods(HttpContext ctx, RequestDelegate next)
    {
        var method = ctx.Request.Method;
        if (!MethodNames.Contains(method, StringComparer.Ordinal) && MethodNames.Contains(method, StringComparer.OrdinalIgnoreCase))
        {
            await Problem(ctx, StatusCodes.Status501NotImplemented, "method_not_implemented", "methods are case-sensitive: '" + method.ToUpperInvariant() + "' is known, '" + method + "' is not").ConfigureAwait(false);
            return;
        }
        await next(ctx).ConfigureAwait(false);
    }

    /// <summary>The probes of a load balancer or orchestrator: no token needed, no faults applied.</summary>
    private async Task Probes(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value;
        if (path is not ("/healthz" or "/readyz"))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.Headers.Allow = "GET, HEAD";
            await Problem(ctx, StatusCodes.Status405MethodNotAllowed, "method_not_allowed", "a probe answers GET and HEAD only").ConfigureAwait(false);
            return;
        }
        if (path == "/healthz")
        {
            await WriteJson(ctx, Payloads.Status("alive")).ConfigureAwait(false);
            return;
        }
        // ready: the content was loaded at start, the database answers (soon enough for a probe), and no stop has begun
        var ready = !stopping && await IsStoreReachable().ConfigureAwait(false);
        ctx.Response.StatusCode = ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        await WriteJson(ctx, Payloads.Status(ready ? "ready" : stopping ? "stopping" : "database_unreachable")).ConfigureAwait(false);
    }

    /// <summary>Whether the store answers within <see cref="ReadinessWait"/>, whatever its driver does meanwhile.</summary>
    private async Task<bool> IsStoreReachable()
    {
        using var soon = new CancellationTokenSource(ReadinessWait);
        try
        {
            return await store.IsReachableAsync(soon.Token).AsTask().WaitAsync(soon.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// A request's call of the store, held to <see cref="StoreDeadline"/>: whatever the driver does, the request
    /// goes on when the deadline passes, and an outage becomes <see cref="StoreUnavailableException"/> (a 503).
    /// </summary>
    private ValueTask<T> Stored<T>(Func<ICampaignStore, string, CancellationToken, ValueTask<T>> call, string token) => Stored<string, T>(call, token);

    private async ValueTask<T> Stored<TArg, T>(Func<ICampaignStore, TArg, CancellationToken, ValueTask<T>> call, TArg arg)
    {
        using var deadline = new CancellationTokenSource(StoreDeadline);
        try
        {
            var pending = call(store, arg, deadline.Token);
            return pending.IsCompletedSuccessfully ? pending.Result : await pending.AsTask().WaitAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            metrics?.StoreError("deadline");
            throw new StoreUnavailableException("no answer within the deadline", e);
        }
        catch (Exception e) when (PostgresStore.IsOutage(e) || e is Microsoft.Data.Sqlite.SqliteException)
        {
            metrics?.StoreError(e.GetType().Name);
            throw new StoreUnavailableException(e.GetType().Name, e);
        }
    }

    /// <summary>
    /// The fault control over HTTP: POST "/_faults" adds one, DELETE clears them, with the faults token only (a
    /// fan's token never opens it).
    /// </summary>
    private async Task FaultControl(HttpContext ctx, RequestDelegate next)
    {
        if (!ctx.Request.Path.Equals("/_faults", StringComparison.Ordinal))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var given = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? System.Text.Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()) : [];
        if (!CryptographicOperations.FixedTimeEquals(given, faultsToken))
        {
            await Unauthorized(ctx).ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsDelete(ctx.Request.Method))
        {
            Faults.Clear();
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
        }
        else if (HttpMethods.IsPost(ctx.Request.Method))
            await AddFault(ctx).ConfigureAwait(false);
        else
        {
            ctx.Response.Headers.Allow = "POST, DELETE";
            await Problem(ctx, StatusCodes.Status405MethodNotAllowed, "method_not_allowed", "the fault control takes POST and DELETE").ConfigureAwait(false);
        }
    }

    private async Task Authenticate(HttpContext ctx, RequestDelegate next)
    {
        if (await RefusedAsGuessing(ctx).ConfigureAwait(false))
            return;
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            var token = header[scheme.Length..].Trim();
            if (ChecksTokenItself(ctx.Request) && token.Length > 0)
            {
                ctx.Items[TokenItem] = token;
                await next(ctx).ConfigureAwait(false);
                return;
            }
            if (await FindUser(token).ConfigureAwait(false) is { } user)
            {
                ctx.Items[TokenItem] = token;
                ctx.Items[UserItem] = user;
                await next(ctx).ConfigureAwait(false);
                return;
            }
        }
        var path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith(MediaFiles.Prefix, StringComparison.Ordinal) && media.Verify(path, ctx.Request.Query["sig"].ToString()))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        await Unauthorized(ctx).ConfigureAwait(false);
    }

    // not the request's abort token: once read, an abort reaches it later, from another thread, and a
    // connection dropped by a fault would be logged as answered
    private ValueTask<UserRecord?> FindUser(string token) => Stored(static (s, t, ct) => s.FindAsync(t, ct), token);

    /// <summary>
    /// An answer checks its token in the statement that uses the round, which spares the store a statement for
    /// every right answer. Not with faults, which must come after the token check; nor for a client that waits
    /// for "100 Continue", which learns of a bad token before it sends the body.
    /// </summary>
    private bool ChecksTokenItself(HttpRequest request) =>
        !Faults.Enabled && request.Path.Equals(AnswerPath, StringComparison.Ordinal)
        && ((HttpMethods.IsPost(request.Method) && request.Headers.Expect.Count == 0) || HttpMethods.IsGet(request.Method));


    private async Task InjectFault(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.Request.Path.Equals("/_faults", StringComparison.Ordinal))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        if (await Faults.ApplyAsync(ctx).ConfigureAwait(false))
        {
            if (ctx.RequestAborted.IsCancellationRequested)
                ctx.Items[DroppedItem] = true;
            return;
        }
        await next(ctx).ConfigureAwait(false);
    }

    // ---- endpoints ----

    private Task Context(HttpContext ctx)
    {
        // read from the store for this request by the token check
        var user = (UserRecord)ctx.Items[UserItem]!;
        return WriteJson(ctx, Payloads.Context(user, content.RoundsPerUser, categories, DateTimeOffset.UtcNow));
    }

    private async Task Question(HttpContext ctx)
    {
        // the questions this user has answered before, whose verdict stands (the module's own list starts empty at
        // each start); the same look-up is the request's token check
        if (await Stored(static (s, t, ct) => s.AnsweredAsync(t, ct), (string)ctx.Items[TokenItem]!).ConfigureAwait(false) is not { } before)
        {
            await Unauthorized(ctx).ConfigureAwait(false);
            return;
        }
        var category = ctx.Request.Query["category"].ToString();
        var answered = new HashSet<int>(before);
        foreach (var value in ctx.Request.Query["answered"])
        {
            foreach (var part in (value ?? "").Split(','))
            {
                if (part.Length == 0) continue;
                if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                {
                    await Problem(ctx, StatusCodes.Status400BadRequest, "bad_answered", "answered must list question ids separated by commas").ConfigureAwait(false);
                    return;
                }
                answered.Add(id);
            }
        }
        if (questionsByCategory.TryGetValue(category, out var questions))
        {
            foreach (var (q, payload) in questions)
            {
                if (!answered.Contains(q.Id))
                {
                    await WriteJson(ctx, payload).ConfigureAwait(false);
                    return;
                }
            }
        }
        await Problem(ctx, StatusCodes.Status404NotFound, "no_questions_left", "no question of this category is left").ConfigureAwait(false);
    }

    private async Task Answer(HttpContext ctx)
    {
        var token = (string)ctx.Items[TokenItem]!;
        int status;
        string? error, message;
        try
        {
            (status, error, message) = await ReadAnswer(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException) when (!ctx.Items.ContainsKey(UserItem))
        {
            // a body that could not be read (too large, cut off): an unknown token still hears 401 first
            if (await FindUser(token).ConfigureAwait(false) is not null)
                throw;
            await Unauthorized(ctx).ConfigureAwait(false);
            return;
        }
        if (error is not null)
        {
            // an answer's token is checked where it is recorded; a refused one's here, unless done before
            if (!ctx.Items.ContainsKey(UserItem) && await FindUser(token).ConfigureAwait(false) is null)
                await Unauthorized(ctx).ConfigureAwait(false);
            else
                await Problem(ctx, status, error, message!).ConfigureAwait(false);
            return;
        }
        var (question, answerId) = ((ContentQuestion)ctx.Items[QuestionItem]!, (int)ctx.Items[AnswerItem]!);
        var given = new AnswerGiven(token, question.Id, answerId, status == StatusCodes.Status200OK);
        if (await Stored(static (s, a, ct) => s.AnswerAsync(a.Token, a.Question, a.Answer, a.Correct, ct), given).ConfigureAwait(false) is not { } verdict)
        {
            await Unauthorized(ctx).ConfigureAwait(false);
            return;
        }
        if (verdict.RoundUsed && !verdict.Repeat)
        {
            metrics?.RoundUsed();
            await ScoreTriviaPoint(token, question).ConfigureAwait(false);
        }
        if (!verdict.Correct)
        {
            ctx.Response.StatusCode = StatusCodes.Status422UnprocessableEntity;
            await WriteJson(ctx, Payloads.Verdict(correct: false, roundsLeft: null, repeat: verdict.Repeat)).ConfigureAwait(false);
            return;
        }
        await WriteJson(ctx, Payloads.Verdict(correct: true, verdict.RoundsLeft, verdict.RoundUsed, verdict.Repeat)).ConfigureAwait(false);
    }

    private readonly record struct AnswerGiven(string Token, int Question, int Answer, bool Correct);

    /// <summary>The answer's verdict before any round is used: 200 for the right answer, 422 for a wrong one, else a problem.</summary>
    private async Task<(int Status, string? Error, string? Message)> ReadAnswer(HttpContext ctx)
    {
        if (!ctx.Request.HasJsonContentType())
            return (StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "an answer is sent as application/json");
        int questionId, answerId;
        using (var doc = await ReadJson(ctx).ConfigureAwait(false))
        {
            var root = doc?.RootElement;
            if (root is not { ValueKind: JsonValueKind.Object } r
                || !r.TryGetProperty("questionid", out var q) || q.ValueKind != JsonValueKind.Number || !q.TryGetInt32(out questionId)
                || !r.TryGetProperty("answerid", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetInt32(out answerId))
                return (StatusCodes.Status400BadRequest, "malformed_answer", doc is null ? "the body is not JSON" : "the body needs whole numbers questionid and answerid");
        }
        if (!questionsById.TryGetValue(questionId, out var question))
            return (StatusCodes.Status404NotFound, "unknown_question", "no question has this id");
        ctx.Items[QuestionItem] = question;
        ctx.Items[AnswerItem] = answerId;
        return (question.CorrectAnswerId == answerId ? StatusCodes.Status200OK : StatusCodes.Status422UnprocessableEntity, null, null);
    }

    /// <summary>
    /// The body as a JSON document, or null when it is not JSON, which includes a string or member name holding
    /// a lone surrogate (an unpaired "\ud800" escape): such text has no meaning, and is refused wherever it is.
    /// </summary>
    private static async Task<JsonDocument?> ReadJson(HttpContext ctx)
    {
        JsonDocument doc;
        try
        {
            doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return null;
        }
        if (HasLoneSurrogate(doc.RootElement))
        {
            doc.Dispose();
            return null;
        }
        return doc;
    }

    private static bool HasLoneSurrogate(JsonElement node)
    {
        try
        {
            switch (node.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in node.EnumerateObject())
                    {
                        // reading the name unescapes it, which throws for a lone surrogate
                        _ = member.Name;
                        if (HasLoneSurrogate(member.Value)) return true;
                    }
                    return false;
                case JsonValueKind.Array:
                    foreach (var item in node.EnumerateArray())
                    {
                        if (HasLoneSurrogate(item)) return true;
                    }
                    return false;
                case JsonValueKind.String:
                    _ = node.GetString();
                    return false;
                default:
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private Task Catalogue(HttpContext ctx)
    {
        catalogue ??= Payloads.Catalogue(content.Videos, link => media.Link(publicUrl ?? BaseUrl, link));
        return WriteJson(ctx, catalogue);
    }

    private IResult Media(string file)
    {
        var path = media.Resolve(file);
        if (path is null)
            return Results.Content(System.Text.Encoding.UTF8.GetString(Payloads.Error("not_found", "no such media file")), Json, statusCode: StatusCodes.Status404NotFound);
        if (!contentTypes.TryGetContentType(path, out var type))
            type = "application/octet-stream";
        return Results.File(path, type, enableRangeProcessing: true, lastModified: File.GetLastWriteTimeUtc(path));
    }

    private async Task AddFault(HttpContext ctx)
    {
        if (!ctx.Request.HasJsonContentType())
        {
            await Problem(ctx, StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "a fault is sent as application/json").ConfigureAwait(false);
            return;
        }
        using var doc = await ReadJson(ctx).ConfigureAwait(false);
        var error = doc is null ? "the body is not JSON" : Faults.AddFromJson(doc.RootElement);
        if (error is not null)
            await Problem(ctx, StatusCodes.Status400BadRequest, "bad_fault", error).ConfigureAwait(false);
        else
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private static Task Problem(HttpContext ctx, int status, string error, string message)
    {
        ctx.Response.StatusCode = status;
        return WriteJson(ctx, Payloads.Error(error, message));
    }

    private static Task WriteJson(HttpContext ctx, byte[] body)
    {
        ctx.Response.ContentType = Json;
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }

    /// <summary>
    /// Hands the framework's warnings and errors to the server's log; the requests Kestrel refuses itself are
    /// counted in the refusals instead.
    /// </summary>
    private sealed class LineLoggerProvider(Action<string> log, RefusalLog refusals) : ILoggerProvider
    {
        public const string BadRequests = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

        public ILogger CreateLogger(string categoryName) => categoryName == BadRequests ? new RefusalLogger(refusals) : new LineLogger(log, categoryName);
        public void Dispose() { }

        private sealed class LineLogger(Action<string> log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel))
                    log($"{logLevel.ToString().ToLowerInvariant()}: {category}: {formatter(state, exception)}");
            }
        }

        private sealed class RefusalLogger(RefusalLog refusals) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // a refused request carries its status; the rest (a connection closed under a request) is no refusal.
                // By status only: the message may quote what the client sent, which has no place in a log or a metric
                if (exception is BadHttpRequestException bad)
                    refusals.Count(string.Create(CultureInfo.InvariantCulture, $"{bad.StatusCode} {RequestFault(bad.StatusCode)}"));
            }
        }
    }
}
