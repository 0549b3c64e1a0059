using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cancha.CampaignServer;

/// <summary>
/// The response bodies. The module reads them by position only, so the order of the members written here is
/// the contract; the names are ours.
/// </summary>
internal static class Payloads
{
    // accented letters and the Spanish question marks stay as they are
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal const string CampaignId = "cancha-copa-de-clubes";

    // activities of the campaign in the order the context lists them; "trivia" must stay at position 10
    private static readonly string[] Activities =
        ["registro", "escaneo", "penales", "selfie", "videos", "album", "encuesta", "tienda", "sorteo", "ranking", "trivia", "compartir"];

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            body(w);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Rounds context: root → 2 "campaign" → 3 "activities" → 10 "trivia" (array of periods) → 0 the current
    /// period → 7 "roundsLeft".
    /// </summary>
    public static byte[] Context(UserRecord user, int roundsPerUser, IEnumerable<string> categories, DateTimeOffset now) => Write(w =>
    {
        var cats = categories.ToList();
        w.WriteStartObject();
        w.WriteString("status", "ok");                                          // 0
        w.WriteStartObject("user");                                             // 1
        w.WriteString("name", user.Name);
        w.WriteString("email", user.Email);
        w.WriteString("locale", "es");
        w.WriteEndObject();
        w.WriteStartObject("campaign");                                         // 2
        w.WriteString("id", CampaignId);                                        // 2.0
        w.WriteString("name", "Copa de Clubes");                                // 2.1
        w.WriteStartArray("clubs");                                             // 2.2
        WriteClub(w, "KOV", "Deportivo Kovar", "AR-EQ1");
        WriteClub(w, "PLN", "Atlético Planura", "AR-EQ2");
        w.WriteEndArray();
        w.WriteStartObject("activities");                                       // 2.3
        for (var i = 0; i < Activities.Length; i++)
        {
            if (Activities[i] == "trivia")
            {
                w.WriteStartArray("trivia");                                    // 2.3.10
                w.WriteStartObject();                                           // 2.3.10.0: the current period
                w.WriteString("period", now.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture)); // 0
                w.WriteString("startsAt", new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero).ToString("O", System.Globalization.CultureInfo.InvariantCulture)); // 1
                w.WriteString("status", "open");                                // 2
                w.WriteStartArray("categories");                                // 3
                foreach (var c in cats) w.WriteStringValue(c);
                w.WriteEndArray();
                w.WriteNumber("roundsPerUser", roundsPerUser);                  // 4
                w.WriteNumber("roundsPlayed", Math.Max(0, roundsPerUser - user.Rounds)); // 5
                w.WriteBoolean("canPlay", user.Rounds > 0);                     // 6
                w.WriteNumber("roundsLeft", user.Rounds);                       // 7
                w.WriteEndObject();
                w.WriteEndArray();
            }
            else
            {
                w.WriteStartObject(Activities[i]);
                w.WriteBoolean("enabled", true);
                w.WriteEndObject();
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteString("serverTime", now.ToString("O", System.Globalization.CultureInfo.InvariantCulture)); // 3
        w.WriteEndObject();
    });

    private static void WriteClub(Utf8JsonWriter w, string code, string name, string triviaCategory)
    {
        w.WriteStartObject();
        w.WriteString("code", code);
        w.WriteString("name", name);
        w.WriteString("triviaCategory", triviaCategory);
        w.WriteEndObject();
    }

    /// <summary>Question: 0 id (number), 1 question, 2 category, 3 answers as {id, text}. Never which is right.</summary>
    public static byte[] Question(ContentQuestion q) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("id", q.Id);
        w.WriteString("question", q.Text);
        w.WriteString("category", q.Category);
        w.WriteStartArray("answers");
        foreach (var a in q.Answers)
        {
            w.WriteStartObject();
            w.WriteNumber("id", a.Id);
            w.WriteString("text", a.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>Catalogue: an array of records 0 id, 1 title, 2 YouTube id, 3 category code, 4 url, 5 thumbnail, 6 captions (a subtitle file, or empty).</summary>
    public static byte[] Catalogue(IEnumerable<ContentVideo> videos, Func<string, string> link) => Write(w =>
    {
        w.WriteStartArray();
        foreach (var v in videos)
        {
            w.WriteStartObject();
            w.WriteNumber("id", v.Id);
            w.WriteString("title", v.Title);
            w.WriteString("youtubeId", v.YoutubeId ?? "");
            w.WriteString("category", v.Category);
            w.WriteString("url", link(v.Url));
            w.WriteString("thumbnail", link(v.Thumbnail));
            w.WriteString("captions", link(v.Captions));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    public static byte[] Error(string error, string message) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("error", error);
        w.WriteString("message", message);
        w.WriteEndObject();
    });

    /// <summary>
    /// The verdict: 0 correct, and for a right answer 1 the rounds left and 2 whether this answer used one (a
    /// right answer with no round left uses none).
    /// </summary>
    public static byte[] Verdict(bool correct, int? roundsLeft, bool roundUsed = false, bool repeat = false) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("correct", correct);
        if (roundsLeft is { } r)
        {
            w.WriteNumber("roundsLeft", r);
            w.WriteBoolean("roundUsed", roundUsed);
        }
        // after the members a first verdict has, so their positions hold
        if (repeat)
            w.WriteBoolean("repeat", true);
        w.WriteEndObject();
    });

    public static byte[] Status(string status) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("status", status);
        w.WriteEndObject();
    });
}
