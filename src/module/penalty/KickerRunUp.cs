using Cancha.Platform.Animation;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>Sends the fan's player into his run-up when a ball is launched (the launch itself is the swipe's).</summary>
public sealed class KickerRunUp : Component
{
    public PenaltyStage? Stage { get; set; }
    public AnimationController? Kicker { get; set; }

    private Shoot? watched;
    private bool kicked;

    public override void OnFrame()
    {
        var shot = Stage?.Manager?.CurrentBall is { IsDestroyed: false } ball ? ball.FindInChildren<Shoot>() : null;
        if (shot != watched)
        {
            watched = shot;
            kicked = false;
        }
        if (shot is { ShotTaken: true } && !kicked)
        {
            kicked = true;
            Kicker?.Fire("Kick");
        }
    }
}
