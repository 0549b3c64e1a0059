using Cancha.Platform.Core;

namespace Cancha.Module.Shell;

/// <summary>The exits and jumps that the scenes' buttons call.</summary>
public sealed class Close : Component
{
    /// <summary>The runtime that class-level calls go to: the one made last on the calling thread (its frame thread).</summary>
    [ThreadStatic]
    private static Runtime? current;

    internal static Runtime? Current
    {
        get => current;
        set => current = value;
    }

    public override void OnCreated() => Current = Runtime;

    public void Exit() => Runtime.Quit(0);

    public void Unload() => Runtime.Unload();

    /// <summary>Opens a URL in the system browser; needs no instance.</summary>
    public static void OpenLink(string link)
    {
        if (Current is null)
        {
            throw new InvalidOperationException("no module is running to open a link");
        }
        Current.OpenUrl(link);
    }

    public void LoadScene(int index) => Runtime.LoadScene(index);
}
