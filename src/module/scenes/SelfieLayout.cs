using System.Numerics;

namespace Cancha.Module.Scenes;

/// <summary>
/// Where the selfie puts the user and the player, in the camera view's reference pixels (1920×1080, centre at
/// 0, 0). Both stand inside the camera picture as a 16:9 window shows it (the 4:3 picture is then 1440 wide)
/// and as a 4:3 window does (the picture fills it, 1920×1440): the user's guide left of centre, the whole player
/// beside it on the right, feet above the bottom edge.
/// </summary>
internal static class SelfieLayout
{
    public static readonly Vector2 GuideFull = new(-300, -60);
    public static readonly Vector2 GuideFullSize = new(400, 900);
    public static readonly Vector2 GuideClose = new(-300, -140);
    public static readonly Vector2 GuideCloseSize = new(600, 800);

    /// <summary>The player's clip, 9:16 like the clips themselves.</summary>
    public static readonly Vector2 Player = new(330, -40);
    public static readonly Vector2 PlayerSize = new(540, 960);
}
