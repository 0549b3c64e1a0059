using Cancha.Platform.Core;

namespace Cancha.Module.Trivia;

/// <summary>
/// The club picker's line on rounds, shown the first times the picker shows until the player has picked a club
/// (remembered in the settings).
/// </summary>
public sealed class TriviaLesson : Component
{
    private bool shown;

    public override void OnEnabled()
    {
        shown = !Runtime.Settings().Player.Current.TriviaLessonSeen;
        foreach (var child in Object.Children)
        {
            child.SetActive(shown);
        }
    }

    /// <summary>A club was picked: the line has done its work.</summary>
    public void Picked()
    {
        var store = Runtime.Settings().Player;
        if (shown && !store.Current.TriviaLessonSeen)
        {
            store.Change(s => s with { TriviaLessonSeen = true });
        }
    }
}
