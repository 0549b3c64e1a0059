/*
 * Builds the JSON bodies of the penalty game's answers: a started match, a scored one, a
 * leaderboard and the rivalry between clubs. Each public method hands a callback to Write, which
 * owns the buffer and the writer and returns the finished bytes. Property names are written out by
 * hand, so renaming a C# member leaves the JSON as it is.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cancha.CampaignServer;

/// <summary>The bodies of the score requests, read by name.</summary>
internal static class ScorePayloads
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        // Disposing the writer flushes it into the buffer, so the bytes may only be read after
        // this block.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            body(w);
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] MatchStarted(string matchId, int seed) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("matchId", matchId);
        w.WriteNumber("seed", seed);
        w.WriteEndObject();
    });

    /// <summary>A scored match: its counts, the player's best in the club, and their rank of how many in the club's table of the week.</summary>
    public static byte[] MatchScored(int goals, int shots, int best, int rank, int players) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("goals", goals);
        w.WriteNumber("shots", shots);
        w.WriteNumber("best", best);
        w.WriteNumber("rank", rank);
        w.WriteNumber("players", players);
        w.WriteEndObject();
    });

    /// <summary>
    /// The two optional parts differ: without a week the property is left out, while a missing own
    /// line is written as null.
    /// </summary>
    public static byte[] Leaderboard(string game, string club, string period, string? week, Standing standing, string ownName) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("game", game);
        w.WriteString("club", club);
        w.WriteString("period", period);
        if (week is not null)
            w.WriteString("week", week);
        w.WriteStartArray("entries");
        // Other players' names go out shortened, "Ana Peña" as "Ana P."; only the own line carries
        // the name the caller passed.
        foreach (var e in standing.Top)
            Entry(w, e, ScoreNames.Display(e.Name));
        w.WriteEndArray();
        w.WritePropertyName("own");
        if (standing.Own is { } own)
            Entry(w, own, ownName);
        else
            w.WriteNullValue();
        w.WriteNumber("players", standing.Entries);
        w.WriteEndObject();
    });

    /// <summary>
    /// Takes the name apart from the entry, whose Name is never written here, so the caller decides
    /// how much of it shows.
    /// </summary>
    private static void Entry(Utf8JsonWriter w, ScoreEntry e, string name)
    {
        w.WriteStartObject();
        w.WriteNumber("rank", e.Rank);
        w.WriteString("name", name);
        w.WriteString("club", e.Club);
        w.WriteNumber("score", e.Score);
        w.WriteEndObject();
    }

    /// <summary>Each club's total and its share of both; an even split while neither has scored.</summary>
    public static byte[] Rivalry(string period, string? week, IReadOnlyList<string> clubs, IReadOnlyDictionary<string, long> totals) => Write(w =>
    {
        // A club missing from the totals counts as zero.
        var sum = clubs.Sum(c => totals.GetValueOrDefault(c));
        w.WriteStartObject();
        w.WriteString("period", period);
        if (week is not null)
            w.WriteString("week", week);
        w.WriteStartArray("clubs");
        foreach (var c in clubs)
        {
            var total = totals.GetValueOrDefault(c);
            w.WriteStartObject();
            w.WriteString("club", c);
            w.WriteNumber("total", total);
            // Totals of 30 and 10 give 0.75 and 0.25. With a sum of zero the division would give
            // NaN, which the JSON writer refuses, so two clubs get 0.5 each.
            w.WriteNumber("share", sum == 0 ? 1.0 / clubs.Count : Math.Round((double)total / sum, 4));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
