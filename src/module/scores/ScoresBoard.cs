using System.Globalization;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Net;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scores;

/// <summary>
/// The "Tabla" screen's reading: each time the screen shows, the week's rivalry and the top 10 of each club in
/// each game, with the player's own rank and best in their club. A failed read says so on the screen and
/// leaves the rest of the module as it was.
/// </summary>
public sealed class ScoresBoard : Component
{
    public static string Loading => T("Cargando la tabla…");
    public static string Offline => T("Sin conexión: la tabla no está disponible");
    public static string NoTables => T("Este servidor no lleva tablas");
    public const int Lines = 10;

    public static readonly (string Game, string Club)[] Tables = [("penalty", "KOV"), ("penalty", "PLN"), ("trivia", "KOV"), ("trivia", "PLN")];

    public Label? status;
    /// <summary>Per table of <see cref="Tables"/>, its lines top down.</summary>
    public Label[][] lines = [];
    public UiRect? kovarBar;
    public UiRect? planuraBar;
    public float barWidth = 1000;
    public Label? kovarShare;
    public Label? planuraShare;
    public Label? ownPenalty;
    public Label? ownTrivia;
    public Label? club;

    private int reading;

    /// <summary>The tables read last, in the order of <see cref="Tables"/>; empty before a read came back.</summary>
    public IReadOnlyList<ScoreTable> Read { get; private set; } = [];

    public override void OnEnabled() => Refresh();

    /// <summary>The player picked their club: kept, and the tables read again for their own lines.</summary>
    public void ChooseClub(string code)
    {
        FanClub.Set(Runtime, code);
        Refresh();
    }

    public async void Refresh()
    {
        var mine = FanClub.Of(Runtime);
        SetText(club, T("Tu club: {0}", mine == "PLN" ? T("Atlético Planura") : T("Deportivo Kovar")));
        SetText(status, Loading);
        // a later read replaces an earlier one still on its way
        var read = ++reading;
        var settings = Runtime.Settings();
        var baseUrl = settings.ApiBase.TrimEnd('/');
        var auth = CampaignApi.Authorization(Runtime, settings.DefaultBearer);
        var web = Runtime.Web();
        try
        {
            var rivalry = web.SendAsync(ScoresApi.Rivalry(baseUrl, auth, "week"));
            var tables = Tables.Select(t => web.SendAsync(ScoresApi.Leaderboard(baseUrl, auth, t.Game, t.Club, "week", Lines))).ToList();
            var responses = await Task.WhenAll(tables.Prepend(rivalry));
            if (read != reading || !IsActive)
            {
                return;
            }
            if (responses.Any(r => r.Status == 404))
            {
                Log.Warning("scores: the campaign server keeps no tables (404)");
                SetText(status, NoTables);
                return;
            }
            var shares = responses[0].Status == 200 ? ScoresApi.ReadRivalry(responses[0].Body) : null;
            var read4 = responses.Skip(1).Select(r => r.Status == 200 ? ScoresApi.ReadTable(r.Body) : null).ToList();
            if (shares is null || read4.Any(t => t is null))
            {
                Log.Warning($"scores: the tables could not be read (statuses {string.Join(", ", responses.Select(r => r.Status))})");
                SetText(status, Offline);
                return;
            }
            Show(shares, [.. read4!], mine);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidDataException or OperationCanceledException)
        {
            if (read == reading)
            {
                Log.Warning($"scores: the tables could not be read ({e.Message})");
                SetText(status, Offline);
            }
        }
    }

    private void Show(IReadOnlyDictionary<string, (long Total, double Share)> shares, ScoreTable[] tables, string mine)
    {
        Read = tables;
        SetText(status, "");
        var kov = shares.GetValueOrDefault("KOV").Share;
        var pln = shares.GetValueOrDefault("PLN").Share;
        if (kov + pln <= 0)
        {
            (kov, pln) = (0.5, 0.5);
        }
        if (kovarBar is not null && planuraBar is not null)
        {
            // side by side from the left edge of the bar: Kovar's part, then Planura's
            var k = (float)(barWidth * kov / (kov + pln));
            kovarBar.Size = kovarBar.Size with { X = k };
            kovarBar.Position = kovarBar.Position with { X = -barWidth / 2 + k / 2 };
            planuraBar.Size = planuraBar.Size with { X = barWidth - k };
            planuraBar.Position = planuraBar.Position with { X = barWidth / 2 - (barWidth - k) / 2 };
        }
        SetText(kovarShare, Percent(T("Deportivo Kovar"), kov, shares.GetValueOrDefault("KOV").Total));
        SetText(planuraShare, Percent(T("Atlético Planura"), pln, shares.GetValueOrDefault("PLN").Total));
        for (var t = 0; t < tables.Length && t < lines.Length; t++)
        {
            var top = tables[t].Top;
            for (var i = 0; i < lines[t].Length; i++)
            {
                lines[t][i].Text = i < top.Count ? string.Create(CultureInfo.InvariantCulture, $"{top[i].Rank}. {top[i].Name}  {top[i].Score}") : (i == 0 ? T("Nadie todavía") : "");
            }
        }
        var penalty = tables[Array.IndexOf(Tables, ("penalty", mine))];
        var trivia = tables[Array.IndexOf(Tables, ("trivia", mine))];
        SetText(ownPenalty, penalty.Own is { } p
            ? T("Penales: puesto #{0} de {1} · tu mejor: {2}", p.Rank, penalty.Players, p.Score)
            : T("Penales: todavía no jugaste esta semana"));
        SetText(ownTrivia, trivia.Own is { } q
            ? (q.Score == 1 ? T("Trivia: puesto #{0} de {1} · {2} punto", q.Rank, trivia.Players, q.Score) : T("Trivia: puesto #{0} de {1} · {2} puntos", q.Rank, trivia.Players, q.Score))
            : T("Trivia: todavía sin puntos esta semana"));
        if (penalty.Own is { } own)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"scores: rank {own.Rank} of {penalty.Players}"));
        }
    }

    private static string Percent(string name, double share, long total) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {Math.Round(share * 100):0} % ({total})");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
