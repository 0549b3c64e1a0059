using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Cancha.CampaignServer;
using Cancha.Host;
using Cancha.Module.Penalty;
using Cancha.Module.Shell;
using Cancha.Module.Trivia;
using Cancha.Module.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Json;
using Cancha.Platform.Media;

namespace Cancha.Fuzz;

/// <summary>
/// One target per parser of outside data. Each feeds the input to the parser as the program does and lets
/// through only the parser's own refusal; any other exception, and any hang, is a finding. Nothing here may
/// run probed code before the fuzzer's loop starts (it writes to the fuzzer's shared memory), hence no static
/// state but the lazy kind.
/// </summary>
internal static partial class Targets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["json-tree"] = JsonTreeTarget,
        ["session-file"] = SessionFileTarget,
        ["trivia-question"] = TriviaQuestion,
        ["trivia-verdict"] = TriviaVerdict,
        ["context"] = RoundsContext,
        ["catalogue"] = Catalogue,
        ["content-file"] = ContentFile,
        ["web-picture"] = WebPicture,
        ["png"] = PngFile,
        ["script"] = Script,
        ["recording"] = Recording,
        ["server-request"] = ServerRequest,
        ["web-response"] = WebResponseTarget,
    };

    /// <summary>Bytes as the program reads text from a file or a response: UTF-8, bad sequences replaced.</summary>
    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    /// <summary>Parses as the module does; null when the tree refuses the text, which is a right answer.</summary>
    private static JsonTree? Tree(byte[] data)
    {
        try
        {
            return JsonTree.Parse(Text(data));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void JsonTreeTarget(byte[] data)
    {
        if (Tree(data) is { } root)
        {
            Walk(root);
        }
    }

    /// <summary>Every reading of every node, as the screens and the log use them.</summary>
    private static void Walk(JsonTree node)
    {
        _ = node.JsonText;
        _ = node.StringValue;
        _ = node.IntValue;
        for (var i = 0; i < node.Count; i++)
        {
            _ = node.KeyAt(i);
            Walk(node[i]!);
        }
    }

    private static readonly Lazy<(string Folder, GetUserInfo Reader, HeadlessRunner Runner)> Session = new(() =>
    {
        var runner = new HeadlessRunner();
        runner.LoadEmptyScene();
        runner.Runtime.Paths.EnsureCreated();
        var reader = runner.Runtime.CreateObject("session").Add<GetUserInfo>(g => g.ReadOnStart = false);
        return (runner.Runtime.Paths.DataFolder, reader, runner);
    });

    /// <summary>The host's and the module's session readers on the same file: both must refuse it or both read the same values.</summary>
    private static void SessionFileTarget(byte[] data)
    {
        var (folder, reader, _) = Session.Value;
        File.WriteAllBytes(SessionFile.PathIn(folder), data);
        var host = SessionFile.ReadValues(folder);
        reader.InfoGotten = false;
        reader.JsonResult = null;
        try
        {
            reader.GetInfo();
        }
        catch (JsonException)
        {
            if (host.Count != 0)
            {
                throw new InvalidOperationException("the host read a session file that the module refused");
            }
            return;
        }
        // the module's token comes as a bearer value, and a missing value reads as empty to both
        string?[] module = [reader.GetToken()?["Bearer ".Length..], reader.GetPlatform(), reader.UserName(), reader.GetEmail(), reader.GetCampaign()];
        if (!host.Select(v => v ?? "").SequenceEqual(module.Select(v => v ?? "")))
        {
            throw new InvalidOperationException("the host and the module read different session values");
        }
    }

    private static void TriviaQuestion(byte[] data)
    {
        if (Tree(data) is not { } root)
        {
            return;
        }
        _ = root.JsonText;
        var session = new TriviaSession("fuzz") { JsonResult = root };
        try
        {
            session.SeparateQuestionAndAnswers();
        }
        catch (FormatException)
        {
            // a payload of the wrong shape: logged by the client
        }
    }

    private static void TriviaVerdict(byte[] data) => _ = Tree(data)?.JsonText;

    private static void RoundsContext(byte[] data)
    {
        if (Tree(data) is not { } root)
        {
            return;
        }
        try
        {
            new TriviaSession("fuzz") { JsonResult = root }.SeparateRounds();
        }
        catch (FormatException)
        {
            // no rounds where they belong: logged by the client
        }
    }

    private static readonly Lazy<(GetVideoLinks Links, HeadlessRunner Runner)> Videos = new(() =>
    {
        var runner = new HeadlessRunner();
        runner.LoadEmptyScene();
        var links = runner.Runtime.CreateObject("videos").Add<GetVideoLinks>(g => g.FetchOnStart = false);
        return (links, runner);
    });

    private static void Catalogue(byte[] data)
    {
        var (links, _) = Videos.Value;
        GetVideoLinks.JsonResult = Tree(data);
        links.SeparateVideos();
        for (var i = 0; i <= 8; i++)
        {
            foreach (var entry in links.ListAt(i))
            {
                _ = entry.Sum(e => e.Length);
            }
        }
    }

    private static readonly Lazy<string> ContentPath = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "cancha-fuzz-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "content.json");
    });

    private static void ContentFile(byte[] data)
    {
        File.WriteAllBytes(ContentPath.Value, data);
        try
        {
            _ = CampaignContent.Load(ContentPath.Value);
        }
        catch (ContentFileException)
        {
            // the server's refusal: its content-file message and exit 1
        }
    }

    private static void WebPicture(byte[] data)
    {
        try
        {
            var image = new StbImageDecoder().Decode(data, ImageLimits.Default);
            if (image.Rgba.Length != (long)image.Width * image.Height * 4)
            {
                throw new InvalidOperationException("the decoded pixels do not fill the picture");
            }
        }
        catch (InvalidDataException)
        {
            // "cannot be decoded": the slot keeps its placeholder
        }
    }

    /// <summary>The file as it is, then with its chunk checksums made right, so mutations reach past the checksum test.</summary>
    private static void PngFile(byte[] data)
    {
        foreach (var file in new[] { data, WithChecksumsFixed(data) })
        {
            try
            {
                _ = new StbImageDecoder().Decode(file, ImageLimits.Default);
            }
            catch (InvalidDataException)
            {
                // the selfie logs the asset that cannot be read
            }
        }
    }

    private static byte[] WithChecksumsFixed(byte[] data)
    {
        var fixedUp = (byte[])data.Clone();
        for (var p = 8L; p + 12 <= fixedUp.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(fixedUp.AsSpan((int)p));
            if (length < 0 || p + 12 + length > fixedUp.Length)
            {
                break;
            }
            var crc = Crc32.HashToUInt32(fixedUp.AsSpan((int)p + 4, length + 4));
            BinaryPrimitives.WriteUInt32BigEndian(fixedUp.AsSpan((int)(p + 8 + length)), crc);
            p += 12 + length;
        }
        return fixedUp;
    }

    private static void Script(byte[] data)
    {
        try
        {
            _ = AutomationScript.Parse(Text(data));
        }
        catch (ScriptException)
        {
            // exit code 2 before any window opens
        }
    }

    private static void Recording(byte[] data)
    {
        MatchRecording recording;
        try
        {
            recording = MatchRecording.Parse(Text(data));
        }
        catch (InvalidDataException)
        {
            // the replay is refused with a line in the log
            return;
        }
        // what was read is written back and reads the same
        var text = recording.ToText();
        if (MatchRecording.Parse(text).ToText() != text)
        {
            throw new InvalidOperationException("a recording does not read back as it was written");
        }
    }
}
