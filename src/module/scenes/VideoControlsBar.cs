/*
 * Builds the scene objects for the video controls and for the signs laid over the video area, then
 * hands them to the showcase, which receives the button clicks and volume changes.
 * VideoScreen.Build adds the showcase first and calls Build, then BuildAreaSigns, before it fills
 * in the showcase's remaining properties. That order works because the handlers are only bound
 * here, not run. No playback state is kept in this class: what changes later is reached through
 * the references left on the showcase and on the VideoTimeline.
 */
using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// The video player's controls under its area: the timeline "video-timeline" with the elapsed and total time
/// over a row of "video-play", "video-stop", "video-mute", the volume bar "video-volume", "video-captions" and
/// "video-fullscreen"; in full screen the bar goes along with the area. Also the area's signs: the next video's
/// countdown ("video-autonext", "video-next-cancel") and what an entry that needs the internet says without it
/// ("video-offline", "video-offline-next", "video-offline-retry").
/// </summary>
internal static class VideoControlsBar
{
    /// <summary>
    /// The area is centred at y 40 and 405 high, so it ends at -162.5; this bar spans -166 to -258,
    /// which leaves it clear of the carousel buttons, whose top is at -277.
    /// </summary>
    public static readonly Vector2 Position = new(160, -212);
    public static readonly Vector2 Size = new(720, 92);

    /// <summary>
    /// The with expression yields a changed copy, so the theme's shared style keeps its own font
    /// size and corners.
    /// </summary>
    private static ButtonStyle Small(ButtonStyle style, float fontSize) => style with { FontSize = fontSize, CornerRadius = 10 };

    public static void Build(SceneObject screen, VideoShowcase showcase, VideoPlayer player)
    {
        var controls = screen.CreateRect("video-controls", Position, Size);
        controls.Add<Image>(i =>
        {
            i.Color = Color.FromArgb(235, Theme.Surface);
            i.CornerRadius = 12;
        });
        var elapsed = controls.CreateText("video-elapsed", "0:00", new Vector2(-322, 26), new Vector2(72, 28), Theme.Type.Caption, Theme.InkMuted);
        var bar = controls.CreateSlider("video-timeline", new Vector2(0, 26), new Vector2(556, 14));
        bar.BlocksPointer = true;
        bar.Color = Theme.Outline;
        bar.FillColor = Theme.Accent;
        var total = controls.CreateText("video-total", "--:--", new Vector2(322, 26), new Vector2(72, 28), Theme.Type.Caption, Theme.InkMuted);
        // Takes the same place and width as the timeline slider, so it starts hidden;
        // VideoTimeline gets both.
        var cannotSeek = controls.CreateText("video-cannot-seek", VideoTimeline.CannotSeekText, new Vector2(0, 26), new Vector2(556, 28), Theme.Type.Caption, Theme.Accent);
        cannotSeek.Object.SetActive(false);
        var timeline = controls.Add<VideoTimeline>(t =>
        {
            t.Player = player;
            t.Bar = bar;
            t.Elapsed = elapsed;
            t.Total = total;
            t.CannotSeek = cannotSeek;
        });
        // Offsets run from the bar's centre, so the row must fit -360 to 360. Play covers -360 to
        // -220 and full screen 210 to 360, so widening one button means moving its neighbours.
        var play = controls.CreateStyledButton("video-play", VideoShowcase.PlayText, new Vector2(-290, -20), new Vector2(140, 44), Small(Theme.PrimaryButton, 22), showcase.PlayPause);
        controls.CreateStyledButton("video-stop", T("Detener"), new Vector2(-159, -20), new Vector2(110, 44), Small(Theme.SecondaryButton, 22), showcase.Stop);
        var mute = controls.CreateStyledButton("video-mute", VideoShowcase.SoundText, new Vector2(-53, -20), new Vector2(90, 44), Small(Theme.SecondaryButton, 20), showcase.ToggleMute);
        var volume = controls.CreateSlider("video-volume", new Vector2(67, -20), new Vector2(130, 14), 1);
        volume.Interactable = true;
        volume.Color = Theme.Outline;
        volume.FillColor = Theme.Ink;
        // Added after the slider exists, so creating it with its starting value cannot call the
        // showcase.
        volume.OnValueChanged.Add(showcase.OnVolumeChanged);
        var captions = controls.CreateStyledButton("video-captions", VideoShowcase.CaptionsText, new Vector2(174, -20), new Vector2(56, 44), CaptionsStyle(true), showcase.ToggleCaptions);
        captions.Object.SetActive(false);
        var fullScreen = controls.CreateStyledButton("video-fullscreen", VideoShowcase.FullScreenText, new Vector2(285, -20), new Vector2(150, 44), Small(Theme.SecondaryButton, 18), showcase.ToggleFullScreen);

        showcase.Controls = controls;
        showcase.Timeline = timeline;
        // Only the label is handed over here, while mute, captions and full screen go over as
        // whole buttons.
        showcase.PauseLabel = play.Label;
        showcase.Mute = mute;
        showcase.Volume = volume;
        showcase.Captions = captions;
        showcase.FullScreen = fullScreen;
    }

    /// <summary>"CC" lit in the accent while the captions show, plain while they are off.</summary>
    public static ButtonStyle CaptionsStyle(bool shown) => Small(shown ? Theme.PrimaryButton : Theme.SecondaryButton, 20);

    public static void BuildAreaSigns(SceneObject area, VideoShowcase showcase)
    {
        // Centred at (220, -140) in the 720 by 405 area, the box ends at x 345 and y -188, about
        // 15 inside the lower right corner.
        var autoNext = area.CreateRect("video-autonext", new Vector2(220, -140), new Vector2(250, 96));
        autoNext.Add<Image>(i =>
        {
            i.Color = Theme.Scrim;
            i.CornerRadius = 12;
        });
        // The 5 is only the first text; the label goes to the showcase as AutoNextText so the
        // count can be rewritten.
        var autoNextText = autoNext.CreateText("video-autonext-text", T("Siguiente en {0} s", 5), new Vector2(0, 22), new Vector2(240, 36), Theme.Type.Label, Theme.Accent, bold: true);
        autoNext.CreateStyledButton("video-next-cancel", T("Cancelar"), new Vector2(0, -22), new Vector2(160, 40), Small(Theme.SecondaryButton, 20), showcase.CancelAutoNext);
        autoNext.SetActive(false);

        var offline = area.CreatePanel("video-offline", Theme.Night);
        offline.CreateText("video-offline-text", VideoTexts.Offline, new Vector2(0, 50), new Vector2(680, 50), Theme.Type.Body, Theme.Accent);
        offline.CreateStyledButton("video-offline-next", T("Siguiente"), new Vector2(-130, -40), new Vector2(220, 54), Small(Theme.PrimaryButton, 24), showcase.SkipEntry);
        offline.CreateStyledButton("video-offline-retry", T("Reintentar"), new Vector2(130, -40), new Vector2(220, 54), Small(Theme.SecondaryButton, 24), showcase.RetryEntry);
        // Both signs are built inactive, so neither covers the picture until it is activated.
        offline.SetActive(false);

        showcase.AutoNext = autoNext;
        showcase.AutoNextText = autoNextText;
        showcase.Offline = offline;
    }
}
