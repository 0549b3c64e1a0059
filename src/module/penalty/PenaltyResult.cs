/*
 * Copies the manager's counts into the labels each time the component is enabled; they do not
 * follow later changes, and a missing manager or label leaves the text as it was.
 */
using System.Globalization;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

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
            goals.Text = "Goles: " + manager.score.ToString(CultureInfo.InvariantCulture);
        }
        if (shots is not null)
        {
            shots.Text = "Tiros: " + manager.shootScore.ToString(CultureInfo.InvariantCulture);
        }
    }
}
