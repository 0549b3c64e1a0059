using System.Globalization;
using System.Text.Json;
using Cancha.Module.Shell;
using Cancha.Platform.Net;

namespace Cancha.Module.Scores;

/// <summary>
/// The score requests of the Campaign API: a match's seed, a recorded match to score, the tables and the
/// clubs' rivalry. Their bodies are read by name; anything else is a server that does not keep scores.
/// </summary>
public static class ScoresApi
{
    public const string StartPath = "/api/games/penalty/start";
    public const string ScorePath = "/api/games/penalty";
    public const string LeaderboardPath = "/api/leaderboard";
    public const string RivalryPath = "/api/rivalry";

    public static WebRequest StartMatch(string baseUrl, string authorization) => new(HttpMethod.Post, baseUrl + StartPath)
    {
        ContentType = CampaignApi.JsonContentType,
        Body = WebClient.Ascii("{}"),
        Headers = [new("Authorization", authorization)],
    };

    public static WebRequest ScoreMatch(string baseUrl, string authorization, string matchId, string club, string recording) => new(HttpMethod.Post, baseUrl + ScorePath)
    {
        ContentType = CampaignApi.JsonContentType,
        Body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["matchId"] = matchId, ["club"] = club, ["recording"] = recording }),
        Headers = [new("Authorization", authorization)],
    };

    public static WebRequest Leaderboard(string baseUrl, string authorization, string game, string club, string period, int limit) =>
        new(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"{baseUrl}{LeaderboardPath}?game={game}&club={club}&period={period}&limit={limit}"))
        {
            Headers = [new("Authorization", authorization)],
        };

    public static WebRequest Rivalry(string baseUrl, string authorization, string period) =>
        new(HttpMethod.Get, $"{baseUrl}{RivalryPath}?period={period}")
        {
            Headers = [new("Authorization", authorization)],
        };

    /// <summary>The match id and seed of a start answer; null when the body is not one.</summary>
    public static (string MatchId, int Seed)? ReadStart(string body) => Read(body, root =>
        root.GetProperty("matchId").GetString() is { Length: > 0 and <= 64 } id ? (id, root.GetProperty("seed").GetInt32()) : ((string, int)?)null);

    public static MatchScore? ReadScore(string body) => Read(body, root => new MatchScore(
        root.GetProperty("goals").GetInt32(), root.GetProperty("shots").GetInt32(), root.GetProperty("best").GetInt32(),
        root.GetProperty("rank").GetInt32(), root.TryGetProperty("players", out var p) ? p.GetInt32() : 0));

    public static ScoreTable? ReadTable(string body) => Read(body, root =>
    {
        var entries = root.GetProperty("entries").EnumerateArray().Select(Entry).ToList();
        var own = root.GetProperty("own");
        return new ScoreTable(entries, own.ValueKind == JsonValueKind.Null ? null : Entry(own), root.GetProperty("players").GetInt32());
    });

    /// <summary>Each club's share of the rivalry (0 to 1) and total, by club code.</summary>
    public static IReadOnlyDictionary<string, (long Total, double Share)>? ReadRivalry(string body) => Read(body, root =>
        (IReadOnlyDictionary<string, (long, double)>)root.GetProperty("clubs").EnumerateArray().ToDictionary(
            c => c.GetProperty("club").GetString() ?? "", c => (c.GetProperty("total").GetInt64(), Math.Clamp(c.GetProperty("share").GetDouble(), 0, 1))));

    private static ScoreLine Entry(JsonElement e) =>
        new(e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString() ?? "", e.GetProperty("club").GetString() ?? "", e.GetProperty("score").GetInt32());

    private static T? Read<T>(string body, Func<JsonElement, T?> read)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? read(doc.RootElement) : default;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return default;
        }
    }

    /// <summary>The "error" of an error body, for the log; null when there is none.</summary>
    public static string? ErrorOf(string body) => Read(body, root => root.TryGetProperty("error", out var e) ? e.GetString() : null);
}
