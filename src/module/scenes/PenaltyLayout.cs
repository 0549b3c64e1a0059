using System.Numerics;

namespace Cancha.Module.Scenes;

/// <summary>
/// Where the penalty screen puts its controls, in the canvas's reference pixels (1280×720): each a position
/// from its anchor, a size, and for text its font size. The world's numbers (the pitch, the goal, the players)
/// are the scene's, in metres, in <see cref="PenaltyScreen"/>.
/// </summary>
internal static class PenaltyLayout
{
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopMiddle = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomMiddle = new(0.5f, 0);

    // the player's name top left; the clock top middle on a plate, since the sky behind it is light
    public static readonly Vector2 Name = new(230, -40);
    public static readonly Vector2 NameSize = new(420, 40);
    public const float NameFont = 28;
    public static readonly Vector2 TimerPlate = new(0, -52);
    public static readonly Vector2 TimerPlateSize = new(150, 96);
    public static readonly Vector2 TimerCaption = new(0, -26);
    public static readonly Vector2 TimerCaptionSize = new(200, 28);
    public static readonly Vector2 Timer = new(0, -66);
    public static readonly Vector2 TimerSize = new(200, 56);
    public const float TimerFont = 50;

    // the counts below the top-right corner, where the home's AR switch shows
    public static readonly Vector2 CountsPlate = new(-130, -116);
    public static readonly Vector2 CountsPlateSize = new(250, 96);
    public static readonly Vector2 GoalsCaption = new(-190, -96);
    public static readonly Vector2 Goals = new(-190, -136);
    public static readonly Vector2 ShotsCaption = new(-60, -96);
    public static readonly Vector2 Shots = new(-60, -136);
    public static readonly Vector2 GoalsSize = new(140, 50);
    public static readonly Vector2 ShotsSize = new(120, 50);
    public static readonly Vector2 GoalsCaptionSize = new(140, 28);
    public static readonly Vector2 ShotsCaptionSize = new(120, 28);
    public const float CaptionFont = 20;
    public const float CountFont = 44;
    public const float PlateRadius = 14;

    // the calls of a shot and the hints, above the bottom edge
    public static readonly Vector2 Hint = new(0, 40);
    public static readonly Vector2 HintSize = new(1000, 34);
    public const float HintFont = 24;
    public static readonly Vector2 Banner = new(0, 130);
    public static readonly Vector2 BannerSize = new(900, 120);
    public const float BannerFont = 72;
    public static readonly Vector2 ShortSwipe = new(0, 90);
    public static readonly Vector2 ShortSwipeSize = new(1000, 34);
    public const float ShortSwipeFont = 26;
    public static readonly Vector2 WaitForBall = new(0, 130);
    public static readonly Vector2 WaitForBallSize = new(1000, 40);
    public const float WaitForBallFont = 30;

    // the controls before a match, and the pause control bottom left
    public static readonly Vector2 StartControls = new(0, -200);
    public static readonly Vector2 StartControlsSize = new(620, 70);
    public static readonly Vector2 Start = new(-160, 0);
    public static readonly Vector2 Back = new(160, 0);
    public static readonly Vector2 StartSize = new(280, 70);
    public const float StartFont = 32;
    public static readonly Vector2 PauseControl = new(110, 50);
    public static readonly Vector2 PauseControlSize = new(180, 56);
    public const float PauseFont = 24;

    // the panels: a title, two choices side by side under it, a third below
    public static readonly Vector2 PanelTitle = new(0, 120);
    public static readonly Vector2 PanelTitleSize = new(600, 70);
    public static readonly Vector2 QuitQuestion = new(0, 90);
    public static readonly Vector2 QuitQuestionSize = new(800, 70);
    public const float PanelTitleFont = 54;
    public const float QuitQuestionFont = 48;
    public static readonly Vector2 LeftChoice = new(-170, -20);
    public static readonly Vector2 RightChoice = new(170, -20);
    public static readonly Vector2 ChoiceSize = new(300, 66);
    public const float ChoiceFont = 28;
    public static readonly Vector2 SettingsChoice = new(0, -110);
    public static readonly Vector2 SettingsChoiceSize = new(300, 60);
    public const float SettingsFont = 26;

    // the result: title, the counts, the choices lower down
    public static readonly Vector2 ResultTitle = new(0, 170);
    public static readonly Vector2 ResultTitleSize = new(900, 70);
    public static readonly Vector2 ResultGoals = new(0, 70);
    public static readonly Vector2 ResultShots = new(0, 15);
    public static readonly Vector2 ResultCountSize = new(600, 50);
    public const float ResultCountFont = 40;
    public static readonly Vector2 ResultLeftChoice = new(-170, -120);
    public static readonly Vector2 ResultRightChoice = new(170, -120);
}
