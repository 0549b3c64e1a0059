using Cancha.Platform.Core;

namespace Cancha.Module.Video;

/// <summary>
/// Shows a club panel's category buttons only for categories whose lists hold videos. The checks are called
/// by the scene's events; each reads its list through the catalogue's getter.
/// </summary>
public sealed class DynamicStreaming : Component
{
    public GetVideoLinks? LinkProvider { get; set; }
    public SceneObject? StreamingButton { get; set; }
    public SceneObject? LineupButton { get; set; }
    public SceneObject? GoalHighlightsButton { get; set; }
    public SceneObject? StatsButton { get; set; }
    public SceneObject? AccessButton { get; set; }
    public SceneObject? BehindTheScenesButton { get; set; }
    public SceneObject? ZorvelMomentsButton { get; set; }

    /// <summary>"KOV" or "PLN", compared exactly.</summary>
    public string Team { get; set; } = "";

    public override void OnStarted() => LinkProvider = FindFirst<GetVideoLinks>();

    private GetVideoLinks Provider => LinkProvider ?? throw new InvalidOperationException("no video catalogue in the scene");

    /// <summary>The checks whose list depends on the panel's club; a club with no entry shows nothing for it.</summary>
    private static readonly Dictionary<(string Check, string Team), Func<GetVideoLinks, VideoList>> PerClub = new()
    {
        [("streaming", "PLN")] = p => p.PlnStreamingLinks(),
        [("resgol", "PLN")] = p => p.PlnGoalHighlightsVideos(),
        [("resgol", "KOV")] = p => p.KovGoalHighlightsVideos(),
        [("est", "PLN")] = p => p.PlnStatsVideos(),
        [("est", "KOV")] = p => p.KovStatsVideos(),
    };

    public void CheckStreaming() => CheckPerClub("streaming", StreamingButton);

    public void CheckLineup() => Show(LineupButton, Provider.PlnLineupVideos());

    public void CheckResGol() => CheckPerClub("resgol", GoalHighlightsButton);

    public void CheckEst() => CheckPerClub("est", StatsButton);

    private void CheckPerClub(string check, SceneObject? button)
    {
        if (TeamIsSet() && PerClub.TryGetValue((check, Team), out var list))
        {
            ShowLogged(button, list(Provider));
        }
    }

    public void CheckAcceso() => Show(AccessButton, Provider.PlnAccessVideos());

    public void CheckDdC() => Show(BehindTheScenesButton, Provider.KovBehindTheScenesVideos());

    public void CheckMZ() => Show(ZorvelMomentsButton, Provider.KovZorvelMomentsVideos());

    /// <summary>Runs every check of the panel (what the scene calls when the screen opens and when the catalogue changes).</summary>
    public void CheckAll()
    {
        CheckStreaming();
        CheckLineup();
        CheckResGol();
        CheckEst();
        CheckAcceso();
        CheckDdC();
        CheckMZ();
    }

    private bool TeamIsSet()
    {
        if (string.IsNullOrEmpty(Team))
        {
            Log.Error($"category buttons on '{Object.Name}': no team is set");
            return false;
        }
        return true;
    }

    private void ShowLogged(SceneObject? button, VideoList list)
    {
        Log.Info(list.Count >= 1 ? "si hay" : "no hay");
        button?.SetActive(list.Count >= 1);
    }

    private static void Show(SceneObject? button, VideoList list) => button?.SetActive(list.Count >= 1);
}
