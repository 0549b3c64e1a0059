using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Cancha.Module.Texts;

/// <summary>
/// The texts shown on screen, one catalogue per language (texts/es.json, texts/en.json, built into the module).
/// A key missing from a language falls back to the Spanish text, and a key missing from both shows as itself,
/// so a screen never goes blank. Log lines are written in the program's own words and never pass through here.
/// </summary>
public sealed class TextCatalogue
{
    public const string DefaultLanguage = "es";

    /// <summary>The languages a catalogue ships for.</summary>
    public static readonly IReadOnlyList<string> Languages = ["es", "en"];

    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    private readonly IReadOnlyDictionary<string, string> own;
    private readonly IReadOnlyDictionary<string, string> fallback;

    private TextCatalogue(string language, IReadOnlyDictionary<string, string> own, IReadOnlyDictionary<string, string> fallback)
    {
        Language = language;
        this.own = own;
        this.fallback = fallback;
    }

    public string Language { get; }

    /// <summary>Keys this language's own catalogue holds.</summary>
    public IEnumerable<string> Keys => own.Keys;

    /// <summary>The catalogue of <paramref name="language"/>; throws <see cref="ArgumentException"/> for one that ships none.</summary>
    public static TextCatalogue For(string language)
    {
        if (!Languages.Contains(language))
        {
            throw new ArgumentException($"no texts for language '{language}' (there are {string.Join(", ", Languages)})", nameof(language));
        }
        return new TextCatalogue(language, Entries(language), Entries(DefaultLanguage));
    }

    /// <summary>A catalogue over given entries (a translation being checked before it ships).</summary>
    internal static TextCatalogue Of(string language, IReadOnlyDictionary<string, string> own, IReadOnlyDictionary<string, string> spanish) =>
        new(language, own, spanish);

    /// <summary>The text of <paramref name="key"/> in this language, else in Spanish, else the key itself.</summary>
    public string this[string key] => Find(key) ?? key;

    /// <summary>Whether this language or the Spanish fallback has the key.</summary>
    public bool Has(string key) => Find(key) is not null;

    /// <summary>The text with its {0}, {1}… filled in, numbers written the same way in every language.</summary>
    public string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, this[key], args);

    private string? Find(string key) => own.TryGetValue(key, out var t) ? t : fallback.TryGetValue(key, out var s) ? s : null;

    /// <summary>A language's entries as shipped, read once per process.</summary>
    public static IReadOnlyDictionary<string, string> Entries(string language)
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(language, out var entries))
            {
                return entries;
            }
            using var stream = typeof(TextCatalogue).Assembly.GetManifestResourceStream($"Cancha.Module.texts.{language}.json")
                ?? throw new InvalidOperationException($"the module was built without texts/{language}.json");
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
                ?? throw new InvalidDataException($"texts/{language}.json is empty");
            Loaded[language] = map;
            return map;
        }
    }
}
