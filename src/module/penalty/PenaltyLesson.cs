using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Penalty;

/// <summary>
/// The swipe's first lesson: the first time a match starts (and again after "?"), a hand swipes up from the ball
/// over and over with one line of text, until the player's first shot. It takes no clicks, so the shot under it
/// works; it runs on the game clock, so it stands still while the match is paused.
/// </summary>
public sealed class PenaltyLesson : Component
{
    public PenaltyStage? stage;

    /// <summary>The lesson's root (hand and line), shown while it plays.</summary>
    public SceneObject? lesson;

    /// <summary>The hand, moved along the swipe.</summary>
    public UiRect? hand;

    /// <summary>Where the hand's swipe starts and ends, in reference pixels of its parent.</summary>
    public Vector2 from = new(0, -200);
    public Vector2 to = new(0, 40);

    /// <summary>One swipe, then a short rest.</summary>
    public float swipeSeconds = 0.9f;
    public float restSeconds = 0.5f;

    private bool asked;
    private bool playing;
    private float t;
    private int shotsAtStart;

    public bool IsPlaying => playing;

    /// <summary>The "?" control: the lesson plays at the next match (or at once, in one).</summary>
    public void ShowAgain()
    {
        asked = true;
        Log.Info("penalty: lesson asked for again");
    }

    public override void OnFrame()
    {
        var m = stage?.manager;
        var running = m is { gameRunning: true } && stage is { IsPaused: false };
        if (!playing)
        {
            var seen = Runtime.Settings().Player.Current.PenaltyLessonSeen;
            if (running && (asked || (!seen && m!.shootScore == 0)))
            {
                Begin(m!);
            }
            return;
        }
        if (m is not { gameRunning: true } || m.shootScore > shotsAtStart)
        {
            End();
            return;
        }
        t += Clock.DeltaTime;
        var cycle = swipeSeconds + restSeconds;
        var phase = t % cycle;
        var f = Math.Clamp(phase / swipeSeconds, 0, 1);
        // eased, as a finger speeds up and slows down
        var eased = f * f * (3 - (2 * f));
        if (hand is not null)
        {
            hand.Position = Vector2.Lerp(from, to, eased);
            hand.Opacity = phase <= swipeSeconds ? 1 : 1 - ((phase - swipeSeconds) / restSeconds);
        }
    }

    private void Begin(BallManager m)
    {
        asked = false;
        playing = true;
        t = 0;
        shotsAtStart = m.shootScore;
        lesson?.SetActive(true);
        Log.Info("penalty: lesson shown");
    }

    private void End()
    {
        playing = false;
        lesson?.SetActive(false);
        var store = Runtime.Settings().Player;
        if (!store.Current.PenaltyLessonSeen)
        {
            store.Change(s => s with { PenaltyLessonSeen = true });
        }
    }

    public override void OnDisabled()
    {
        if (playing)
        {
            End();
        }
    }
}
