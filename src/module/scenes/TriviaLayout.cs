using System.Numerics;

namespace Cancha.Module.Scenes;

/// <summary>Where the trivia screens' parts sit, in reference pixels of the 1280 × 720 canvas (y up, from the centre unless anchored).</summary>
internal static class TriviaLayout
{
    public static readonly Vector2 Title = new(0, 312);
    public static readonly Vector2 TitleSize = new(600, 60);

    /// <summary>The back control at the top left.</summary>
    public static readonly Vector2 Back = new(110, -44);
    public static readonly Vector2 BackSize = new(180, 52);

    public static readonly Vector2 ChoiceTitle = new(0, 210);
    public static readonly Vector2 ChoiceTitleSize = new(800, 50);
    /// <summary>The line on rounds, under the club cards.</summary>
    public static readonly Vector2 RoundsLine = new(0, -228);
    public static readonly Vector2 RoundsLineSize = new(1000, 36);
    public const float ClubCardX = 230;
    public static readonly Vector2 ClubCardSize = new(400, 330);
    public const float ClubCardY = -30;
    public static readonly Vector2 ClubCrest = new(0, 50);
    public const float ClubCrestSize = 150;
    public static readonly Vector2 ClubButton = new(0, -105);
    public static readonly Vector2 ClubButtonSize = new(340, 72);

    public static readonly Vector2 GameCard = new(0, 34);
    public static readonly Vector2 GameCardSize = new(1000, 480);
    public static readonly Vector2 Rounds = new(0, 206);
    public static readonly Vector2 RoundsSize = new(800, 36);
    public static readonly Vector2 Question = new(0, 140);
    public static readonly Vector2 QuestionSize = new(900, 110);

    /// <summary>The answers hang from here, the first at the top, one under the other.</summary>
    public static readonly Vector2 Answers = new(0, 70);
    public static readonly Vector2 AnswersSize = new(700, 330);
    /// <summary>The answers keep the screen's default step of 60 between them.</summary>
    public static readonly Vector2 AnswerSize = new(640, 52);

    /// <summary>The verdict's icon, where the answers were.</summary>
    public static readonly Vector2 Verdict = new(0, -40);
    public const float VerdictSize = 150;

    public static readonly Vector2 TestButtonSize = new(240, 56);
    public const float TestButtonsY = -300;
}
