using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Penalty;

/// <summary>
/// Says "Espera el balón" when the player swipes while the next ball is not there yet (the last one is still
/// in play or being replaced), so a swipe that kicks nothing is never a mystery. The cue goes as soon as the
/// new ball is ready, or after a moment.
/// </summary>
public sealed class BallNotReadyCue : Component
{
    public static string Text => T("Espera el balón");

    public PenaltyStage? Stage { get; set; }
    public Label? Cue { get; set; }
    public float Seconds { get; set; } = 1.2f;

    private float left;

    public override void OnFrame()
    {
        var manager = Stage?.Manager;
        var running = manager is { IsGameRunning: true } && Stage is { IsPaused: false } && Stage.Match is not { IsReplaying: true };
        var ready = running && BallReady(manager!);
        if (running && !ready && ShotPointer.Read(Runtime).Pressed && Runtime.Ui.HitTest(Runtime.Input.PointerWindowPosition) is null)
        {
            if (left <= 0)
            {
                Log.Info("penalty: a swipe before the next ball is ready");
            }
            left = Seconds;
        }
        left = ready || !running ? 0 : left - Clock.RealFrameStep;
        Cue?.Object.SetActive(left > 0);
    }

    /// <summary>A ball on the spot that has not been kicked yet and takes a swipe.</summary>
    private static bool BallReady(BallManager m) =>
        !m.Resetting && m.CurrentBall is { IsDestroyed: false } ball && ball.FindInChildren<Shoot>() is { TouchEnabled: true, Enabled: true } shot && !shot.HasShot();
}
