/*
 * Gathers starting inputs for the fuzz targets and writes each to a folder under the corpus named
 * after its target. WriteAsync drives the work and runs once from top to bottom. It first has
 * ServerAnswersAsync start a FuzzServer, question it, and return named answer bodies and raw
 * requests, then adds sessions, pictures, scripts and a recording. The names given in
 * ServerAnswersAsync matter here, because their part before the first dash picks the folder of an
 * answer. Response, Gzip, Chunked and Request turn bodies and headers into the bytes seen on the
 * wire.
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
    /// <summary>Larger pictures only slow the fuzzer down without reaching more code.</summary>
    private const long MaxPictureBytes = 64 * 1024;

    public static async Task WriteAsync(string corpus, string repository)
    {
        // Creates the folder on first use and overwrites a file of the same name. Files left by an
        // earlier run under other names stay where they are.
        void Put(string target, string name, byte[] data)
        {
            var dir = Path.Combine(corpus, target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), data);
        }
        // Stores JSON twice, for its own target and for the bare JSON parser. The target's name
        // goes in front of the second copy so that equal names don't collide:
        // content-file/sample.json is also json-tree/content-file-sample.json.
        void PutJson(string target, string name, byte[] data)
        {
            Put(target, name, data);
            Put("json-tree", target + "-" + name, data);
        }

        PutJson("content-file", "sample.json", File.ReadAllBytes(CampaignServerOptions.SampleContentPath));
        var (answers, requests) = await ServerAnswersAsync();
        foreach (var (name, body) in answers)
        {
            // Only the part before the first dash chooses the folder, while the file keeps the
            // full name: "question-AR-EQ1" becomes trivia-question/question-AR-EQ1.json, and
            // "context", with no dash, becomes context/context.json.
            PutJson(name.Split('-', 2)[0] switch { "question" => "trivia-question", "verdict" => "trivia-verdict", var other => other }, name + ".json", body);
            Put("web-response", name + ".http", Response(body, "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture)));
        }
        var catalogueBody = answers.First(a => a.Name == "catalogue").Body;
        // No length is declared here, so the compressed body runs until the connection closes,
        // which PlaybackPeer does after each answer.
        Put("web-response", "catalogue-gzip.http", Response(Gzip(catalogueBody), "Content-Encoding: gzip"));
        Put("web-response", "catalogue-chunked.http", Response(Chunked(catalogueBody), "Transfer-Encoding: chunked"));
        Put("web-response", "catalogue-latin1.http", Response(catalogueBody, "Content-Type: application/json; charset=iso-8859-1"));
        // PlaybackPeer sends the same bytes whatever path is asked for, so a client that followed
        // this redirect would meet it again.
        Put("web-response", "redirect.http", "HTTP/1.1 302 Found\r\nLocation: /again\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
        Put("web-response", "unauthorized.http", "HTTP/1.1 401 Unauthorized\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
        foreach (var (name, request) in requests)
        {
            Put("server-request", name + ".http", request);
        }

        // the reproducers of lone surrogate escapes, so the fuzzer starts from the edge they found
        Put("json-tree", "lone-surrogates.json", "[\"\\ud800\", {\"\\udfff\": 1}]"u8.ToArray());
        // In a raw string the backslash is literal, so the file holds the six characters of the
        // JSON escape, not a surrogate itself.
        PutJson("content-file", "lone-surrogate-token.json", """{"users": [{"token": "tok\ud800"}]}"""u8.ToArray());

        // SessionFile writes the file into a throwaway folder and the seed is read back from
        // there, so its layout needs no copy here.
        var session = Directory.CreateTempSubdirectory("cancha-fuzz-seed").FullName;
        SessionFile.Write(session, new HostOptions { Token = "demo-token", Platform = "desktop", Name = "Ana Peña", Email = "ana@example.com", Campaign = "cancha" });
        PutJson("session-file", "preview.json", File.ReadAllBytes(SessionFile.PathIn(session)));
        Directory.Delete(session, recursive: true);

        // The query is lazy, so the tree is walked as the loop below asks for files. Separators on
        // both sides make the filter match whole folder names: "bin" is skipped but "cabin" is
        // not. A picture of exactly MaxPictureBytes is still taken.
        var pictures = Directory.EnumerateFiles(repository, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}.git{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && new FileInfo(f).Length <= MaxPictureBytes);
        foreach (var file in pictures)
        {
            var name = Path.GetFileName(file);
            Put("web-picture", name, File.ReadAllBytes(file));
            // A PNG serves both picture targets, while a JPEG goes to web-picture alone.
            if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Put("png", name, File.ReadAllBytes(file));
            }
        }
        var small = new Texture(7, 5);
        // The fixed seed repeats the same noise on each run, so the picture does not change
        // between corpora.
        new Random(5).NextBytes(small.Pixels);
        Put("png", "encoded-rgba.png", Png.Encode(small));
        // The buffer must match the size and layout: 6 × 3 pixels at 2 bytes each, 36 bytes.
        Put("png", "encoded-rgb.png", Png.Encode(new byte[6 * 3 * 2], 6, 3, PixelLayout.Rgb565));

        // The closing quotes set how much indentation is stripped, so each script line starts at
        // column zero. Moving them changes the seed.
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
        // Six frames with y falling by 60 from 650 to 350. The first flag is set only in frame 1,
        // the second in frames 2 and 3, the third in frame 4; frames 0 and 5 have none.
        for (var i = 0; i < 6; i++)
        {
            recording.Frames.Add((0.04f, new PointerSample(i == 1, i is > 1 and < 4, i == 4, new Vector2(640, 650 - (60 * i)), 1280, 720)));
        }
        Put("recording", "match.txt", Encoding.UTF8.GetBytes(recording.ToText()));
    }

    /// <summary>
    /// Takes one header line without its line end, which is added here along with the blank line.
    /// The body is joined as bytes, so compressed data never passes through a text encoding.
    /// </summary>
    private static byte[] Response(byte[] body, string header) =>
        [.. Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n" + header + "\r\n\r\n"), .. body];

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner using must end before ToArray, because disposing the gzip stream writes its
        // last block and trailer. ToArray still works on the memory stream that this closes.
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Optimal))
        {
            gz.Write(data);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Splits the body in two and ends with the zero chunk; 5 bytes give chunks of 2 and 3. The
    /// body needs at least two bytes, since an empty first half would be written as size 0, which
    /// marks the end.
    /// </summary>
    private static byte[] Chunked(byte[] data)
    {
        var half = data.Length / 2;
        return [.. Chunk(data[..half]), .. Chunk(data[half..]), .. "0\r\n\r\n"u8.ToArray()];
        // Chunk sizes are hexadecimal: a part of 26 bytes is announced as "1a".
        static byte[] Chunk(byte[] part) => [.. Encoding.ASCII.GetBytes(part.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), .. part, .. "\r\n"u8.ToArray()];
    }

    /// <summary>A raw request as a client puts it on the wire.</summary>
    private static byte[] Request(string method, string target, string headers = "", string body = "") =>
        Encoding.UTF8.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n{headers}" +
            (body.Length > 0 || method == "POST" ? $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n" : "") + "\r\n" + body);

    /// <summary>
    /// Every kind of answer of the local campaign server, asked over loopback as the module asks, and the raw
    /// requests that got them (the media with its signed link and ranges among them).
    /// </summary>
    private static async Task<(List<(string Name, byte[] Body)> Answers, List<(string Name, byte[] Request)> Requests)> ServerAnswersAsync()
    {
        await using var server = await FuzzServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", FuzzServer.Token);
        // HttpClient adds its own header to the calls made here; the raw requests are composed
        // separately and need it spelled out, line end included.
        const string bearer = "Authorization: Bearer " + FuzzServer.Token + "\r\n";
        // Keep the catalogue second: the media link below is read from answers[1].
        // GetByteArrayAsync throws on an error status, so a failed call here stops the seeding.
        var answers = new List<(string, byte[])>
        {
            ("context", await http.GetByteArrayAsync(new Uri("/api/v2/context", UriKind.Relative))),
            ("catalogue", await http.GetByteArrayAsync(new Uri("/api/videoshowcase", UriKind.Relative))),
        };
        var requests = new List<(string, byte[])>
        {
            ("context", Request("GET", "/api/v2/context", bearer + "Content-Type: application/x-www-form-urlencoded\r\n")),
            ("context-no-token", Request("GET", "/api/v2/context")),
            ("catalogue", Request("GET", "/api/videoshowcase", bearer)),
            ("healthz", Request("GET", "/healthz")),
            ("readyz-head", Request("HEAD", "/readyz")),
        };
        foreach (var category in new[] { "AR-EQ1", "AR-EQ2" })
        {
            var question = await http.GetByteArrayAsync(new Uri("/api/games/trivia?category=" + category, UriKind.Relative));
            answers.Add(("question-" + category, question));
            requests.Add(("question-" + category, Request("GET", "/api/games/trivia?category=" + category, bearer)));
            // Values are read by position: the question's id at 0, its answers at 3, and each
            // answer's id at 0. A change of order in the server's JSON must be followed here.
            var root = Platform.Json.JsonTree.Parse(Encoding.UTF8.GetString(question));
            var id = root[0]!.IntValue;
            foreach (var answer in root[3]!.Items)
            {
                // The same body goes into the live POST and the raw request. Answer 3 of AR-EQ1
                // would be stored as verdict-AR-EQ1-3.
                var body = $"{{\"questionid\": {id.ToString(CultureInfo.InvariantCulture)}, \"answerid\": {answer[0]!.IntValue.ToString(CultureInfo.InvariantCulture)}}}";
                using var verdict = await http.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), new StringContent(body, Encoding.UTF8, "application/json"));
                var name = $"verdict-{category}-{answer[0]!.IntValue.ToString(CultureInfo.InvariantCulture)}";
                answers.Add((name, await verdict.Content.ReadAsByteArrayAsync()));
                requests.Add((name, Request("POST", "/api/games/trivia", bearer + "Content-Type: application/json\r\n", body)));
            }
        }
        requests.Add(("answer-chunked", Encoding.ASCII.GetBytes("POST /api/games/trivia HTTP/1.1\r\nHost: h\r\n" + bearer +
            "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n5\r\n{\"que\r\n1b\r\nstionid\": 1,\n \"answerid\": 2}\r\n0\r\n\r\n")));
        // a signed media link from the catalogue, whole, in ranges and unsigned
        var link = new Uri(Platform.Json.JsonTree.Parse(Encoding.UTF8.GetString(answers[1].Item2)).Items
            .Select(r => r[4]?.StringValue).First(u => u is not null && u.Contains("/media/", StringComparison.Ordinal))!);
        // PathAndQuery keeps the query that carries the signature, so these requests need no
        // token. AbsolutePath, used further down, drops it.
        var media = link.PathAndQuery;
        // The ranges differ in form: 0-99 asks for the first 100 bytes, -64 for the last 64, and
        // 10- for all from offset 10 on.
        requests.Add(("media-range", Request("GET", media, "Range: bytes=0-99\r\n")));
        requests.Add(("media-suffix", Request("GET", media, "Range: bytes=-64\r\n")));
        requests.Add(("media-ranges", Request("HEAD", media, "Range: bytes=0-1,5-9\r\nIf-Range: \"x\"\r\n")));
        requests.Add(("media-unsigned", Request("GET", link.AbsolutePath, "Range: bytes=0-9\r\n")));
        requests.Add(("media-token", Request("GET", link.AbsolutePath, bearer + "Range: bytes=10-\r\n")));
        return (answers, requests);
    }
}
