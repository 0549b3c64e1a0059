using System.Text.Json;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Json;

namespace Cancha.Module.Video;

/// <summary>
/// The video catalogue: fetches "/api/videoshowcase" from the Campaign API and sorts its records into nine
/// category lists by the club and category codes in each record's category text. Entries are two strings:
/// the link and its kind, "YTB" (a YouTube watch page) or "NYT" (a direct video URL); the sort notes where each
/// record stands and the lists (<see cref="VideoList"/>) make its entry when it is first read.
/// A handled response replaces what the lists hold, in the same list objects, so callers that keep a list
/// see the new contents and repeated fetches never pile up copies; a getter asks for a new fetch only when
/// none is on its way.
/// </summary>
public sealed class GetVideoLinks : Component
{
    /// <summary>The YouTube watch-page URL prefix; the resolver takes the id back out of prefix + id.</summary>
    public const string YouTubeWatchPrefix = "https://www.youtube.com/watch?v=";

    public const string KindYouTube = "YTB";
    public const string KindDirect = "NYT";

    public bool FetchOnStart { get; set; } = true;

    /// <summary>The catalogue URL: the Campaign API base URL and "/api/videoshowcase".</summary>
    public string ApiVideos { get; set; } = "";

    /// <summary>The Authorization value of the next request: the default bearer until a session reader gives its token.</summary>
    public string Authorization { get; set; } = "";

    /// <summary>
    /// The parsed body of the most recently handled response, shared by every instance on the frame thread
    /// (responses are handled there), so runtimes on threads of their own never see each other's.
    /// </summary>
    public static JsonTree? JsonResult
    {
        get => jsonResult;
        set => jsonResult = value;
    }

    [ThreadStatic]
    private static JsonTree? jsonResult;

    public VideoList KovZorvelMomentVideo { get; } = new();
    public VideoList KovBehindTheScenesVideo { get; } = new();
    public VideoList KovStatsVideo { get; } = new();
    public VideoList KovGoalsVideo { get; } = new();
    public VideoList PlnLineupVideo { get; } = new();
    public VideoList PlnAccessVideo { get; } = new();
    public VideoList PlnStatsVideo { get; } = new();
    public VideoList PlnGoalsVideo { get; } = new();
    public VideoList PlnStreamingLink { get; } = new();

    private string apiBase = "";

    /// <summary>Fetches started whose response has not been handled yet.</summary>
    public int Outstanding { get; private set; }

    /// <summary>Fetches started since creation.</summary>
    public int FetchesStarted { get; private set; }

    /// <summary>Responses handled (sorted) since creation.</summary>
    public int ResponsesHandled { get; private set; }

    /// <summary>How the last fetch that ended failed: its HTTP status, -1 for no answer or a body that is not JSON, 0 when it did not fail.</summary>
    public int LastFailure { get; private set; }

    public override void OnCreated()
    {
        TakeSettings();
        if (FetchOnStart)
        {
            GetVideos();
        }
    }

    /// <summary>The base URL and default bearer from the module's settings, once (a getter may run before creation).</summary>
    private void TakeSettings()
    {
        if (apiBase.Length > 0)
        {
            return;
        }
        var settings = Runtime.Settings();
        apiBase = settings.ApiBase.TrimEnd('/');
        if (ApiVideos.Length == 0)
        {
            ApiVideos = settings.ApiUrl(CampaignApi.ApiVideos);
        }
        if (Authorization.Length == 0)
        {
            Authorization = settings.DefaultBearer;
        }
    }

    /// <summary>The nine lists by category number.</summary>
    public VideoList ListAt(int category) => category switch
    {
        0 => KovZorvelMomentVideo,
        1 => KovBehindTheScenesVideo,
        2 => KovStatsVideo,
        3 => KovGoalsVideo,
        4 => PlnLineupVideo,
        5 => PlnAccessVideo,
        6 => PlnStatsVideo,
        7 => PlnGoalsVideo,
        8 => PlnStreamingLink,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "category numbers run from 0 to 8"),
    };

    /// <summary>Starts one catalogue fetch and returns at once; the response is handled on the frame thread.</summary>
    public void GetVideos()
    {
        TakeSettings();
        Authorization = CampaignApi.Authorization(Runtime, Authorization);
        var request = CampaignApi.Videos(apiBase, Authorization);
        FetchesStarted++;
        Outstanding++;
        _ = FetchAsync(request);
    }

    public void UpdateVideos() => GetVideos();

    private async Task FetchAsync(Platform.Net.WebRequest request)
    {
        var web = Runtime.Web();
        var queue = Runtime.Queue;
        Platform.Net.WebResponse? response = null;
        Exception? failure = null;
        try
        {
            // the exchange runs in the background whoever called; the handling is posted to the frame thread
            response = await web.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // whatever went wrong in the exchange ends this fetch with a log line on the frame thread
            failure = ex;
        }
        queue.Post(() => Handle(response, failure));
    }

    private void Handle(Platform.Net.WebResponse? response, Exception? failure)
    {
        try
        {
            if (IsDestroyed)
            {
                return;
            }
            if (response is null)
            {
                LastFailure = -1;
                Log.Error($"video catalogue request failed: {failure?.GetType().Name}: {failure?.Message}");
                return;
            }
            if (!response.IsSuccess)
            {
                LastFailure = response.Status;
                Log.Error($"video catalogue request failed: HTTP {response.Status} {response.ReasonPhrase}");
                return;
            }
            JsonTree root;
            try
            {
                root = JsonTree.Parse(response.Body);
            }
            catch (JsonException ex)
            {
                LastFailure = -1;
                Log.Error("video catalogue is not JSON: " + ex.Message);
                return;
            }
            LastFailure = 0;
            JsonResult = root;
            Log.Info(root.JsonText);
            SeparateVideos();
        }
        finally
        {
            Outstanding--;
        }
    }

    /// <summary>
    /// Sorts the records of <see cref="JsonResult"/> into the category lists, replacing their contents. A record
    /// object with fewer than four members ends the sort with an error; the entries sorted before it stay.
    /// </summary>
    public void SeparateVideos()
    {
        var root = JsonResult;
        if (root is null || !(root.IsArray || root.IsObject))
        {
            // a string, number, boolean or null is no catalogue: the lists keep what they hold
            Log.Warning($"video catalogue is not a list of records: {root?.JsonText ?? "nothing"}");
            return;
        }
        ResponsesHandled++;
        for (var i = 0; i <= 8; i++)
        {
            ListAt(i).Clear();
        }
        var index = 0;
        foreach (var record in root.Items)
        {
            var count = record.Count;
            if (record.IsObject && count < 4)
            {
                Log.Error($"video catalogue record {index} has {count} members, fewer than the 4 needed; the rest of the catalogue is not sorted");
                return;
            }
            var list = CategoryOf(record.JsonTextSpanAt(3));
            if (list >= 0)
            {
                ListAt(list).AddRecord(root, index);
            }
            index++;
        }
    }

    /// <summary>The category number for a record's category text (compact JSON), or -1 when the record is skipped.</summary>
    public static int CategoryOf(ReadOnlySpan<char> c)
    {
        // one pass marks which codes the text holds, wherever they stand; then the first club's rules go first.
        // The last three characters travel as one number, looked up without a branch in a table of the codes
        // (the sort runs this for every record, and a branch per code mispredicts on varied texts).
        var held = Code.None;
        if (c.Length < 3)
        {
            return -1;
        }
        var three = (ulong)c[0] << 16 | (ulong)c[1] << 32;
        var codes = CodeTable;
        for (var i = 2; i < c.Length; i++)
        {
            three = three >> 16 | (ulong)c[i] << 32;
            var slot = (int)((three * CodeHash) >> 60);
            held |= codes[slot].Three == three ? codes[slot].Code : Code.None;
        }
        if (held.HasFlag(Code.Kov))
        {
            return held.HasFlag(Code.Est) ? 2
                : held.HasFlag(Code.Res) ? 3
                : held.HasFlag(Code.Zvl) ? 0
                : held.HasFlag(Code.Ddc) ? 1
                : -1;
        }
        if (held.HasFlag(Code.Pln))
        {
            return held.HasFlag(Code.Est) ? 6
                : held.HasFlag(Code.Res) ? 7
                : held.HasFlag(Code.Lin) ? 4
                : held.HasFlag(Code.Act) ? 5
                : held.HasFlag(Code.Str) ? 8
                : -1;
        }
        return -1;
    }

    /// <summary>Spreads the nine codes over sixteen slots, one each.</summary>
    private const ulong CodeHash = 0x1e2feb89414c343d;

    /// <summary>The codes by slot; an empty slot holds a number no three characters make.</summary>
    private static readonly (ulong Three, Code Code)[] CodeTable = MakeCodeTable();

    private static (ulong Three, Code Code)[] MakeCodeTable()
    {
        var table = new (ulong Three, Code Code)[16];
        table.AsSpan().Fill((ulong.MaxValue, Code.None));
        foreach (var (text, code) in new[] { ("KOV", Code.Kov), ("PLN", Code.Pln), ("EST", Code.Est), ("RES", Code.Res), ("ZVL", Code.Zvl), ("DDC", Code.Ddc), ("LIN", Code.Lin), ("ACT", Code.Act), ("STR", Code.Str) })
        {
            var three = text[0] | (ulong)text[1] << 16 | (ulong)text[2] << 32;
            var slot = (int)((three * CodeHash) >> 60);
            if (table[slot].Code != Code.None)
            {
                throw new InvalidOperationException($"the code {text} shares a slot: the multiplier must give every code its own");
            }
            table[slot] = (three, code);
        }
        return table;
    }

    [Flags]
    private enum Code
    {
        None = 0,
        Kov = 1,
        Pln = 2,
        Est = 4,
        Res = 8,
        Zvl = 16,
        Ddc = 32,
        Lin = 64,
        Act = 128,
        Str = 256,
    }

    /// <summary>The video entry of a record: a YouTube entry when the id's JSON text is 6 characters or more, else a direct one.</summary>
    public static string[] EntryOf(JsonTree record)
    {
        // read without a node per value; a missing id (null, 4 characters) is direct, as an empty one is
        if (record.JsonTextSpanAt(2).Length >= 6)
        {
            return [YouTubeWatchPrefix + record.StringAt(2), KindYouTube];
        }
        return [record.StringAt(4) ?? "", KindDirect];
    }

    /// <summary>Starts a fetch unless one is on its way: the getters' rule, so a carousel's clicks do not flood the service.</summary>
    private void FetchUnlessOutstanding()
    {
        if (Outstanding == 0)
        {
            GetVideos();
        }
    }

    private VideoList Get(int category)
    {
        FetchUnlessOutstanding();
        return ListAt(category);
    }

    private string[] Last(int category)
    {
        var list = Get(category);
        if (list.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(category), $"video list {category} is empty: it has no last entry");
        }
        return list[^1];
    }

    public VideoList KovZorvelMomentsVideos() => Get(0);

    public VideoList KovBehindTheScenesVideos() => Get(1);

    public VideoList KovStatsVideos() => Get(2);

    public VideoList KovGoalHighlightsVideos() => Get(3);

    public VideoList PlnLineupVideos() => Get(4);

    public VideoList PlnAccessVideos() => Get(5);

    public VideoList PlnStatsVideos() => Get(6);

    public VideoList PlnGoalHighlightsVideos() => Get(7);

    public VideoList PlnStreamingLinks() => Get(8);

    public string[] KovLastZorvelMomentsVideo() => Last(0);

    public string[] KovLastBehindTheScenesVideo() => Last(1);

    public string[] KovLastStatsVideo() => Last(2);

    public string[] KovLastGoalHighlightsVideo() => Last(3);

    public string[] PlnLastLineupVideo() => Last(4);

    public string[] PlnLastAccessVideo() => Last(5);

    public string[] PlnLastStatsVideo() => Last(6);

    public string[] PlnLastGoalHighlightsVideo() => Last(7);

    public string[] PlnLastStreamingLink() => Last(8);

    /// <summary>The list of a category number; every number other than 0 to 7 gives list 8.</summary>
    public VideoList VideoListOf(int x) => Get(x is >= 0 and <= 7 ? x : 8);

    /// <summary>The last entry of a category number's list; every number other than 0 to 7 reads list 8.</summary>
    public string[] LastVideoOf(int x) => Last(x is >= 0 and <= 7 ? x : 8);

    /// <summary>Writes the entries of lists 0 to 7 to the debug log.</summary>
    public void PrintLists()
    {
        for (var i = 0; i <= 7; i++)
        {
            foreach (var entry in ListAt(i))
            {
                Log.Info("Video Link: " + entry[0]);
                Log.Info("Es Youtube lin? " + entry[1]);
            }
        }
    }
}
