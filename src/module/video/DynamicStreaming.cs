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

    public void CheckStreaming()
    {
        if (!TeamIsSet())
        {
            return;
        }
        if (team == "PLN")
        {
            ShowLogged(buttonStreaming, Provider.PLN_ListaLinksStreaming());
        }
    }

    public void CheckLineup() => Show(buttonLineup, Provider.PLN_ListaVideosLineup());

    public void CheckResGol()
    {
        if (!TeamIsSet())
        {
            return;
        }
        if (team == "PLN")
        {
            ShowLogged(buttonResGol, Provider.PLN_ListaVideosResumenDeGoles());
        }
        else if (team == "KOV")
        {
            ShowLogged(buttonResGol, Provider.KOV_ListaVideosResumenDeGoles());
        }
    }

    public void CheckEst()
    {
        if (!TeamIsSet())
        {
            return;
        }
        if (team == "PLN")
        {
            ShowLogged(buttonEst, Provider.PLN_ListaVideosEstadistica());
        }
        else if (team == "KOV")
        {
            ShowLogged(buttonEst, Provider.KOV_ListaVideosEstadistica());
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

    private void ShowLogged(SceneObject? button, List<string[]> list)
    {
        Log.Info(list.Count >= 1 ? "si hay" : "no hay");
        button?.SetActive(list.Count >= 1);
    }

    private static void Show(SceneObject? button, List<string[]> list) => button?.SetActive(list.Count >= 1);
}
