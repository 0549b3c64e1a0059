using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Penalty;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    /// <summary>The match's scoring, when the program scores matches: a notice while a match is unscored, and the result's two lines.</summary>
    private static MatchScoring? BuildScoring(MainSceneParts parts, SceneObject screen)
    {
        if (!parts.Settings.ScoredMatches || parts.Settings.ReplayRecording is not null || !string.IsNullOrEmpty(parts.Settings.ReplayPath))
        {
            return null;
        }
        var notice = screen.CreateText("penalty-score-notice", "", new Vector2(0, -150), new Vector2(900, 34), Theme.Type.Small, Theme.InkMuted, anchor: new Vector2(0.5f, 1));
        notice.Object.SetActive(false);
        return screen.Add<MatchScoring>(s => s.Notice = notice);
    }

    /// <summary>"Tu mejor: N" and "Puesto #R en tu club" under the counts, filled when the server has counted the match.</summary>
    private static void AddScoreLines(SceneObject result, MatchScoring? scoring)
    {
        if (scoring is null)
        {
            return;
        }
        scoring.Best = result.CreateText("penalty-result-best", "", new Vector2(0, -30), new Vector2(700, 36), Theme.Type.Label, Theme.Accent);
        scoring.Rank = result.CreateText("penalty-result-rank", "", new Vector2(0, -64), new Vector2(700, 34), Theme.Type.Label, Theme.Ink);
    }
}
