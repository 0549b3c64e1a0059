using System.Globalization;
using Cancha.Module.Scores;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Penalty;

/// <summary>
/// Makes a penalty match count: asks the Campaign API for the match's seed when "Jugar" is pressed, and sends
/// the recorded match when its time is up, for the server to replay and count. What the server answers shows
/// on the result ("Tu mejor: N", "Puesto #R en tu club"); a match the server could not be asked for is played
/// unscored and says so.
/// </summary>
public sealed class MatchScoring : Component
{
    public static string Unscored => T("Partido sin puntaje: no hay conexión con el servidor");
    public static string Sending => T("Registrando el partido…");
    public static string NotCounted => T("El partido no se pudo registrar");
    public static string Asking => T("Preparando el partido…");

    public Label? Notice { get; set; }
    public Label? Best { get; set; }
    public Label? Rank { get; set; }

    /// <summary>The open match the server handed a seed for; null while none (or the match is unscored).</summary>
    public string? MatchId { get; private set; }

    /// <summary>The server's count of the match sent last, once it answered.</summary>
    public MatchScore? Last { get; private set; }

    /// <summary>The seed of a new scored match, or null to play it unscored (the notice says why).</summary>
    public async Task<int?> BeginAsync()
    {
        MatchId = null;
        Last = null;
        // the start controls are hidden meanwhile: a slow server shows as this line, not as nothing
        SetNotice(Asking);
        var settings = Runtime.Settings();
        var request = ScoresApi.StartMatch(settings.ApiBase.TrimEnd('/'), CampaignApi.Authorization(Runtime, settings.DefaultBearer));
        try
        {
            var response = await Runtime.Web().SendAsync(request);
            if (response.Status == 200 && ScoresApi.ReadStart(response.Body) is { } started)
            {
                SetNotice("");
                MatchId = started.MatchId;
                return started.Seed;
            }
            Log.Warning($"scores: no seed for the match (status {response.Status}): it is played unscored");
            SetNotice(response.Status == 404 ? T("Partido sin puntaje: este servidor no lleva puntajes") : Unscored);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidDataException or OperationCanceledException)
        {
            Log.Warning($"scores: no seed for the match ({e.Message}): it is played unscored");
            SetNotice(Unscored);
        }
        return null;
    }

    /// <summary>Sends the finished match of <see cref="MatchId"/> with its recording; the result's lines follow the answer (or say it was unscored).</summary>
    public async void Submit(MatchRecording recording)
    {
        if (MatchId is not { } id)
        {
            SetLines(T("Partido sin puntaje"), "");
            return;
        }
        MatchId = null;
        SetLines(Sending, "");
        var settings = Runtime.Settings();
        var request = ScoresApi.ScoreMatch(settings.ApiBase.TrimEnd('/'), CampaignApi.Authorization(Runtime, settings.DefaultBearer),
            id, FanClub.Of(Runtime), recording.ToText());
        try
        {
            var response = await Runtime.Web().SendAsync(request);
            if (response.Status == 200 && ScoresApi.ReadScore(response.Body) is { } score)
            {
                Last = score;
                SetLines(T("Tu mejor: {0}", score.Best), T("Puesto #{0} en tu club", score.Rank));
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"scores: rank {score.Rank} of {score.Players}"));
                return;
            }
            Log.Warning($"scores: the match was not counted (status {response.Status}, {ScoresApi.ErrorOf(response.Body) ?? "no error named"})");
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidDataException or OperationCanceledException)
        {
            Log.Warning($"scores: the match could not be sent ({e.Message})");
        }
        SetLines(NotCounted, "");
    }

    /// <summary>Forgets the open match: it was left before its end, and no recording of it will come.</summary>
    public void Drop() => MatchId = null;

    private void SetNotice(string text)
    {
        if (Notice is not null)
        {
            Notice.Text = text;
            Notice.Object.SetActive(text.Length > 0);
        }
    }

    private void SetLines(string first, string second)
    {
        if (Best is not null)
        {
            Best.Text = first;
        }
        if (Rank is not null)
        {
            Rank.Text = second;
        }
    }
}
