/*
 * Handles the score requests. StartPenalty stores a match with its seed under the caller's token;
 * ScorePenalty later loads that match, replays the sent recording with the stored seed and stores
 * the resulting goals once. ScoreTriviaPoint adds a club point after a right answer, while
 * Leaderboard and Rivalry read the totals for a week or for all time. Store calls go through Store
 * and replays through one shared pool. The handlers expect the caller's token, and Leaderboard
 * also the user record, in the request's items.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Cancha.PenaltyReplay;

namespace Cancha.CampaignServer;

/// <summary>
/// The scores: a penalty match is handed a seed when it starts and scored by replaying its recording here, so
/// the goals are the server's count and not the client's word; right trivia answers are points; the tables
/// and the clubs' rivalry are read from what was scored.
/// </summary>
public sealed partial class CampaignServerHost
{
    internal const string PenaltyStartPath = "/api/games/penalty/start";
    internal const string PenaltyPath = "/api/games/penalty";
    /// <summary>
    /// 262144 bytes; a body of exactly this size is still accepted.
    /// </summary>
    internal const int MaxScoreBody = 256 * 1024;
    private const int MaxTableLength = 100;

    /// <summary>The clubs, and the trivia category about each: a right answer about a club is a point for it.</summary>
    private static readonly (string Club, string Category)[] Clubs = [("KOV", "AR-EQ1"), ("PLN", "AR-EQ2")];
    /// <summary>
    /// Derived from Clubs, so a new club is accepted by the checks as soon as it is added there.
    /// The error messages spell the codes out and have to be changed by hand.
    /// </summary>
    private static readonly string[] ClubCodes = [.. Clubs.Select(c => c.Club)];

    private ReplayPool? replays;

    /// <summary>Takes one replay slot until disposed.</summary>
    internal Task<IDisposable> HoldReplaySlotAsync() => Replays.HoldAsync();

    /// <summary>
    /// Built at first use. Racing first requests may each run the factory, but only one pool is
    /// kept and returned to them all, so the concurrency limit holds for the whole host. Without a
    /// configured value it is the number of processors.
    /// </summary>
    private ReplayPool Replays => LazyInitializer.EnsureInitialized(ref replays, () => new ReplayPool(
        replayConcurrency ?? Environment.ProcessorCount, replayQueueTimeout, replayCpuBudget));

    /// <summary>
    /// The week depends on the content's time zone: the same instant can fall in different weeks in
    /// UTC and in the campaign's zone.
    /// </summary>
    private string WeekOf(DateTimeOffset now) => ScorePeriod.WeekOf(now, content.TimeZone);

    private string Token(HttpContext ctx) => (string)ctx.Items[TokenItem]!;

    /// <summary>A call of the store held to the requests' deadline, an outage answered 503 (see <see cref="Stored"/>).</summary>
    private ValueTask<T> Store<T>(Func<ICampaignStore, CancellationToken, ValueTask<T>> call) => Stored((s, _, ct) => call(s, ct), "");

    /// <summary>
    /// The match is stored before the client hears of it, so an id that was handed out can be found
    /// again by ScorePenalty.
    /// </summary>
    private async Task StartPenalty(HttpContext ctx)
    {
        // 16 random bytes give 32 hex characters, within the 64 that ScorePenalty accepts for an
        // id.
        var matchId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // the range the module's own random numbers draw a seed from
        var seed = matchSeeds?.Invoke() ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        var token = Token(ctx);
        await Store(async (s, ct) =>
        {
            await s.CreateMatchAsync(matchId, token, seed, time.GetUtcNow(), ct).ConfigureAwait(false);
            // Store needs a result, and creating a match has none to give.
            return true;
        }).ConfigureAwait(false);
        await WriteJson(ctx, ScorePayloads.MatchStarted(matchId, seed)).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks run from cheap to costly: size, type, shape and club need no store, the match needs
    /// one look-up, and only then is a replay slot asked for. Each refusal writes its own answer
    /// and returns.
    /// </summary>
    private async Task ScorePenalty(HttpContext ctx)
    {
        var token = Token(ctx);
        // A body sent without its length compares as false here and is measured by ReadBounded
        // instead.
        if (ctx.Request.ContentLength > MaxScoreBody)
        {
            await TooLarge(ctx).ConfigureAwait(false);
            return;
        }
        if (!ctx.Request.HasJsonContentType())
        {
            await Problem(ctx, StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "a match to score is sent as application/json").ConfigureAwait(false);
            return;
        }
        // a match's recording is larger than the other requests' bodies: this request alone may send up to its own limit
        if (ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxScoreBody + 1;
        var body = await ReadBounded(ctx).ConfigureAwait(false);
        if (body is null)
        {
            await TooLarge(ctx).ConfigureAwait(false);
            return;
        }
        string matchId, club, recording;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // The kinds are tested before GetString, which throws on a number or an object. A
            // string with a lone surrogate escape still throws there and ends in the catch as a
            // 400.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("matchId", out var m) || m.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("club", out var c) || c.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("recording", out var r) || r.ValueKind != JsonValueKind.String)
            {
                await Problem(ctx, StatusCodes.Status400BadRequest, "malformed_score", "the body needs strings matchId, club and recording").ConfigureAwait(false);
                return;
            }
            (matchId, club, recording) = (m.GetString()!, c.GetString()!, r.GetString()!);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            await Problem(ctx, StatusCodes.Status400BadRequest, "malformed_score", "the body is not JSON").ConfigureAwait(false);
            return;
        }
        // Case matters: "kov" is refused.
        if (!ClubCodes.Contains(club, StringComparer.Ordinal))
        {
            await Problem(ctx, StatusCodes.Status400BadRequest, "unknown_club", "club must be KOV or PLN").ConfigureAwait(false);
            return;
        }
        // An empty or overlong id skips the store and gets the same 404 as an unknown one.
        var match = matchId.Length is > 0 and <= 64 ? await Store((s, ct) => s.FindMatchAsync(matchId, ct)).ConfigureAwait(false) : null;
        // someone else's match is as unknown to this caller as one that never was
        if (match is null || !CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(match.TokenHash), System.Text.Encoding.ASCII.GetBytes(TokenDigest.Of(token))))
        {
            await Problem(ctx, StatusCodes.Status404NotFound, "unknown_match", "no match of yours has this id").ConfigureAwait(false);
            return;
        }
        // Spares a replay for a match already done. It does not settle a race: two requests can
        // both pass here, and the result of ScoreMatchAsync below decides between them.
        if (match.Scored)
        {
            await Problem(ctx, StatusCodes.Status409Conflict, "match_scored", "this match was scored already").ConfigureAwait(false);
            return;
        }
        // The seed comes from the stored match, not from the request, so a recording is judged
        // against the seed this match was given.
        var outcome = await Replays.ReplayAsync(recording, match.Seed, ctx.RequestAborted).ConfigureAwait(false);
        if (outcome is null)
        {
            // Nothing has been stored for this try, so the same match can be sent again after the
            // two seconds.
            ctx.Response.Headers.RetryAfter = "2";
            await Problem(ctx, StatusCodes.Status503ServiceUnavailable, "replay_busy", "every replayer is busy: send the match again in a moment").ConfigureAwait(false);
            return;
        }
        if (!outcome.Counts)
        {
            // A version mismatch gets its own code so that a client can tell it from a bad
            // recording; other verdicts that do not count share recording_invalid.
            var error = outcome.Verdict == ReplayVerdict.WrongVersion ? "recording_version" : "recording_invalid";
            log($"penalty match refused: {error}: {outcome.Detail}");
            await Problem(ctx, StatusCodes.Status422UnprocessableEntity, error, outcome.Detail).ConfigureAwait(false);
            return;
        }
        // Taken after the replay and used for both the time and the week, so the two agree. A
        // match started on Sunday and scored after Monday 00:00 counts for the new week.
        var now = time.GetUtcNow();
        var week = WeekOf(now);
        // False means the match was scored in the meantime, for example by a parallel request, and
        // this result is dropped.
        if (!await Store((s, ct) => s.ScoreMatchAsync(matchId, token, club, outcome.Goals, outcome.Shots, now, week, ct)).ConfigureAwait(false))
        {
            await Problem(ctx, StatusCodes.Status409Conflict, "match_scored", "this match was scored already").ConfigureAwait(false);
            return;
        }
        // Both standings are read after the match is stored. This one, over all time, supplies the
        // caller's best for the club; the next, for this week, supplies the rank and the number of
        // entries.
        var best = await Store((s, ct) => s.StandingAsync("penalty", ScorePeriod.All, club, 0, token, ct)).ConfigureAwait(false);
        var ranked = await Store((s, ct) => s.StandingAsync("penalty", week, club, 0, token, ct)).ConfigureAwait(false);
        // Without a standing of the caller's own, the rank is reported as 0 and the best as this
        // match's goals.
        var rank = ranked.Own?.Rank ?? 0;
        log(string.Create(CultureInfo.InvariantCulture, $"penalty match scored: goals {outcome.Goals}, shots {outcome.Shots}, {club} rank {rank} of {ranked.Entries}"));
        await WriteJson(ctx, ScorePayloads.MatchScored(outcome.Goals, outcome.Shots, best.Own?.Score ?? outcome.Goals, rank, ranked.Entries)).ConfigureAwait(false);
    }

    /// <summary>The body whole, or null when it runs past the limit (a body sent without its length too).</summary>
    private static async Task<byte[]?> ReadBounded(HttpContext ctx)
    {
        // One byte more than the announced length lets the final empty read happen without
        // growing: 1000 gives 1001. With no length it starts at 16384. ScorePenalty has already
        // refused lengths over the limit, so the cast to int cannot overflow.
        var buffer = new byte[Math.Min(MaxScoreBody + 1, (int?)ctx.Request.ContentLength + 1 ?? 16 * 1024)];
        var length = 0;
        while (true)
        {
            // A full buffer must grow before the next read: reading into zero bytes returns 0,
            // which would pass for the end of the body.
            if (length == buffer.Length)
            {
                if (buffer.Length > MaxScoreBody)
                    return null;
                // From 16384 it doubles to 262144, then grows by a single byte. That byte tells a
                // body of exactly the limit from a longer one.
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxScoreBody + 1));
            }
            var read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted).ConfigureAwait(false);
            if (read == 0)
                return buffer[..length];
            // A read may return fewer bytes than asked for, so the loop goes on until one returns
            // 0.
            length += read;
            if (length > MaxScoreBody)
                return null;
        }
    }

    private static Task TooLarge(HttpContext ctx) =>
        Problem(ctx, StatusCodes.Status413PayloadTooLarge, "body_too_large", $"a match to score is at most {MaxScoreBody / 1024} KB");

    /// <summary>After a right answer has used a round: a point for its user and the club the question is about.</summary>
    private async Task ScoreTriviaPoint(string token, ContentQuestion question)
    {
        // When no category matches, FirstOrDefault gives an empty tuple whose Club is null, and
        // the answer earns no point. A question in "AR-EQ1" gives one to KOV.
        var club = Clubs.FirstOrDefault(c => c.Category == question.Category).Club;
        if (club is null)
            return;
        var now = time.GetUtcNow();
        try
        {
            // Only an unavailable store is tolerated here; other exceptions reach the caller.
            await Store(async (s, ct) =>
            {
                await s.AddTriviaPointAsync(token, club, now, WeekOf(now), ct).ConfigureAwait(false);
                return true;
            }).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e)
        {
            // the round is used and the answer right: the player hears so, and only the point is lost
            log($"trivia point not kept: the store is unavailable ({e.Message})");
        }
    }

    /// <summary>
    /// The game must be given; club defaults to all, period to week and limit to 10. A parameter
    /// that is present but empty, such as "club=", does not take the default and is refused.
    /// </summary>
    private async Task Leaderboard(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var game = q["game"].ToString();
        var club = q["club"].Count == 0 ? "all" : q["club"].ToString();
        var period = q["period"].Count == 0 ? "week" : q["period"].ToString();
        var limit = 10;
        if (game is not ("penalty" or "trivia"))
        {
            await Problem(ctx, StatusCodes.Status400BadRequest, "bad_query", "game must be penalty or trivia").ConfigureAwait(false);
            return;
        }
        if (club != "all" && !ClubCodes.Contains(club, StringComparer.Ordinal))
        {
            await Problem(ctx, StatusCodes.Status400BadRequest, "bad_query", "club must be KOV, PLN or all").ConfigureAwait(false);
            return;
        }
        if (period is not ("week" or "all"))
        {
            await Problem(ctx, StatusCodes.Status400BadRequest, "bad_query", "period must be week or all").ConfigureAwait(false);
            return;
        }
        // NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail, as does a number too
        // large for an int; 0 parses but is below 1. With no limit given, the parse is skipped and
        // 10 stays.
        if (q["limit"].Count > 0 && (!int.TryParse(q["limit"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
        {
            await Problem(ctx, StatusCodes.Status400BadRequest, "bad_query", "limit must be a whole number from 1").ConfigureAwait(false);
            return;
        }
        // A larger limit is cut, not refused: 500 returns at most 100 rows.
        limit = Math.Min(limit, MaxTableLength);
        // Null stands for all time in the answer, while the store and the tables are asked with
        // ScorePeriod.All.
        var week = period == "week" ? WeekOf(time.GetUtcNow()) : null;
        var token = Token(ctx);
        // The table is requested by game, period and club only. The limit and the caller are
        // applied afterwards by Standing, so one table can serve callers with different limits.
        var table = await tables.GetAsync(game, week ?? ScorePeriod.All, club == "all" ? null : club,
            ct => Store((s, deadline) => s.TableAsync(game, week ?? ScorePeriod.All, club == "all" ? null : club, deadline))).ConfigureAwait(false);
        // The caller's row is looked up by the token's digest, the form in which matches keep
        // their owner too.
        var standing = table.Standing(limit, TokenDigest.Of(token));
        var user = (UserRecord)ctx.Items[UserItem]!;
        await WriteJson(ctx, ScorePayloads.Leaderboard(game, club, period, week, standing, ScoreNames.Display(user.Name))).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the same period values as Leaderboard, but reads the totals from the store on each
    /// request instead of going through the tables.
    /// </summary>
    private async Task Rivalry(HttpContext ctx)
    {
        var period = ctx.Request.Query["period"].Count == 0 ? "week" : ctx.Request.Query["period"].ToString();
        if (period is not ("week" or "all"))
        {
            await Problem(ctx, StatusCodes.Status400BadRequest, "bad_query", "period must be week or all").ConfigureAwait(false);
            return;
        }
        var week = period == "week" ? WeekOf(time.GetUtcNow()) : null;
        var totals = await Store((s, ct) => s.ClubTotalsAsync(week ?? ScorePeriod.All, ct)).ConfigureAwait(false);
        // ClubCodes is passed beside the totals, so the payload is given the full list of clubs
        // whatever the store returned.
        await WriteJson(ctx, ScorePayloads.Rivalry(period, week, ClubCodes, totals)).ConfigureAwait(false);
    }
}
