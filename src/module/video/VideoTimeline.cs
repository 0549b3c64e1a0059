using System.Drawing;
using System.Globalization;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Video;

/// <summary>
/// The timeline under the video: the elapsed and total time and a bar that jumps where it is clicked or
/// dragged to (and by <see cref="KeyStepSeconds"/> with the arrow keys, through <see cref="StepBy"/>). A video
/// that cannot jump says so in place of the bar, which then does not move.
/// </summary>
public sealed class VideoTimeline : Component
{
    public const double KeyStepSeconds = 5;

    public static string CannotSeekText => T("Este video no permite saltar");

    /// <summary>While dragging, jumps at most this often (seconds of real time), so libvlc is not asked every frame.</summary>
    public const double DragSeekInterval = 0.25;

    public VideoPlayer? Player { get; set; }

    /// <summary>Drawn by the UI, moved by this component: it is not interactable, but it takes the pointer.</summary>
    public Slider? Bar { get; set; }

    public Label? Elapsed { get; set; }
    public Label? Total { get; set; }

    /// <summary>Shown in place of the bar when the open video cannot jump.</summary>
    public Label? CannotSeek { get; set; }

    private bool dragging;
    private double dragTarget;
    private double lastDragSeek = double.NegativeInfinity;
    private double lastDragTarget = -1;

    /// <summary>The time a point of the bar stands for: its left edge is the start, its right edge the end.</summary>
    public static double SecondsAt(float windowX, RectangleF barRect, double duration)
    {
        if (duration <= 0 || barRect.Width <= 0 || float.IsNaN(windowX))
        {
            return 0;
        }
        return Math.Clamp((windowX - barRect.X) / barRect.Width, 0, 1) * duration;
    }

    /// <summary>The time an arrow key takes the video to: a step from where it is, within the video.</summary>
    public static double Stepped(double position, double step, double duration) =>
        duration <= 0 ? 0 : Math.Clamp(position + step, 0, duration);

    /// <summary>"m:ss", or "h:mm:ss" from an hour on.</summary>
    public static string ClockText(double seconds)
    {
        var s = (long)Math.Floor(Math.Max(0, double.IsFinite(seconds) ? seconds : 0));
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>Jumps by <paramref name="seconds"/> (negative goes back); false when the video cannot jump.</summary>
    public bool StepBy(double seconds)
    {
        if (Player is not { CanSeek: true } p)
        {
            return false;
        }
        return p.Seek(Stepped(p.Position, seconds, p.Duration));
    }


    public override void OnFrame()
    {
        if (Player is null || Bar is null)
        {
            return;
        }
        var input = Runtime.Input;
        var canSeek = Player.CanSeek;
        var duration = Player.Duration;
        if (input.PointerPressed && Bar.IsShown && Runtime.Ui.HitTest(input.PointerWindowPosition) == Bar && canSeek)
        {
            // a click jumps at once; a drag goes on from there
            dragging = true;
            dragTarget = SecondsAt(input.PointerWindowPosition.X, Bar.ScreenRect, duration);
            lastDragSeek = Runtime.Clock.RealTime;
            lastDragTarget = dragTarget;
            Player.Seek(dragTarget);
        }
        else if (dragging)
        {
            dragTarget = SecondsAt(input.PointerWindowPosition.X, Bar.ScreenRect, duration);
            if (!canSeek)
            {
                dragging = false;
            }
            else if (!input.PointerHeld)
            {
                dragging = false;
                if (Math.Abs(dragTarget - lastDragTarget) >= 0.05)
                {
                    Player.Seek(dragTarget);
                }
            }
            else if (Runtime.Clock.RealTime - lastDragSeek >= DragSeekInterval && Math.Abs(dragTarget - lastDragTarget) >= 0.5)
            {
                // the picture follows the drag
                lastDragSeek = Runtime.Clock.RealTime;
                lastDragTarget = dragTarget;
                Player.Seek(dragTarget);
            }
        }
        var shownAt = dragging ? dragTarget : Player.Position;
        Bar.MinValue = 0;
        Bar.MaxValue = 1;
        Bar.Value = duration > 0 ? (float)Math.Clamp(shownAt / duration, 0, 1) : 0;
        var open = Player.IsOpen && !Player.HasFailed;
        var unseekable = open && Player.IsPrepared && !canSeek;
        Bar.Object.SetActive(!unseekable);
        CannotSeek?.Object.SetActive(unseekable);
        if (Elapsed is not null)
        {
            Elapsed.Text = open ? ClockText(shownAt) : "0:00";
        }
        if (Total is not null)
        {
            Total.Text = open && duration > 0 ? ClockText(duration) : "--:--";
        }
    }
}
