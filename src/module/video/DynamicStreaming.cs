using Cancha.Platform.Core;

namespace Cancha.Module.Video;

/// <summary>
/// Shows a club panel's category buttons only for categories whose lists hold videos. The checks are called
/// by the scene's events; each reads its list through the catalogue's getter.
/// </summary>
public sealed class DynamicStreaming : Component
{
    public GetVideoLinks? linkProvider;
    public SceneObject? buttonStreaming;
    public SceneObject? buttonLineup;
    public SceneObject? buttonResGol;
    public SceneObject? buttonEst;
    public SceneObject? buttonAcceT;
    public SceneObject? buttonDdC;
    public SceneObject? buttonMZ;

    /// <summary>"KOV" or "PLN", compared exactly.</summary>
    public string team = "";

    public override void OnStarted() => linkProvider = FindFirst<GetVideoLinks>();

    private GetVideoLinks Provider => linkProvider ?? throw new InvalidOperationException("no video catalogue in the scene");

    /// <summary>The checks whose list depends on the panel's club; a club with no entry shows nothing for it.</summary>
    private static readonly Dictionary<(string Check, string Team), Func<GetVideoLinks, VideoList>> PerClub = new()
    {
        [("streaming", "PLN")] = p => p.PLN_ListaLinksStreaming(),
        [("resgol", "PLN")] = p => p.PLN_ListaVideosResumenDeGoles(),
        [("resgol", "KOV")] = p => p.KOV_ListaVideosResumenDeGoles(),
        [("est", "PLN")] = p => p.PLN_ListaVideosEstadistica(),
        [("est", "KOV")] = p => p.KOV_ListaVideosEstadistica(),
    };

    public void CheckStreaming() => CheckPerClub("streaming", buttonStreaming);

    public void CheckLineup() => Show(buttonLineup, Provider.PLN_ListaVideosLineup());

    public void CheckResGol() => CheckPerClub("resgol", buttonResGol);

    public void CheckEst() => CheckPerClub("est", buttonEst);

    private void CheckPerClub(string check, SceneObject? button)
    {
        if (TeamIsSet() && PerClub.TryGetValue((check, team), out var list))
        {
            ShowLogged(button, list(Provider));
        }
    }

    public void CheckAcceso() => Show(buttonAcceT, Provider.PLN_ListaVideosAcceso());

    public void CheckDdC() => Show(buttonDdC, Provider.KOV_ListaVideosDetrasDeCamaraas());

    public void CheckMZ() => Show(buttonMZ, Provider.KOV_ListaVideosMomentosZorvel());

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
        if (string.IsNullOrEmpty(team))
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
