/*
 * Turns the campaign's JSON file into one checked object: round limit, time zone, users, questions
 * and videos. Load reads the text, parses it and hands the root to a nested Reader, whose methods
 * descend from list to item to member. Each level passes down a "where" string, so a fault names
 * its position in the file. Content with a fault is not returned in part: the first one ends the
 * load with a ContentFileException. The reader copies what it needs into lists and strings before
 * Load disposes the JSON document.
 */
using System.Text.Json;

namespace Cancha.CampaignServer;

/// <summary>What the server serves: read once at start, never changed afterwards.</summary>
internal sealed class CampaignContent
{
    /// <summary>
    /// Applies only when the file leaves roundsPerUser out; a written 0 stays 0.
    /// </summary>
    public const int DefaultRoundsPerUser = 3;

    /// <summary>
    /// Load stores the absolute path here, and Folder is derived from it.
    /// </summary>
    public required string FilePath { get; init; }
    public required int RoundsPerUser { get; init; }
    public required IReadOnlyList<ContentUser> Users { get; init; }
    public required IReadOnlyList<ContentQuestion> Questions { get; init; }
    public required IReadOnlyList<ContentVideo> Videos { get; init; }

    /// <summary>Where the campaign's weeks start at Monday 00:00 ("timeZone", an IANA name); UTC when the file names none.</summary>
    public TimeZoneInfo TimeZone { get; init; } = TimeZoneInfo.Utc;

    public string Folder => Path.GetDirectoryName(FilePath)!;

    /// <summary>
    /// An unreadable file, broken JSON and broken content rules all surface as
    /// ContentFileException, so a caller has one type to catch for them.
    /// </summary>
    public static CampaignContent Load(string path)
    {
        // Resolved once, so the error messages and Folder do not depend on a later change of the
        // working directory.
        var full = Path.GetFullPath(path);
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException($"content file '{full}': cannot be read: {e.Message}", e);
        }
        try
        {
            // The elements are views into this document and end with it. Read must therefore
            // finish its lists before returning; a lazy query left in the result would fail when
            // used later.
            using var doc = JsonDocument.Parse(text);
            return new Reader(full).Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new ContentFileException($"content file '{full}': not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // a member name with an unpaired "\ud800" escape: valid to the grammar, but not text
            throw new ContentFileException($"content file '{full}': not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Walks the file and stops at the first fault, naming where it stands.</summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Builds the exception without throwing it: callers write "throw Fault(...)", which lets
        /// the compiler see that the path ends there.
        /// </summary>
        private ContentFileException Fault(string where, string what) =>
            new($"content file '{file}': {where}: {what}");

        /// <summary>
        /// Sections are checked in a fixed order: rounds, zone, users, questions, videos. A file
        /// with faults in both users and videos reports the one in users. An empty object is
        /// accepted and gives 3 rounds, UTC and three empty lists.
        /// </summary>
        public CampaignContent Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fault("root", "must be an object");

            var rounds = DefaultRoundsPerUser;
            if (root.TryGetProperty("roundsPerUser", out var r))
            {
                // TryGetInt32 throws on an element that is not a number, so the kind is tested
                // first. 1.5, -1 and 3000000000 are refused, and so is null, unlike for timeZone.
                if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out rounds) || rounds < 0)
                    throw Fault("roundsPerUser", "must be a whole number of 0 or more");
            }

            var zone = TimeZoneInfo.Utc;
            if (root.TryGetProperty("timeZone", out var z) && z.ValueKind != JsonValueKind.Null)
            {
                if (z.ValueKind != JsonValueKind.String || !TimeZoneInfo.TryFindSystemTimeZoneById(z.GetString() ?? "", out var found))
                    throw Fault("timeZone", "must name a time zone, like \"America/Argentina/Buenos_Aires\" or \"UTC\"");
                zone = found;
            }

            var users = Items(root, "users").Select((u, i) => ReadUser(u, $"users[{i}]")).ToList();
            // Keys compare with the type's default equality, so tokens "abc" and "ABC" count as
            // two different users.
            Unique(users.Select((u, i) => (u.Token, $"users[{i}]")), "token");
            // No guest at all is allowed.
            if (users.Count(u => u.Guest) > 1)
                throw Fault("users", "only one user can be the guest");

            var questions = Items(root, "questions").Select((q, i) => ReadQuestion(q, $"questions[{i}]")).ToList();
            Unique(questions.Select((q, i) => (q.Id, $"questions[{i}]")), "id");

            var videos = Items(root, "videos").Select((v, i) => ReadVideo(v, $"videos[{i}]")).ToList();
            Unique(videos.Select((v, i) => (v.Id, $"videos[{i}]")), "id");

            return new CampaignContent
            {
                FilePath = file,
                RoundsPerUser = rounds,
                Users = users,
                Questions = questions,
                Videos = videos,
                TimeZone = zone,
            };
        }

        /// <summary>
        /// A missing or null section counts as empty; another kind, such as an object, is a fault.
        /// </summary>
        private IEnumerable<JsonElement> Items(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null)
                return [];
            if (list.ValueKind != JsonValueKind.Array)
                throw Fault(name, "must be an array");
            return list.EnumerateArray().ToList();
        }

        /// <summary>
        /// Remembers where each key was first seen. If users 0 and 2 share a token, the fault
        /// stands at users[2] and says it repeats the one of users[0]; the token itself stays out
        /// of the message.
        /// </summary>
        private void Unique<T>(IEnumerable<(T Key, string Where)> items, string what) where T : notnull
        {
            var seen = new Dictionary<T, string>();
            foreach (var (key, where) in items)
            {
                if (!seen.TryAdd(key, where))
                    throw Fault(where, $"{what} repeats the one of {seen[key]}");
            }
        }

        private ContentUser ReadUser(JsonElement u, string where)
        {
            RequireObject(u, where);
            var token = Text(u, "token", where, required: true)!;
            // Blanks are refused anywhere in the token, not only at its ends. PresentedToken trims
            // what a request sends, so a token stored with outer blanks could not equal it.
            if (token.Length == 0 || token.Any(char.IsWhiteSpace))
                throw Fault(where, "token must be non-empty and hold no blanks");
            var guest = false;
            if (u.TryGetProperty("guest", out var g))
            {
                // Strings such as "true" and null are refused; only leaving the member out means
                // false.
                if (g.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Fault(where, "guest must be true or false");
                guest = g.GetBoolean();
            }
            return new ContentUser(token, Text(u, "name", where) ?? "", Text(u, "email", where) ?? "", guest);
        }

        private ContentQuestion ReadQuestion(JsonElement q, string where)
        {
            RequireObject(q, where);
            // The id is read first so that later faults can carry it: "questions[2]" becomes
            // "questions[2] (id 7)", and an answer in it "questions[2] (id 7) answers[0]".
            var id = Int(q, "id", where);
            where = $"{where} (id {id})";
            var category = Text(q, "category", where, required: true)!;
            var text = Text(q, "text", where, required: true)!;
            if (category.Length == 0) throw Fault(where, "category must not be empty");
            if (text.Length == 0) throw Fault(where, "text must not be empty");

            // Unlike the top-level sections, answers may not be missing or null.
            if (!q.TryGetProperty("answers", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Fault(where, "answers must be an array");
            var answers = new List<ContentAnswer>();
            foreach (var (a, i) in list.EnumerateArray().Select((a, i) => (a, i)))
            {
                var aw = $"{where} answers[{i}]";
                RequireObject(a, aw);
                var correct = false;
                if (a.TryGetProperty("correct", out var c))
                {
                    if (c.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw Fault(aw, "correct must be true or false");
                    correct = c.GetBoolean();
                }
                // An answer's text must be present but may be empty, unlike the question's own
                // text.
                answers.Add(new ContentAnswer(Int(a, "id", aw), Text(a, "text", aw, required: true)!, correct));
            }
            if (answers.Count < 2)
                throw Fault(where, "needs at least 2 answers");
            // Both no right answer and several are refused, so a loaded question has exactly one.
            var right = answers.Count(a => a.Correct);
            if (right != 1)
                throw Fault(where, $"{right} answers are marked correct; exactly one must be");
            // Answer ids need to differ only within their question; two questions may both have an
            // answer 1.
            Unique(answers.Select((a, i) => (a.Id, $"{where} answers[{i}]")), "answer id");
            return new ContentQuestion(id, category, text, answers);
        }

        private ContentVideo ReadVideo(JsonElement v, string where)
        {
            RequireObject(v, where);
            var id = Int(v, "id", where);
            where = $"{where} (id {id})";
            var category = Text(v, "category", where, required: true)!;
            // Missing optional texts become empty strings, except youtubeId, which stays null. The
            // category must be present but may be empty.
            return new ContentVideo(
                id,
                Text(v, "title", where) ?? "",
                Text(v, "youtubeId", where),
                category,
                Text(v, "url", where) ?? "",
                Text(v, "thumbnail", where) ?? "",
                Text(v, "captions", where) ?? "");
        }

        private void RequireObject(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Fault(where, "must be an object");
        }

        private int Int(JsonElement e, string name, string where)
        {
            // A quoted "7", a fraction and a number beyond 32 bits are refused; negative numbers
            // pass.
            if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
                throw Fault(where, $"{name} must be a whole number");
            return n;
        }

        /// <summary>
        /// Missing and null are treated alike. With required set the result is not null, which is
        /// what the "!" at those calls relies on.
        /// </summary>
        private string? Text(JsonElement e, string name, string where, bool required = false)
        {
            if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                if (required) throw Fault(where, $"{name} is missing");
                return null;
            }
            if (v.ValueKind != JsonValueKind.String)
                throw Fault(where, $"{name} must be a string");
            try
            {
                // GetString throws on an escape that is half of a surrogate pair. Caught here, the
                // fault names the member; left to Load, it would only be reported as invalid JSON.
                return v.GetString();
            }
            catch (InvalidOperationException)
            {
                throw Fault(where, $"{name} holds a lone surrogate escape");
            }
        }
    }
}
