using System.Globalization;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Penalty;

/// <summary>Fills the result screen with the match counts when it shows.</summary>
public sealed class PenaltyResult : Component
{
    public BallManager? manager;
    public Label? goals;
    public Label? shots;

    public override void OnEnabled()
    {
        if (manager is null)
        {
            return;
        }
        if (goals is not null)
        {
            goals.Text = T("Goles: {0}", manager.score);
        }
        if (shots is not null)
        {
            shots.Text = T("Tiros: {0}", manager.shootScore);
        }
    }
}
