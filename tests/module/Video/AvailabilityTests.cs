/*
 * Checks when DynamicStreaming shows or hides the category buttons of a club panel. The Panel
 * helper serves a catalogue with chosen categories filled, waits until it is loaded and builds a
 * panel with seven buttons. The theory then calls one check by name and looks at its button, the
 * logged line and the other six buttons. Two more tests cover a panel without a team and a check
 * made before the catalogue has arrived.
 */
using Cancha.Module.Video;
using Cancha.Platform.Core;

namespace Cancha.Module.Tests.Video;

/// <summary>The category buttons of a club panel against catalogues served by the local campaign server.</summary>
public sealed class AvailabilityTests(VideoServer server) : IClassFixture<VideoServer>, IDisposable
{
    private readonly VideoRig rig = new(server);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The rows of Checks refer to these codes by index: 0 to 3 are KOV and 4 to 8 are PLN, so 8
    /// means PLN-STR. Reordering the list changes the meaning of every row.
    /// </summary>
    private static readonly string[] Codes = ["KOV-ZVL", "KOV-DDC", "KOV-EST", "KOV-RES", "PLN-LIN", "PLN-ACT", "PLN-EST", "PLN-RES", "PLN-STR"];

    /// <summary>A panel of <paramref name="team"/> over a catalogue that fills exactly the listed categories; every button starts shown.</summary>
    private (DynamicStreaming Panel, Dictionary<string, SceneObject> Buttons) Panel(string team, params int[] filled)
    {
        var catalogue = VideoServer.Catalogue(filled.Select(n => ("", Codes[n], "http://h/" + n + ".mp4")).ToArray());
        server.ServeCatalogue(catalogue);
        var links = rig.AddCatalogue();
        rig.Settle(links);
        // The keys are the values of the button column in Checks, so a new row must use one of
        // these seven names.
        var buttons = new[] { "streaming", "lineup", "resgol", "est", "acceso", "ddc", "mz" }.ToDictionary(n => n, n => rig.Runtime.CreateObject("button-" + n));
        // Team and buttons are set in the callback, so they are in place before the first frame
        // runs below.
        var panel = rig.Runtime.CreateObject("panel").Add<DynamicStreaming>(d =>
        {
            d.Team = team;
            d.StreamingButton = buttons["streaming"];
            d.LineupButton = buttons["lineup"];
            d.GoalHighlightsButton = buttons["resgol"];
            d.StatsButton = buttons["est"];
            d.AccessButton = buttons["acceso"];
            d.BehindTheScenesButton = buttons["ddc"];
            d.ZorvelMomentsButton = buttons["mz"];
        });
        rig.Runner.Step();
        // the checks ask for the catalogue again; the same one answers
        for (var i = 0; i < 10; i++)
        {
            server.ServeCatalogue(catalogue);
        }
        return (panel, buttons);
    }

    /// <summary>
    /// Team names are matched exactly: "kov" and "Pln" leave the button untouched. With category 7
    /// (PLN-RES) filled, CheckResGol shows the button for PLN but hides it for KOV, which needs 3.
    /// CheckLineup, in contrast, shows it for KOV on category 4, a PLN code, and CheckMZ works even
    /// for the team "nobody".
    /// </summary>
    public static TheoryData<string, string, int[], string, bool?, string?> Checks => new()
    {
        // team, check, filled categories, button, shown afterwards (null: untouched), log line
        { "PLN", "CheckStreaming", [8], "streaming", true, "si hay" },
        { "PLN", "CheckStreaming", [7], "streaming", false, "no hay" },
        { "KOV", "CheckStreaming", [8], "streaming", null, null },
        { "PLN", "CheckResGol", [7], "resgol", true, "si hay" },
        { "KOV", "CheckResGol", [7], "resgol", false, "no hay" },
        { "KOV", "CheckResGol", [3], "resgol", true, "si hay" },
        { "PLN", "CheckEst", [2], "est", false, "no hay" },
        { "KOV", "CheckEst", [2], "est", true, "si hay" },
        { "PLN", "CheckEst", [6], "est", true, "si hay" },
        { "kov", "CheckEst", [2, 6], "est", null, null },
        { "Pln", "CheckResGol", [3, 7], "resgol", null, null },
        { "KOV", "CheckLineup", [4], "lineup", true, null },
        { "KOV", "CheckLineup", [5], "lineup", false, null },
        { "PLN", "CheckAcceso", [5], "acceso", true, null },
        { "PLN", "CheckDdC", [1], "ddc", true, null },
        { "nobody", "CheckMZ", [0], "mz", true, null },
        { "KOV", "CheckMZ", [1], "mz", false, null },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_check_shows_its_button_only_when_its_list_holds_videos(string team, string check, int[] filled, string button, bool? shown, string? logged)
    {
        var (panel, buttons) = Panel(team, filled);
        // Taken after the panel is built, so only lines written by the check itself are compared.
        var before = rig.Runner.Log.Lines.Count;
        // Called by name, so a renamed check breaks its rows when they run, not when they compile.
        typeof(DynamicStreaming).GetMethod(check)!.Invoke(panel, null);
        // Buttons start shown, so an untouched one still reads true. For the checks that log, the
        // missing line is what tells untouched from shown.
        Assert.Equal(shown ?? true, buttons[button].ActiveSelf);
        var written = rig.Runner.Log.Lines.Skip(before).Where(l => l is "si hay" or "no hay").ToList();
        Assert.Equal(logged is null ? [] : [logged], written);
        Assert.All(buttons.Where(b => b.Key != button), b => Assert.True(b.Value.ActiveSelf));
    }

    [Fact]
    public void Without_a_team_the_logged_checks_stop_with_an_error()
    {
        // The filled lists hold videos for both clubs, so it is the missing team that stops the
        // checks and not an empty catalogue.
        var (panel, buttons) = Panel("", 2, 7, 8);
        panel.CheckStreaming();
        panel.CheckResGol();
        panel.CheckEst();
        // One error line for each of the three calls.
        Assert.Equal(3, rig.Runner.Log.Count("error: category buttons on 'panel': no team is set"));
        Assert.All(buttons.Values, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void A_check_before_the_catalogue_arrives_hides_and_the_same_check_after_shows()
    {
        // The catalogue component is there but has not fetched anything, so its lists are still
        // empty.
        var links = rig.AddCatalogue(fetch: false);
        var button = rig.Runtime.CreateObject("button-mz");
        var panel = rig.Runtime.CreateObject("panel").Add<DynamicStreaming>(d =>
        {
            d.Team = "KOV";
            d.ZorvelMomentsButton = button;
        });
        rig.Runner.Step();
        // The check judges by the lists as they stand and does not wait, so it hides the button
        // now and starts the fetch counted below.
        panel.CheckMZ();
        Assert.False(button.ActiveSelf);
        Assert.Equal(1, links.FetchesStarted);
        rig.Settle(links);
        // The first check does not come back to its button when the catalogue arrives; it takes a
        // second call to show it.
        panel.CheckMZ();
        Assert.True(button.ActiveSelf);
        // Lets any fetch begun by the second check finish before the rig is disposed.
        rig.Settle(links);
    }
}
