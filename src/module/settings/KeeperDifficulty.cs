namespace Cancha.Module.Settings;

/// <summary>How hard the keeper is to beat; <see cref="Normal"/> is the keeper as he always was.</summary>
public enum KeeperDifficulty
{
    Easy,
    Normal,
    Expert,
}
