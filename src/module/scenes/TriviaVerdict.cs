namespace Cancha.Module.Scenes;

/// <summary>The verdict the trivia screen shows.</summary>
public enum TriviaVerdict
{
    None,
    Right,
    Won,
    Wrong,
}
