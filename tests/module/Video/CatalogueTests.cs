/*
 * Checks how the catalogue client sorts server responses into nine lists of two-part entries, a
 * link and its kind, and how getters, repeated fetches and bad answers affect them. Most tests go
 * through Fetch, which serves a body, starts a client and waits for the answer. For a further
 * fetch the order is to serve the body, call GetVideos or a getter, and Settle before reading the
 * result. Bodies are used up by fetches, and a fetch with none prepared gets the server's sample
 * content. The last parsed response is held in the static JsonResult, which is shared by all
 * clients, while the lists belong to one client.
 */
using Cancha.Module.Shell;
using Cancha.Module.Video;

namespace Cancha.Module.Tests.Video;

/// <summary>The catalogue client against the local campaign server: the sorting rules, the lists, bad answers.</summary>
public sealed class CatalogueTests(VideoServer server) : IClassFixture<VideoServer>, IDisposable
{
    private const string Yt = GetVideoLinks.YouTubeWatchPrefix;
    private readonly VideoRig rig = new(server);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The body must be served first, because AddCatalogue starts a fetch by itself unless told not
    /// to.
    /// </summary>
    private GetVideoLinks Fetch(string body)
    {
        server.ServeCatalogue(body);
        var catalogue = rig.AddCatalogue();
        rig.Settle(catalogue);
        return catalogue;
    }

    /// <summary>
    /// Walks lists 0 to 8 and keeps the list number with each entry, so an entry in the wrong list,
    /// or in two lists, shows up.
    /// </summary>
    private static IEnumerable<(int Category, string[] Entry)> AllEntries(GetVideoLinks c) =>
        Enumerable.Range(0, 9).SelectMany(i => c.ListAt(i).Select(e => (i, e)));

    /// <summary>One record, the list it must land in (-1: skipped) and the entry it must make.</summary>
    public static TheoryData<string, string, int, string, string> Records => new()
    {
        { "first club's codes in test order", """{"id":1,"t":"","y":"","c":"KOV-RES-EST","u":"http://h/1.mp4"}""", 2, "http://h/1.mp4", "NYT" },
        { "RES before ZVL", """{"id":1,"t":"","y":"","c":"ZVL KOV RES","u":"u"}""", 3, "u", "NYT" },
        { "ZVL before DDC", """{"id":1,"t":"","y":"","c":"DDC/ZVL/KOV","u":"u"}""", 0, "u", "NYT" },
        { "DDC", """{"id":1,"t":"","y":"","c":"KOV_DDC","u":"u"}""", 1, "u", "NYT" },
        { "both clubs: the first one's lists", """{"id":1,"t":"","y":"","c":"PLN-KOV-RES","u":"u"}""", 3, "u", "NYT" },
        { "second club EST before RES", """{"id":1,"t":"","y":"","c":"PLN RES EST","u":"u"}""", 6, "u", "NYT" },
        { "second club RES before LIN", """{"id":1,"t":"","y":"","c":"PLNLINRES","u":"u"}""", 7, "u", "NYT" },
        { "second club LIN before ACT", """{"id":1,"t":"","y":"","c":"PLN-ACT-LIN","u":"u"}""", 4, "u", "NYT" },
        { "second club ACT before STR", """{"id":1,"t":"","y":"","c":"xxPLNyySTRzzACT","u":"u"}""", 5, "u", "NYT" },
        { "second club STR", """{"id":1,"t":"","y":"","c":"PLN-STR","u":"u"}""", 8, "u", "NYT" },
        { "first club with second club's categories only", """{"id":1,"t":"","y":"","c":"KOV-LIN-ACT-STR","u":"u"}""", -1, "", "" },
        { "second club with first club's categories only", """{"id":1,"t":"","y":"","c":"PLN-ZVL-DDC","u":"u"}""", -1, "", "" },
        { "codes are case-sensitive", """{"id":1,"t":"","y":"","c":"kov-est","u":"u"}""", -1, "", "" },
        { "no club", """{"id":1,"t":"","y":"","c":"EST-RES","u":"u"}""", -1, "", "" },
        { "category given as an object is read as its JSON text", """{"id":1,"t":"","y":"","c":{"k":"KOV","v":"DDC"},"u":"u"}""", 1, "u", "NYT" },
        { "id of 4 characters is YouTube", """{"id":1,"t":"","y":"abcd","c":"PLN-STR","u":"u"}""", 8, Yt + "abcd", "YTB" },
        { "id of 3 characters is direct", """{"id":1,"t":"","y":"abc","c":"PLN-STR","u":"http://h/s.mp4"}""", 8, "http://h/s.mp4", "NYT" },
        { "null id is direct", """{"id":1,"t":"","y":null,"c":"KOV-EST","u":"u"}""", 2, "u", "NYT" },
        { "number of 6 digits is YouTube", """{"id":1,"t":"","y":123456,"c":"KOV-EST","u":"u"}""", 2, Yt + "123456", "YTB" },
        { "number of 5 digits is direct", """{"id":1,"t":"","y":12345,"c":"KOV-EST","u":"u"}""", 2, "u", "NYT" },
        { "an escape counts in the id's JSON text", """{"id":1,"t":"","y":"a\"b","c":"KOV-EST","u":"u"}""", 2, Yt + "a\"b", "YTB" },
        { "direct entry without a position-4 member has no link", """{"id":1,"t":"","y":"","c":"KOV-EST"}""", 2, "", "NYT" },
        { "direct entry with a null link has no link", """{"id":1,"t":"","y":"","c":"KOV-EST","u":null}""", 2, "", "NYT" },
        { "members after position 4 are ignored", """{"id":1,"t":"","y":"","c":"KOV-EST","u":"u","thumb":"PLN-STR","x":"KOV-RES"}""", 2, "u", "NYT" },
        { "member names are never read", """{"category":"PLN-STR","url":"no","a":"","b":"KOV-ZVL","c":"yes"}""", 0, "yes", "NYT" },
        { "record given as an array", """[1,"t","","KOV-ZVL","http://h/z.mp4"]""", 0, "http://h/z.mp4", "NYT" },
        { "array of fewer than four elements is skipped", """[1,"t","KOV-ZVL"]""", -1, "", "" },
        { "a record that is a string is skipped", "\"KOV-ZVL\"", -1, "", "" },
    };

    /// <summary>
    /// Members count by position, from 0: 2 is the id, 3 the category text and 4 the link. The id
    /// is judged by the length of its JSON text, quotes and escapes included: "abc" has 5
    /// characters and is direct, "abcd" has 6 and is YouTube, and so are 123456 and "a\"b", both
    /// with 6. With KOV present the codes are tried as EST, RES, ZVL, DDC; with only PLN as EST,
    /// RES, LIN, ACT, STR.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_sorted_by_its_codes_and_made_into_an_entry(string rule, string record, int category, string link, string kind)
    {
        var catalogue = Fetch("[" + record + "]");
        var entries = AllEntries(catalogue).ToList();
        // A category of -1 marks a record that must leave all nine lists empty; its link and kind
        // are blank and not compared.
        if (category < 0)
        {
            Assert.True(entries.Count == 0, rule);
            return;
        }
        // Single also proves that a text matching several codes, such as KOV-RES-EST, makes one
        // entry and not one per code.
        var (c, e) = Assert.Single(entries);
        Assert.Equal((category, link, kind), (c, e[0], e[1]));
        Assert.Equal(2, e.Length);
    }

    /// <summary>
    /// The club and the category may stand in either order with nothing between them, but a club
    /// alone gives -1. Letters split by another character do not match, nor do the full-width forms
    /// in the last row, which a width-blind comparison would accept.
    /// </summary>
    [Theory]
    [InlineData("KOVEST", 2)]
    [InlineData("ESTKOV", 2)]
    [InlineData("KOV", -1)]
    [InlineData("PLNSTR", 8)]
    [InlineData("xPLxNSTR", -1)]
    [InlineData("STRPLN", 8)]
    [InlineData("KO", -1)]
    [InlineData("", -1)]
    [InlineData("ＫＯＶＥＳＴ", -1)]
    public void A_code_counts_at_the_very_start_and_end_of_the_text_and_only_whole(string text, int category) =>
        Assert.Equal(category, GetVideoLinks.CategoryOf(text));

    [Fact]
    public void The_sample_catalogue_fills_every_list_but_one_of_each_club()
    {
        // No body is served here, so the answer is the server's own sample content.
        var catalogue = rig.AddCatalogue();
        rig.Settle(catalogue);
        // the first club has no goal summaries, the second no streaming links
        int[] expected = [1, 2, 2, 0, 2, 1, 1, 3, 0];
        Assert.Equal(expected, Enumerable.Range(0, 9).Select(i => catalogue.ListAt(i).Count));
        Assert.Equal([Yt + "kVr7HalcN01", "YTB"], catalogue.ListAt(2)[0]);
        // Only the part up to the signature is compared, since the rest of the query is produced
        // by the server.
        Assert.StartsWith(server.BaseUrl + "/media/kov-est-1.mp4?sig=", catalogue.ListAt(2)[1][0], StringComparison.Ordinal);
        // a category opens at its last entry: none of them may need the internet
        Assert.All(Enumerable.Range(0, 9).Where(i => catalogue.ListAt(i).Count > 0), i => Assert.Equal(GetVideoLinks.KindDirect, catalogue.ListAt(i)[^1][1]));
        Assert.Equal(server.BaseUrl + CampaignApi.ApiVideos, catalogue.ApiVideos);
        Assert.NotNull(GetVideoLinks.JsonResult);
        Assert.Contains(GetVideoLinks.JsonResult!.JsonText, rig.Runner.Log.Lines);
    }

    [Fact]
    public void The_resolver_takes_the_id_back_out_of_every_YouTube_entry()
    {
        // The client builds these links and the resolver takes them apart, so both must agree on
        // the prefix. The ids include a hyphen and an underscore, which have to survive the round
        // trip. The result is ordered by list number, so the KOV entry of list 2 comes before the
        // PLN ones of list 8.
        var catalogue = Fetch(VideoServer.Catalogue(("kVr7HalcN01", "KOV-EST", ""), ("pLnStr3am01", "PLN-STR", ""), ("pLn-Str_302", "PLN-STR", "")));
        using var http = new HttpClient();
        var resolver = new Platform.Desktop.Video.YouTubeResolver(http);
        var ids = AllEntries(catalogue).Select(e => resolver.VideoIdOf(e.Entry[0])).ToList();
        Assert.Equal(["kVr7HalcN01", "pLnStr3am01", "pLn-Str_302"], ids);
    }

    [Fact]
    public void A_handled_response_replaces_the_lists_in_the_same_list_objects()
    {
        var catalogue = Fetch(VideoServer.Catalogue(("", "KOV-EST", "a"), ("", "KOV-EST", "b"), ("", "PLN-STR", "s")));
        // Kept across the fetches below, because code that holds a list must see new content
        // without asking for it again.
        var est = catalogue.KovStatsVideo;
        Assert.Equal(["a", "b"], est.Select(e => e[0]));

        server.ServeCatalogue(VideoServer.Catalogue(("", "KOV-EST", "c")));
        catalogue.GetVideos();
        rig.Settle(catalogue);
        Assert.Same(est, catalogue.KovStatsVideo);
        Assert.Equal(["c"], est.Select(e => e[0]));
        // The new response has no PLN record, so this list must be cleared as well, not only the
        // ones that receive entries.
        Assert.Empty(catalogue.PlnStreamingLink);

        // the same content twice: every list holds it once, not twice
        var twice = VideoServer.Catalogue(("", "KOV-EST", "a"), ("", "PLN-STR", "s"));
        server.ServeCatalogue(twice);
        server.ServeCatalogue(twice);
        catalogue.GetVideos();
        catalogue.GetVideos();
        rig.Settle(catalogue);
        // Two responses were handled before this pair, one in Fetch and one for "c", so the
        // counter must stand at 4.
        Assert.Equal(2, catalogue.ResponsesHandled - 2);
        Assert.Equal(["a"], est.Select(e => e[0]));
        Assert.Equal(["s"], catalogue.PlnStreamingLink.Select(e => e[0]));
    }

    [Fact]
    public void An_entry_is_made_once_and_from_its_own_response_whatever_replaced_that_since()
    {
        // more than a handful of records, so a record is looked up by position as well as walked to
        var first = Enumerable.Range(0, 12)
            .Select(i => i % 3 == 0 ? (YouTube: $"first{i:D6}", Category: "KOV-EST", Url: "") : (YouTube: "", Category: "KOV-EST", Url: $"http://h/first-{i}.mp4"))
            .ToArray();
        // Records 0, 3, 6 and 9 carry ids such as first000003 and become YouTube entries; the
        // other eight are direct links.
        var catalogue = Fetch(VideoServer.Catalogue(first));
        var list = catalogue.ListAt(2);
        // Only this entry is read before the other responses arrive. The remaining eleven are
        // first read afterwards and must still come from the first response.
        var early = list[1];

        // a body that is no list replaces the parsed response but not what the lists read
        server.ServeCatalogue("\"KOV-EST\"");
        catalogue.GetVideos();
        rig.Settle(catalogue);
        // The static result has moved on to the new body, so entries that were read through it
        // would now be wrong.
        Assert.Equal("\"KOV-EST\"", GetVideoLinks.JsonResult?.JsonText);
        // nor does another catalogue's newer response, which it sorts into lists of its own
        server.ServeCatalogue(VideoServer.Catalogue(("", "KOV-EST", "second")));
        var other = rig.AddCatalogue();
        rig.Settle(other);
        Assert.Equal(["second"], other.ListAt(2).Select(e => e[0]));

        // The expected links and kinds are computed from the records themselves, so a mix-up of
        // positions or of responses would show.
        Assert.Equal(first.Select(r => r.YouTube.Length > 0 ? Yt + r.YouTube : r.Url), list.Select(e => e[0]));
        Assert.Equal(first.Select(r => r.YouTube.Length > 0 ? "YTB" : "NYT"), list.Select(e => e[1]));
        Assert.All(list, e => Assert.Equal(2, e.Length));
        // every way of reading gives the very array that the first read made
        Assert.Same(early, list[1]);
        var walked = new List<string[]>();
        foreach (var e in list)
        {
            walked.Add(e);
        }
        // Compared by reference: equal strings in a fresh array would fail, since the indexer, the
        // loop and ToArray must share one array per entry.
        Assert.Equal(walked, Enumerable.Range(0, list.Count).Select(i => list[i]), ReferenceEqualityComparer.Instance);
        Assert.Equal(walked, list.ToArray(), ReferenceEqualityComparer.Instance);
        Assert.Same(walked[^1], catalogue.KovLastStatsVideo());
    }

    [Fact]
    public void A_list_keeps_entries_added_from_outside_as_given_beside_the_sorted_ones()
    {
        var catalogue = Fetch(VideoServer.Catalogue(("", "KOV-EST", "a"), ("abcdefgh", "KOV-EST", ""), ("", "KOV-EST", "c")));
        var list = catalogue.KovStatsVideo;
        string[] added = ["x", "NYT"];
        string[] inserted = ["i", "YTB"];
        // Starting from a, abcdefgh, c, this gives a, abcdefgh, c, x. The insert puts i at 1 and
        // the removal drops a, which leaves i, abcdefgh, c, x.
        list.Add(added);
        // the sorted entries move with their slots before any of them is made
        list.Insert(1, inserted);
        list.RemoveAt(0);
        Assert.Equal(["i", Yt + "abcdefgh", "c", "x"], list.Select(e => e[0]));
        Assert.Equal(["YTB", "YTB", "NYT", "NYT"], list.Select(e => e[1]));
        Assert.Same(added, catalogue.KovLastStatsVideo());
        Assert.Same(inserted, list[0]);
        // entries are found as arrays are, by reference
        Assert.Equal(3, list.IndexOf(added));
        // Holds the same strings as the added entry but is another array, so it is not found.
        Assert.Equal(-1, list.IndexOf(["x", "NYT"]));
        Assert.True(list.Remove(added));
        Assert.Equal(3, list.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);
        // The loop must notice that the list changed under it, as the standard List does, instead
        // of running on over entries it adds itself.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var e in list)
            {
                list.Add(e);
            }
        });
    }

    [Fact]
    public void A_getter_starts_a_fetch_only_when_none_is_on_its_way()
    {
        // Without the automatic fetch the counter starts from nothing, so the first getter call
        // below is the one that starts a fetch.
        var catalogue = rig.AddCatalogue(fetch: false);
        var list = catalogue.VideoListOf(2);
        // what the getter gives now does not hold what the fetch it started will bring
        Assert.Empty(list);
        for (var i = 0; i < 10; i++)
        {
            catalogue.KovStatsVideos();
            catalogue.VideoListOf(i);
        }
        // Twenty more getter calls ran without a frame in between, so the first fetch was still
        // open and none of them started another.
        Assert.Equal(1, catalogue.FetchesStarted);
        rig.Settle(catalogue);
        // The list that was empty when the getter returned it is filled in place; the sample
        // content has two entries for list 2.
        Assert.Equal(2, list.Count);

        catalogue.PlnStreamingLinks();
        Assert.Equal(2, catalogue.FetchesStarted);
        rig.Settle(catalogue);
        // The second answer replaced the two entries and did not add to them, or there would be
        // four.
        Assert.Equal(2, list.Count);
    }

    [Theory]
    [InlineData(9, 8)]
    [InlineData(8, 8)]
    [InlineData(-1, 8)]
    [InlineData(int.MinValue, 8)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void VideoListOf_gives_list_8_for_numbers_outside_0_to_7(int x, int list)
    {
        var catalogue = Fetch(VideoServer.Catalogue(("", "KOV-ZVL", "z"), ("", "PLN-RES", "r"), ("abcdefghijk", "PLN-STR", "")));
        // Checked by identity and not by content, so returning an equal copy or another list would
        // fail.
        Assert.Same(catalogue.ListAt(list), catalogue.VideoListOf(x));
    }

    [Fact]
    public void LastVideoOf_reads_the_last_entry_and_fails_on_an_empty_list()
    {
        var catalogue = Fetch(VideoServer.Catalogue(("", "PLN-STR", "s1"), ("", "PLN-STR", "s2"), ("", "KOV-DDC", "d")));
        // no frame runs in between, so the fetch that the first getter starts has not answered yet
        Assert.Equal(["s2", "NYT"], catalogue.LastVideoOf(-1));
        // Numbers outside 0 to 7 fall to list 8 here too, as in VideoListOf, so both -1 and 12
        // give the last streaming link.
        Assert.Equal(["s2", "NYT"], catalogue.LastVideoOf(12));
        Assert.Equal(["d", "NYT"], catalogue.LastVideoOf(1));
        Assert.Equal(["d", "NYT"], catalogue.KovLastBehindTheScenesVideo());
        // No served record sorts into this list, and an empty list has no last entry: 0 - 1 is not
        // a valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => catalogue.PlnLastLineupVideo());
        // Lets the fetch started by the first getter finish. It brings the sample content, which
        // replaces the three served records.
        rig.Settle(catalogue);

        // the sample content has no goal summaries of the first club; the fetch that the failing getter started still runs
        var before = catalogue.FetchesStarted;
        Assert.Throws<ArgumentOutOfRangeException>(() => catalogue.LastVideoOf(3));
        // The counter goes up although the getter threw, so the fetch is started before the entry
        // is read.
        Assert.Equal(before + 1, catalogue.FetchesStarted);
        rig.Settle(catalogue);
        Assert.Equal(2, catalogue.ListAt(1).Count);
    }

    [Fact]
    public void A_record_with_fewer_than_four_members_ends_the_sort_and_what_came_before_stays()
    {
        // Record 1 lacks the id and has only three members, so the sort stops there. Record 2 is
        // well formed but is never reached, which leaves just "a".
        var catalogue = Fetch("""[{"i":1,"t":"","y":"","c":"KOV-EST","u":"a"},{"i":2,"t":"","c":"KOV-EST"},{"i":3,"t":"","y":"","c":"KOV-EST","u":"c"}]""");
        Assert.Equal(["a"], catalogue.ListAt(2).Select(e => e[0]));
        Assert.Contains(rig.Errors, l => l.Contains("record 1 has 3 members", StringComparison.Ordinal));
    }

    [Fact]
    public void A_root_object_is_walked_by_its_member_values()
    {
        // The names "first" and "second" play no part; each value is taken as a record, one given
        // as an object and the other as an array.
        var catalogue = Fetch("""{"first":{"i":1,"t":"","y":"","c":"PLN-LIN","u":"l"},"second":[2,"t","","PLN-ACT","a"]}""");
        Assert.Equal(["l"], catalogue.ListAt(4).Select(e => e[0]));
        Assert.Equal(["a"], catalogue.ListAt(5).Select(e => e[0]));
    }

    /// <summary>
    /// An empty array is a valid list with no records and clears the two entries. The other bodies
    /// are valid JSON but not lists, so both entries stay, even when the text itself contains
    /// matching codes.
    /// </summary>
    [Theory]
    [InlineData("[]", 0)]
    [InlineData("\"KOV-EST\"", 2)]
    [InlineData("42", 2)]
    [InlineData("null", 2)]
    [InlineData("true", 2)]
    public void An_empty_catalogue_empties_the_lists_and_a_body_that_is_no_list_changes_none(string body, int countAfter)
    {
        var catalogue = Fetch(VideoServer.Catalogue(("", "KOV-EST", "a"), ("", "KOV-EST", "b")));
        server.ServeCatalogue(body);
        catalogue.GetVideos();
        rig.Settle(catalogue);
        Assert.Equal(countAfter, catalogue.ListAt(2).Count);
    }

    /// <summary>
    /// Each row holds a name, a fault to set on the server and the start of the log line expected.
    /// The surrogate rows are well-formed JSON whose strings cannot become valid text; one such
    /// string fails the whole body, even in a title, which plays no part in sorting.
    /// </summary>
    public static TheoryData<string, Action<CampaignServer.CampaignServerHost>, string> BadAnswers => new()
    {
        { "not JSON", h => h.Faults.Add("/api/videoshowcase", 1, CampaignServer.Fault.WithBody("<html>oops</html>", "text/html")), "error: video catalogue is not JSON: " },
        { "a lone surrogate in a youtubeId", h => h.Faults.Add("/api/videoshowcase", 1, CampaignServer.Fault.WithBody("""[{"id": 1, "title": "t", "youtubeId": "\ud800", "category": "KOV-ZVL", "url": "y"}]""")), "error: video catalogue is not JSON: " },
        { "a lone surrogate in a title", h => h.Faults.Add("/api/videoshowcase", 1, CampaignServer.Fault.WithBody("""[{"id": 1, "title": "\udfff", "youtubeId": "", "category": "KOV-ZVL", "url": "y"}]""")), "error: video catalogue is not JSON: " },
        { "error status", h => h.Faults.Add("/api/videoshowcase", 1, CampaignServer.Fault.WithStatus(503)), "error: video catalogue request failed: HTTP 503" },
        { "dropped", h => h.Faults.Add("/api/videoshowcase", 1, CampaignServer.Fault.DropConnection()), "error: video catalogue request failed: HttpRequestException" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_failed_fetch_is_logged_and_the_lists_keep_what_they_hold(string what, Action<CampaignServer.CampaignServerHost> fault, string logged)
    {
        // A good fetch comes first, so that list 0 holds something the failed one could wrongly
        // clear. The fault is set only afterwards, or it would hit this first request.
        var catalogue = Fetch(VideoServer.Catalogue(("", "KOV-ZVL", "z")));
        fault(server.Host);
        catalogue.GetVideos();
        rig.Settle(catalogue);
        Assert.True(rig.Errors.Any(l => l.StartsWith(logged, StringComparison.Ordinal)), what);
        Assert.Equal(["z"], catalogue.ListAt(0).Select(e => e[0]));
        // Runs a few more frames to show that the failure leaves nothing behind that would throw
        // later.
        rig.Runner.Step(3);
    }

    [Fact]
    public void The_session_token_replaces_the_default_bearer_and_an_unknown_one_is_refused()
    {
        // Has a rig of its own because the bearer is set when the rig is made; the shared one must
        // keep a token the server knows.
        using var other = new VideoRig(server, bearer: "Bearer not-a-known-token");
        var catalogue = other.AddCatalogue();
        other.Settle(catalogue);
        Assert.Contains(other.Errors, l => l.StartsWith("error: video catalogue request failed: HTTP 401", StringComparison.Ordinal));
        Assert.Equal("Bearer not-a-known-token", catalogue.Authorization);

        // a live session reader without a session sends its empty token, and the catalogue keeps it
        other.Runtime.CreateObject("session").Add<GetUserInfo>();
        catalogue.GetVideos();
        // Read before Settle, so the header must already be chosen when the fetch starts. The
        // empty token wins over the earlier bearer, as having a session reader counts, not having
        // a token.
        Assert.Equal("", catalogue.Authorization);
        other.Settle(catalogue);
    }

    [Fact]
    public void PrintLists_writes_two_lines_per_entry_of_lists_0_to_7()
    {
        // The STR record goes to list 8, which is not printed. The other two come out by list
        // number, ZVL from 0 and then RES from 7, although they were served the other way round.
        var catalogue = Fetch(VideoServer.Catalogue(("", "PLN-STR", "s"), ("", "PLN-RES", "r"), ("abcdefghijk", "KOV-ZVL", "")));
        // The log already holds lines from the fetch, so only those written after this point are
        // compared.
        var from = rig.Runner.Log.Lines.Count;
        catalogue.PrintLists();
        Assert.Equal(["Video Link: " + Yt + "abcdefghijk", "Es Youtube lin? YTB", "Video Link: r", "Es Youtube lin? NYT"], rig.Runner.Log.Lines.Skip(from));
    }
}
