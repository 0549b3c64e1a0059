namespace Cancha.Module.Settings;

/// <summary>
/// One line of "Ajustes": its name (a text key), how its value reads, and the value one step down or up
/// (<paramref name="Step"/> gets -1 or +1). Stepping past either end wraps around.
/// </summary>
public sealed record SettingRow(string Id, string NameKey, Func<PlayerSettings, string> Value, Func<PlayerSettings, int, PlayerSettings> Step)
{
    /// <summary>The next item of <paramref name="items"/> from <paramref name="current"/>, wrapping; the first when current is not among them.</summary>
    public static T Cycle<T>(IReadOnlyList<T> items, T current, int step)
    {
        var i = -1;
        for (var k = 0; k < items.Count; k++)
        {
            if (EqualityComparer<T>.Default.Equals(items[k], current))
            {
                i = k;
                break;
            }
        }
        if (i < 0)
        {
            return items[0];
        }
        return items[((i + step) % items.Count + items.Count) % items.Count];
    }
}
