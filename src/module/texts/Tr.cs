namespace Cancha.Module.Texts;

/// <summary>
/// The on-screen texts in the player's language, for the scene builders and components of the runtime being built
/// and run on this thread: <c>T("Jugar")</c>. Most texts are looked up by their Spanish words, so a translator
/// reads the original and the Spanish catalogue holds them byte for byte; a text whose words depend on where it
/// stands has a key of its own ("settings.on"). Log lines never pass through here.
/// </summary>
public static class Tr
{
    // one runtime per thread: the host's frame thread, or a test's
    [ThreadStatic]
    private static TextCatalogue? current;

    /// <summary>The catalogue in force on this thread; Spanish until a module sets one.</summary>
    public static TextCatalogue Current => current ??= TextCatalogue.For(TextCatalogue.DefaultLanguage);

    /// <summary>Makes <paramref name="texts"/> the catalogue of this thread's runtime (when the module is set up and when its scene is built).</summary>
    public static void Use(TextCatalogue texts) => current = texts;

    /// <summary>The text in the language in force.</summary>
    public static string T(string key) => Current[key];

    /// <summary>The text with its {0}, {1}… filled in, numbers written the same way in every language.</summary>
    public static string T(string key, params object?[] args) => Current.Format(key, args);
}
