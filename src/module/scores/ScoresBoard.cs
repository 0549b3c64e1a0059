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
    public static string SessionRefused => T("Tu sesión no es válida");
    public const int Lines = 10;

    public static readonly (string Game, string Club)[] Tables = [("penalty", "KOV"), ("penalty", "PLN"), ("trivia", "KOV"), ("trivia", "PLN")];

    public Label? Status { get; set; }
    /// <summary>Per table of <see cref="Tables"/>, its lines top down.</summary>
    public Label[][] TableLines { get; set; } = [];
    public UiRect? KovarBar { get; set; }
    public UiRect? PlanuraBar { get; set; }
    public float BarWidth { get; set; } = 1000;
    public Label? KovarShare { get; set; }
    public Label? PlanuraShare { get; set; }
    public Label? OwnPenalty { get; set; }
    public Label? OwnTrivia { get; set; }
    public Label? Club { get; set; }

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
        SetText(Club, T("Tu club: {0}", mine == "PLN" ? T("Atlético Planura") : T("Deportivo Kovar")));
        SetText(Status, Loading);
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
                SetText(Status, NoTables);
                return;
            }
            if (responses.Any(r => r.Status == 401))
            {
                // reachable, but not for this session: the same words as the other screens, not "no connection"
                Log.Warning("scores: the campaign server refused the session (401)");
                SetText(Status, SessionRefused);
                return;
            }
            var shares = responses[0].Status == 200 ? ScoresApi.ReadRivalry(responses[0].Body) : null;
            var read4 = responses.Skip(1).Select(r => r.Status == 200 ? ScoresApi.ReadTable(r.Body) : null).ToList();
            if (shares is null || read4.Any(t => t is null))
            {
                Log.Warning($"scores: the tables could not be read (statuses {string.Join(", ", responses.Select(r => r.Status))})");
                SetText(Status, Offline);
                return;
            }
            Show(shares, [.. read4!], mine);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidDataException or OperationCanceledException)
        {
            if (read == reading)
            {
                Log.Warning($"scores: the tables could not be read ({e.Message})");
                SetText(Status, Offline);
            }
        }
    }

    private void Show(IReadOnlyDictionary<string, (long Total, double Share)> shares, ScoreTable[] tables, string mine)
    {
        Read = tables;
        SetText(Status, "");
        var kov = shares.GetValueOrDefault("KOV").Share;
        var pln = shares.GetValueOrDefault("PLN").Share;
        if (kov + pln <= 0)
        {
            (kov, pln) = (0.5, 0.5);
        }
        if (KovarBar is not null && PlanuraBar is not null)
        {
            // side by side from the left edge of the bar: Kovar's part, then Planura's
            var k = (float)(BarWidth * kov / (kov + pln));
            KovarBar.Size = KovarBar.Size with { X = k };
            KovarBar.Position = KovarBar.Position with { X = -BarWidth / 2 + k / 2 };
            PlanuraBar.Size = PlanuraBar.Size with { X = BarWidth - k };
            PlanuraBar.Position = PlanuraBar.Position with { X = BarWidth / 2 - (BarWidth - k) / 2 };
        }
        SetText(KovarShare, Percent(T("Deportivo Kovar"), kov, shares.GetValueOrDefault("KOV").Total));
        SetText(PlanuraShare, Percent(T("Atlético Planura"), pln, shares.GetValueOrDefault("PLN").Total));
        for (var t = 0; t < tables.Length && t < TableLines.Length; t++)
        {
            var top = tables[t].Top;
            for (var i = 0; i < TableLines[t].Length; i++)
            {
                TableLines[t][i].Text = i < top.Count ? string.Create(CultureInfo.InvariantCulture, $"{top[i].Rank}. {top[i].Name}  {top[i].Score}") : (i == 0 ? T("Nadie todavía") : "");
            }
        }
        var penalty = tables[Array.IndexOf(Tables, ("penalty", mine))];
        var trivia = tables[Array.IndexOf(Tables, ("trivia", mine))];
        SetText(OwnPenalty, penalty.Own is { } p
            ? T("Penales: puesto #{0} de {1} · tu mejor: {2}", p.Rank, penalty.Players, p.Score)
            : T("Penales: todavía no jugaste esta semana"));
        SetText(OwnTrivia, trivia.Own is { } q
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
