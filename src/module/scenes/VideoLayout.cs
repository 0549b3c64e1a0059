using System.Numerics;

namespace Cancha.Module.Scenes;

/// <summary>Where the video screen's parts sit, in reference pixels of the 1280 × 720 canvas (y up, from the centre).</summary>
internal static class VideoLayout
{
    public static readonly Vector2 Title = new(160, 318);
    public static readonly Vector2 TitleSize = new(720, 56);

    /// <summary>Back to home at the top right, clear of the window's edge.</summary>
    public static readonly Vector2 Exit = new(540, 318);
    public static readonly Vector2 ExitSize = new(160, 50);

    public static readonly Vector2 Area = new(160, 40);
    public static readonly Vector2 AreaSize = new(720, 405);
    public static readonly Vector2 ThumbnailSize = new(640, 360);
    public static readonly Vector2 PauseSign = new(0, 150);
    public static readonly Vector2 PauseSignSize = new(320, 50);
    public static readonly Vector2 LoadingSize = new(360, 50);
    public static readonly Vector2 Message = new(0, -60);
    public static readonly Vector2 MessageSize = new(680, 80);
    public static readonly Vector2 FailedText = new(0, 40);
    public static readonly Vector2 FailedTextSize = new(680, 50);
    public static readonly Vector2 Retry = new(0, -50);
    public static readonly Vector2 RetrySize = new(240, 58);

    /// <summary>The "1 de N" line with its still, between the carousel's back and next.</summary>
    public static readonly Vector2 Caption = new(196, -300);
    public static readonly Vector2 CaptionSize = new(388, 40);
    public static readonly Vector2 CaptionStill = new(-30, -300);
    public static readonly Vector2 StillSize = new(64, 36);
    public static readonly Vector2 Back = new(-140, -300);
    public static readonly Vector2 Next = new(460, -300);
    public static readonly Vector2 StepSize = new(120, 46);

    public static readonly Vector2 KovarPanel = new(-460, 190);
    public static readonly Vector2 PlanuraPanel = new(-460, -100);
    public const float PanelWidth = 300;
    public const float PanelHeader = 60;
    public const float RowStep = 52;
    public static readonly Vector2 PanelTitleSize = new(300, 40);
    public static readonly Vector2 CategorySize = new(280, 46);

    /// <summary>Inside a category button: its still at the left, its name and the entry's title right of it.</summary>
    public static readonly Vector2 CategoryStill = new(-102, 0);
    public static readonly Vector2 CategoryStillEdgeSize = new(68, 40);
    public static readonly Vector2 CategoryText = new(34, 8);
    public static readonly Vector2 CategoryTextInset = new(-76, -22);
    public static readonly Vector2 CategoryEntry = new(34, -12);
    public static readonly Vector2 CategoryEntrySize = new(204, 18);
}
