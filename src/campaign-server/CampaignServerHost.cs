using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;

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
    private const string AnswerPath = "/api/games/trivia";
    private static readonly TimeSpan ReadinessWait = TimeSpan.FromSeconds(2);

    private readonly Socket listener;
    private readonly CampaignContent content;
    private readonly ICampaignStore store;
    private readonly MediaFiles media;
    private readonly Action<string> log;
    private readonly Dictionary<int, ContentQuestion> questionsById;
    private readonly Dictionary<string, (ContentQuestion Question, byte[] Payload)[]> questionsByCategory;
    private readonly string[] categories;
    private readonly FileExtensionContentTypeProvider contentTypes = new();
    private WebApplication? app;
    private readonly Uri? publicUrl;
    private byte[]? catalogue;
    private int stopped;
    private volatile bool stopping;
    private readonly TimeProvider time;
    private readonly int? replayConcurrency;
    private readonly Func<int>? matchSeeds;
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
        replayQueueTimeout = options.ReplayQueueTimeout;
        replayCpuBudget = options.ReplayCpuBudget;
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
        if (!IPAddress.IsLoopback(options.Address))
            throw new ArgumentException($"the campaign server listens on loopback only, not on {options.Address}", nameof(options));
        foreach (var t in options.Tokens)
        {
            if (string.IsNullOrEmpty(t) || t.Any(char.IsWhiteSpace))
                throw new ArgumentException("a token must be non-empty and hold no blanks", nameof(options));
        }

        if (options.PublicUrl is { } publicUrl && !IsPublicUrl(publicUrl))
            throw new ArgumentException($"a public URL is http:// or https:// with a host and no path, query or fragment, not '{publicUrl}'", nameof(options));
        if (options.Postgres is not null && (options.Ephemeral || options.DataDir is not null))
            throw new ArgumentException("PostgreSQL is a store of its own: not with Ephemeral or DataDir", nameof(options));

        var content = CampaignContent.Load(options.ContentPath ?? CampaignServerOptions.SampleContentPath);
        var signingKey = options.SigningKeyFile is null ? RandomNumberGenerator.GetBytes(SigningKey.Length) : SigningKey.LoadOrCreate(options.SigningKeyFile);
        var dataDir = options.Ephemeral || options.Postgres is not null ? null : Path.GetFullPath(options.DataDir ?? CampaignServerOptions.DefaultDataDir);
        ICampaignStore store = options.Postgres is not null ? PostgresStore.Open(options.Postgres, content.RoundsPerUser)
            : dataDir is null ? UserStore.OpenEphemeral(content.RoundsPerUser)
            : UserStore.Open(dataDir, content.RoundsPerUser);
        Socket? listener = null;
        try
        {
            store.Register(content.Users);
            store.Register([.. options.Tokens.Distinct(StringComparer.Ordinal).Select(t => new ContentUser(t, "Invitado", ""))], onlyNew: true);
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
        }
    }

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
        builder.Logging.AddProvider(new LineLoggerProvider(log));
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listener);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(listener.LocalEndPoint!);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1 << 20;
        });

        var web = builder.Build();
        web.Use(LogRequest);
        web.Use(Probes);
        web.Use(Authenticate);
        if (Faults.Enabled)
            web.Use(InjectFault);

        web.MapGet("/api/v2/context", Context);
        web.MapGet(AnswerPath, Question);
        web.MapPost(AnswerPath, Answer);
        web.MapGet("/api/videoshowcase", Catalogue);
        web.MapPost(PenaltyStartPath, StartPenalty);
        web.MapPost(PenaltyPath, ScorePenalty);
        web.MapGet("/api/leaderboard", Leaderboard);
        web.MapGet("/api/rivalry", Rivalry);
        web.MapMethods("/media/{**file}", ["GET", "HEAD"], (Delegate)Media);
        if (Faults.Enabled)
        {
            web.MapPost("/_faults", AddFault);
            web.MapDelete("/_faults", () => { Faults.Clear(); return Results.NoContent(); });
        }
        return web;
    }

    // ---- middleware ----

    private async Task LogRequest(HttpContext ctx, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(ctx).ConfigureAwait(false);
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
        // the path only: the query may hold a media signature
        var status = ctx.Items.ContainsKey(DroppedItem) ? "dropped" : ctx.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
        log(string.Create(CultureInfo.InvariantCulture, $"{ctx.Request.Method} {ctx.Request.Path} {status} {watch.Elapsed.TotalMilliseconds:0.0} ms"));
    }

    /// <summary>The probes of a load balancer or orchestrator: no token needed, no faults applied.</summary>
    private async Task Probes(HttpContext ctx, RequestDelegate next)
    {
        switch (ctx.Request.Path.Value)
        {
            case "/healthz":
                await WriteJson(ctx, Payloads.Status("alive")).ConfigureAwait(false);
                return;
            case "/readyz":
                // ready: the content was loaded at start, the database answers (soon enough for a probe), and
                // no stop has begun
                using (var soon = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted))
                {
                    soon.CancelAfter(ReadinessWait);
                    var ready = !stopping && await store.IsReachableAsync(soon.Token).ConfigureAwait(false);
                    ctx.Response.StatusCode = ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
                    await WriteJson(ctx, Payloads.Status(ready ? "ready" : stopping ? "stopping" : "database_unreachable")).ConfigureAwait(false);
                }
                return;
            default:
                await next(ctx).ConfigureAwait(false);
                return;
        }
    }

    private async Task Authenticate(HttpContext ctx, RequestDelegate next)
    {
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
    private ValueTask<UserRecord?> FindUser(string token) => store.FindAsync(token, CancellationToken.None);

    /// <summary>
    /// An answer checks its token in the statement that uses the round, which spares the store a statement for
    /// every right answer. Not with faults, which must come after the token check; nor for a client that waits
    /// for "100 Continue", which learns of a bad token before it sends the body.
    /// </summary>
    private bool ChecksTokenItself(HttpRequest request) =>
        !Faults.Enabled && HttpMethods.IsPost(request.Method) && request.Path.Equals(AnswerPath, StringComparison.Ordinal)
        && request.Headers.Expect.Count == 0;

    private static Task Unauthorized(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return WriteJson(ctx, Payloads.Error("unauthorized", "a known bearer token is needed"));
    }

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

    private Task Question(HttpContext ctx)
    {
        var category = ctx.Request.Query["category"].ToString();
        var answered = new HashSet<int>();
        foreach (var value in ctx.Request.Query["answered"])
        {
            foreach (var part in (value ?? "").Split(','))
            {
                if (part.Length == 0) continue;
                if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                    return Problem(ctx, StatusCodes.Status400BadRequest, "bad_answered", "answered must list question ids separated by commas");
                answered.Add(id);
            }
        }
        if (questionsByCategory.TryGetValue(category, out var questions))
        {
            foreach (var (q, payload) in questions)
            {
                if (!answered.Contains(q.Id))
                    return WriteJson(ctx, payload);
            }
        }
        return Problem(ctx, StatusCodes.Status404NotFound, "no_questions_left", "no question of this category is left");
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
        catch (Exception e) when (e is not OperationCanceledException && !ctx.Items.ContainsKey(UserItem))
        {
            // a body that could not be read (too large, cut off): an unknown token still hears 401 first
            if (await FindUser(token).ConfigureAwait(false) is not null)
                throw;
            await Unauthorized(ctx).ConfigureAwait(false);
            return;
        }
        // a right answer's token is checked where its round is used; any other answer's here, unless done before
        if (status != StatusCodes.Status200OK && !ctx.Items.ContainsKey(UserItem) && await FindUser(token).ConfigureAwait(false) is null)
        {
            await Unauthorized(ctx).ConfigureAwait(false);
            return;
        }
        if (status == StatusCodes.Status422UnprocessableEntity)
        {
            ctx.Response.StatusCode = status;
            await WriteJson(ctx, Payloads.Verdict(correct: false, roundsLeft: null)).ConfigureAwait(false);
            return;
        }
        if (error is not null)
        {
            await Problem(ctx, status, error, message!).ConfigureAwait(false);
            return;
        }
        if (await store.UseRoundAsync(token, ctx.RequestAborted).ConfigureAwait(false) is not { } use)
        {
            await Unauthorized(ctx).ConfigureAwait(false);
            return;
        }
        if (use.Used && ctx.Items[QuestionItem] is ContentQuestion answered)
            await ScoreTriviaPoint(token, answered).ConfigureAwait(false);
        await WriteJson(ctx, Payloads.Verdict(correct: true, use.Left, use.Used)).ConfigureAwait(false);
    }

    /// <summary>The answer's verdict before any round is used: 200 for the right answer, 422 for a wrong one, else a problem.</summary>
    private async Task<(int Status, string? Error, string? Message)> ReadAnswer(HttpContext ctx)
    {
        int questionId, answerId;
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted).ConfigureAwait(false);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("questionid", out var q) || q.ValueKind != JsonValueKind.Number || !q.TryGetInt32(out questionId)
                || !root.TryGetProperty("answerid", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetInt32(out answerId))
                return (StatusCodes.Status400BadRequest, "malformed_answer", "the body needs whole numbers questionid and answerid");
        }
        catch (JsonException)
        {
            return (StatusCodes.Status400BadRequest, "malformed_answer", "the body is not JSON");
        }
        if (!questionsById.TryGetValue(questionId, out var question))
            return (StatusCodes.Status404NotFound, "unknown_question", "no question has this id");
        ctx.Items[QuestionItem] = question;
        return (question.CorrectAnswerId == answerId ? StatusCodes.Status200OK : StatusCodes.Status422UnprocessableEntity, null, null);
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
        string? error;
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted).ConfigureAwait(false);
            error = Faults.AddFromJson(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string with an unpaired "\ud800" escape
            error = "the body is not JSON";
        }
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

    /// <summary>Hands the framework's warnings and errors to the server's log.</summary>
    private sealed class LineLoggerProvider(Action<string> log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(log, categoryName);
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
    }
}
