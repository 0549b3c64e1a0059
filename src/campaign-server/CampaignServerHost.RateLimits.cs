using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Cancha.CampaignServer;

public sealed partial class CampaignServerHost
{
    private const string AnswerPolicy = "answers";
    private const string ReadPolicy = "reads";

    /// <summary>Failed authentications per client address: a bucket a minute's worth deep, refilled evenly.</summary>
    private PartitionedRateLimiter<IPAddress>? failedAuth;

    /// <summary>A bucket of <paramref name="perMinute"/> requests that refills evenly over the minute; none for 0.</summary>
    private static RateLimitPartition<TKey> PerMinute<TKey>(TKey key, int perMinute) where TKey : notnull =>
        perMinute <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
                QueueLimit = 0,
                // replenished by the partitioned limiter's one timer, not a timer for each of thousands of fans
                AutoReplenishment = false,
            });

    /// <summary>The per-token limits of answers and reads, as ASP.NET Core's rate limiter policies.</summary>
    private void AddRateLimits(IServiceCollection services, RateLimits limits)
    {
        failedAuth = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => PerMinute(address, limits.FailedAuthPerMinute));
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(AnswerPolicy, ctx => PerToken(ctx, limits.AnswersPerMinute));
            o.AddPolicy(ReadPolicy, ctx => PerToken(ctx, limits.ReadsPerMinute));
            o.OnRejected = (rejected, _) => TooMany(rejected.HttpContext, rejected.Lease, "429 " + (IsAnswer(rejected.HttpContext.Request) ? "answer" : "read") + " limit");
        });
    }

    // a media request with a signature and no token is not limited: its links are handed out to be played, a
    // range at a time, by players that share no token
    private static RateLimitPartition<string> PerToken(HttpContext ctx, int perMinute) =>
        ctx.Items[TokenItem] is string token ? PerMinute(token, perMinute) : RateLimitPartition.GetNoLimiter("");

    private static bool IsAnswer(HttpRequest request) => HttpMethods.IsPost(request.Method) && request.Path.Equals(AnswerPath, StringComparison.Ordinal);

    private static IPAddress AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress ?? IPAddress.None;

    /// <summary>The bearer token a request presents, or null when it presents none.</summary>
    private static string? PresentedToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && header[scheme.Length..].Trim() is { Length: > 0 } token ? token : null;
    }

    /// <summary>
    /// True when the request's address has used up its failed authentications: it is answered 429 at once, before
    /// its token costs the store a look-up.
    /// </summary>
    private async Task<bool> RefusedAsGuessing(HttpContext ctx)
    {
        if (failedAuth is null || PresentedToken(ctx.Request) is null) return false;
        var address = AddressOf(ctx);
        if (failedAuth.GetStatistics(address) is not { CurrentAvailablePermits: <= 0 }) return false;
        // none left: a try fails, and its lease says when the next comes (one that came just now is taken)
        using var lease = failedAuth.AttemptAcquire(address, 1);
        if (lease.IsAcquired) return false;
        await TooMany(ctx, lease, "429 failed authentication limit").ConfigureAwait(false);
        return true;
    }

    /// <summary>A request without a known token: 401, or 429 once its address has guessed too often.</summary>
    private async Task Unauthorized(HttpContext ctx)
    {
        // a request that presents no token guesses nothing
        if (failedAuth is not null && PresentedToken(ctx.Request) is not null)
        {
            using var lease = failedAuth.AttemptAcquire(AddressOf(ctx), 1);
            if (!lease.IsAcquired)
            {
                await TooMany(ctx, lease, "429 failed authentication limit").ConfigureAwait(false);
                return;
            }
        }
        ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        await WriteJson(ctx, Payloads.Error("unauthorized", "a known bearer token is needed")).ConfigureAwait(false);
    }

    private async ValueTask TooMany(HttpContext ctx, RateLimitLease lease, string kind)
    {
        refusals.Count(kind);
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
        ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await WriteJson(ctx, Payloads.Error("too_many_requests", "too many requests; try again after the time Retry-After gives")).ConfigureAwait(false);
    }
}
