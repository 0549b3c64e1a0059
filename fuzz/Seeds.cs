/*
 * Fills a corpus folder with starting inputs, one subfolder per fuzz target, and each subfolder
 * name has to equal a key of Targets.All. WriteAsync gathers bytes from a campaign server it
 * starts for the purpose, from files in the repository and from the program's own writers and
 * encoders, then passes them to two local helpers that write to disk. JSON inputs are stored
 * twice, once for their own target and once for the general tree parser. A file of the same name
 * is overwritten, while other files already in the corpus stay.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using Cancha.CampaignServer;
using Cancha.Host;
using Cancha.Module.Penalty;
using Cancha.Platform.Media;

namespace Cancha.Fuzz;

/// <summary>
/// The seed corpus, one folder per target: the local campaign server's answers over its sample content, the
/// host's session file, the repository's small pictures and the tests' picture fixtures, the README's scripts
/// and a recording. Made afresh each time, so it follows the program's own formats.
/// </summary>
internal static class Seeds
{
    /// <summary>
    /// The server is started with this token and the client sends it as its bearer value, so both
    /// sides must use the same constant.
    /// </summary>
    private const string Token = "fuzz-seed-token";

    /// <summary>Larger pictures only slow the fuzzer down without reaching more code.</summary>
    private const long MaxPictureBytes = 64 * 1024;

    /// <summary>
    /// Nothing is caught here: an unreadable file or a failed request ends the run, leaving the
    /// seeds written so far.
    /// </summary>
    public static async Task WriteAsync(string corpus, string repository)
    {
        void Put(string target, string name, byte[] data)
        {
            var dir = Path.Combine(corpus, target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), data);
        }
        // The target's name goes in front of the copy for json-tree, so equal file names from
        // different targets don't collide: content-file/sample.json is also
        // json-tree/content-file-sample.json.
        void PutJson(string target, string name, byte[] data)
        {
            Put(target, name, data);
            Put("json-tree", target + "-" + name, data);
        }

        PutJson("content-file", "sample.json", File.ReadAllBytes(CampaignServerOptions.SampleContentPath));
        foreach (var (name, body) in await ServerAnswersAsync())
        {
            // The part before the first dash picks the folder: question-AR-EQ1 goes to
            // trivia-question/question-AR-EQ1.json, while context has no dash and is its own
            // target.
            PutJson(name.Split('-', 2)[0] switch { "question" => "trivia-question", "verdict" => "trivia-verdict", var other => other }, name + ".json", body);
        }

        // the reproducers of lone surrogate escapes, so the fuzzer starts from the edge they found
        Put("json-tree", "lone-surrogates.json", "[\"\\ud800\", {\"\\udfff\": 1}]"u8.ToArray());
        // A raw literal keeps the backslash, so the file holds the six-character escape in valid
        // UTF-8, and the lone surrogate appears only when the JSON string is unescaped.
        PutJson("content-file", "lone-surrogate-token.json", """{"users": [{"token": "tok\ud800"}]}"""u8.ToArray());

        var session = Directory.CreateTempSubdirectory("cancha-fuzz-seed").FullName;
        SessionFile.Write(session, new HostOptions { Token = "demo-token", Platform = "desktop", Name = "Ana Peña", Email = "ana@example.com", Campaign = "cancha" });
        PutJson("session-file", "preview.json", File.ReadAllBytes(SessionFile.PathIn(session)));
        Directory.Delete(session, recursive: true);

        // The separators on both sides make bin, obj and .git match whole folder names only, so a
        // folder called cabin is still searched.
        var pictures = Directory.EnumerateFiles(repository, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}.git{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && new FileInfo(f).Length <= MaxPictureBytes);
        foreach (var file in pictures)
        {
            // Only the bare file name is kept, so of several pictures with one name the last one
            // found remains.
            var name = Path.GetFileName(file);
            Put("web-picture", name, File.ReadAllBytes(file));
            if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Put("png", name, File.ReadAllBytes(file));
            }
        }
        var small = new Texture(7, 5);
        // The fixed seed gives the same pixels on each run.
        new Random(5).NextBytes(small.Pixels);
        Put("png", "encoded-rgba.png", Png.Encode(small));
        // Rgb565 takes two bytes a pixel, hence 6 * 3 * 2 = 36 bytes.
        Put("png", "encoded-rgb.png", Png.Encode(new byte[6 * 3 * 2], 6, 3, PixelLayout.Rgb565));

        Put("script", "home-to-host.txt", Encoding.UTF8.GetBytes("""
            # from home to the host's screen and out
            click menu-unload
            expect-log "module closed" 5
            screenshot out/closed.png
            click host-quit
            """));
        Put("script", "every-step.txt", Encoding.UTF8.GetBytes("""
            wait 0.5
            try-click "Jugar otra vez"
            key Escape
            press 10 20
            move 30 40
            release
            swipe 640 650 640 300 0.3
            expect-log "rounds left: " 10
            quit
            """));

        var recording = new MatchRecording { Seed = 1234, Result = (1, 2) };
        for (var i = 0; i < 6; i++)
        {
            // Of the three flags, the first is true at frame 1, the second at frames 2 and 3, the
            // third at frame 4; y falls from 650 to 350 in steps of 60.
            recording.Frames.Add((0.04f, new PointerSample(i == 1, i is > 1 and < 4, i == 4, new Vector2(640, 650 - (60 * i)), 1280, 720)));
        }
        Put("recording", "match.txt", Encoding.UTF8.GetBytes(recording.ToText()));
    }

    /// <summary>Every kind of answer of the local campaign server, asked over loopback as the module asks.</summary>
    private static async Task<List<(string Name, byte[] Body)>> ServerAnswersAsync()
    {
        // Port 0 lets the system pick a free port, so the client must take its address from the
        // started server.
        await using var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Port = 0, Ephemeral = true, Tokens = [Token], Log = _ => { } });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var answers = new List<(string, byte[])>
        {
            ("context", await http.GetByteArrayAsync(new Uri("/api/v2/context", UriKind.Relative))),
            ("catalogue", await http.GetByteArrayAsync(new Uri("/api/videoshowcase", UriKind.Relative))),
        };
        foreach (var category in new[] { "AR-EQ1", "AR-EQ2" })
        {
            var question = await http.GetByteArrayAsync(new Uri("/api/games/trivia?category=" + category, UriKind.Relative));
            answers.Add(("question-" + category, question));
            // The question is read by position: its first member is the id to send back, its
            // fourth the list of answers, each starting with its own id.
            var root = Platform.Json.JsonTree.Parse(Encoding.UTF8.GetString(question));
            var id = root[0]!.IntValue;
            foreach (var answer in root[3]!.Items)
            {
                var body = $"{{\"questionid\": {id.ToString(CultureInfo.InvariantCulture)}, \"answerid\": {answer[0]!.IntValue.ToString(CultureInfo.InvariantCulture)}}}";
                using var verdict = await http.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), new StringContent(body, Encoding.UTF8, "application/json"));
                // Unlike GetByteArrayAsync, PostAsync doesn't throw on an error status, so the
                // body is kept whatever the status is.
                answers.Add(($"verdict-{category}-{answer[0]!.IntValue.ToString(CultureInfo.InvariantCulture)}", await verdict.Content.ReadAsByteArrayAsync()));
            }
        }
        return answers;
    }
}
