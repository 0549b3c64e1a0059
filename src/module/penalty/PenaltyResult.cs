/*
 * Copies the goal and shot counts from the bound BallManager into two labels once per enabling, so
 * a later change of the counts shows only at the next enabling; without a manager both labels keep
 * their text.
 */
using System.Globalization;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Penalty;

/// <summary>Fills the result screen with the match counts when it shows.</summary>
public sealed class PenaltyResult : Component
{
    public BallManager? Manager { get; set; }
    public Label? Goals { get; set; }
    public Label? Shots { get; set; }

    public override void OnEnabled()
    {
        if (Manager is null)
        {
            return;
        }
        if (Goals is not null)
        {
            Goals.Text = T("Goles: {0}", Manager.Score);
        }
        if (Shots is not null)
        {
            Shots.Text = T("Tiros: {0}", Manager.ShootScore);
        }
    }
}
