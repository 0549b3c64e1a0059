using Cancha.Platform.Core;

namespace Cancha.Platform.Navigation;

/// <summary>
/// The UI navigation layer: screens are objects that show and hide when named game events are sent, as the
/// scene builder sets them up. Sending an event by name writes "game event: " and the name to the debug log.
/// One per runtime; it lives in the runtime's services.
/// </summary>
public sealed class GameEvents
{
    private readonly Runtime runtime;
    private readonly List<(string Event, Action Reaction)> reactions = new();
    private readonly Dictionary<string, NavScreen> screens = new(StringComparer.Ordinal);

    private GameEvents(Runtime runtime) => this.runtime = runtime;

    public static GameEvents Of(Runtime runtime)
    {
        var e = runtime.Services.Find<GameEvents>();
        if (e is null)
        {
            e = new GameEvents(runtime);
            runtime.Services.Set(e);
        }
        return e;
    }

    /// <summary>Events sent so far, oldest first (for tests and the log view).</summary>
    public List<string> Sent { get; } = new();

    public IReadOnlyDictionary<string, NavScreen> Screens => screens;

    /// <summary>Sends a game event: every screen or reaction listening for the name reacts, in the order they were set.</summary>
    public void Send(string eventName)
    {
        runtime.Log.Info("game event: " + eventName);
        Sent.Add(eventName);
        foreach (var (name, reaction) in reactions.ToArray())
        {
            if (name == eventName)
            {
                try
                {
                    reaction();
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception($"reaction to game event {eventName}", ex);
                }
            }
        }
    }

    /// <summary>Runs <paramref name="reaction"/> whenever the event is sent.</summary>
    public void On(string eventName, Action reaction) => reactions.Add((eventName, reaction));

    /// <summary>Stops a reaction set with <see cref="On"/>.</summary>
    public void Off(string eventName, Action reaction) => reactions.RemoveAll(r => r.Event == eventName && r.Reaction == reaction);

    internal void Register(NavScreen screen) => screens[screen.ScreenName] = screen;

    internal void Unregister(NavScreen screen)
    {
        if (screens.TryGetValue(screen.ScreenName, out var s) && s == screen)
        {
            screens.Remove(screen.ScreenName);
        }
        reactions.RemoveAll(r => r.Reaction.Target == screen);
    }

    /// <summary>Shows a screen by name, hiding the other screens of its group.</summary>
    public bool Show(string screenName)
    {
        if (!screens.TryGetValue(screenName, out var screen))
        {
            runtime.Log.Error($"no screen named {screenName}");
            return false;
        }
        screen.Show();
        return true;
    }

    public void Hide(string screenName)
    {
        if (screens.TryGetValue(screenName, out var screen))
        {
            screen.Hide();
        }
    }
}
