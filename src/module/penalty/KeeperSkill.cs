using System.Numerics;
using Cancha.Module.Settings;

namespace Cancha.Module.Penalty;

/// <summary>
/// What the keeper's difficulty changes: how long he takes to react to the kick, his reach (how far his hands,
/// feet and body get to: the size of what stops the ball), how far a side dive carries him, and how fast he
/// moves. His dive stays a uniform pick of three at every level.
/// </summary>
public readonly record struct KeeperSkill(float ReactionDelay, float Reach, float Travel, float DiveSpeed)
{
    /// <summary>The keeper as he always was.</summary>
    public static readonly KeeperSkill Normal = new(0f, 1f, 1f, 1f);

    public static KeeperSkill For(KeeperDifficulty difficulty) => difficulty switch
    {
        KeeperDifficulty.Easy => new(0.15f, 0.65f, 0.8f, 0.75f),
        KeeperDifficulty.Expert => new(0f, 2.2f, 1f, 1.1f),
        _ => Normal,
    };

    /// <summary>The dive's movement scale: across the goal by <see cref="Travel"/>, his step off the line as it was.</summary>
    public Vector3 RootMotionScale => new(Travel, 1f, 1f);
}
