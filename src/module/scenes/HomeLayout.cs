using System.Numerics;

namespace Cancha.Module.Scenes;

/// <summary>Where the home's parts sit, in reference pixels of the 1280 × 720 canvas (y up, from the centre unless anchored).</summary>
internal static class HomeLayout
{
    public static readonly Vector2 CardSize = new(640, 520);
    public static readonly Vector2 CardCentre = new(0, 0);

    public static readonly Vector2 Title = new(0, 196);
    public static readonly Vector2 TitleSize = new(360, 76);
    public static readonly Vector2 UserName = new(0, 136);
    public static readonly Vector2 UserNameSize = new(560, 40);

    /// <summary>The crests stand either side of the title.</summary>
    public static readonly Vector2 KovarCrest = new(-230, 188);
    public static readonly Vector2 PlanuraCrest = new(230, 188);
    public const float CrestSize = 96;

    public static readonly Vector2 GameButtonSize = new(270, 56);
    public static readonly Vector2 LeaveButtonSize = new(270, 52);
    public const float ColumnX = 145;
    public const float FirstRowY = 60;
    public const float SecondRowY = -4;

    /// <summary>"Tabla", across both columns under the games.</summary>
    public const float ScoresRowY = -68;
    public static readonly Vector2 ScoresButtonSize = new(560, 56);
    public const float LeaveRowY = -186;
    public static readonly Vector2 Divider = new(0, -126);
    public static readonly Vector2 DividerSize = new(560, 2);

    public static readonly Vector2 DataFolder = new(0, 22);
    public static readonly Vector2 DataFolderSize = new(900, 30);

    public static readonly Vector2 HintBar = new(0, 40);
    public static readonly Vector2 HintBarSize = new(940, 84);

    /// <summary>The stand-in's toggle, at the top right.</summary>
    public static readonly Vector2 Toggle = new(-150, -40);
    public static readonly Vector2 ToggleSize = new(260, 48);

    /// <summary>"Ajustes", at the top left, the toggle's size.</summary>
    public static readonly Vector2 Settings = new(150, -40);
}
