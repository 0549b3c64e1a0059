/*
 * Checks that the Spanish and English texts agree, that lookups fall back in the right order, and
 * that screens and source code use the catalogue. The smaller tests read it through Entries, For
 * and Of. One starts a screen in a headless runtime and compares its labels with the Spanish
 * entries; another searches the source folders for literal lookups. The screen test changes the
 * language in use on its thread and has to put Spanish back before it asserts.
 */
using System.Text.RegularExpressions;
using Cancha.Module.Texts;

namespace Cancha.Module.Tests.Texts;

public partial class TextCatalogueTests
{
    /// <summary>
    /// Matches plain numbered placeholders such as {0}; one with a format, such as {0:N1}, does not
    /// match and is not compared.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Every_text_has_both_languages_with_the_same_placeholders_and_none_is_blank()
    {
        var es = TextCatalogue.Entries("es");
        var en = TextCatalogue.Entries("en");
        // Both directions are needed, because Except only reports what the first set has and the
        // second lacks. With them passed, en[key] below finds each key.
        Assert.Empty(es.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(es.Keys));
        foreach (var (key, spanish) in es)
        {
            Assert.False(string.IsNullOrWhiteSpace(spanish), key);
            Assert.False(string.IsNullOrWhiteSpace(en[key]), key);
            // Sorting lets a translation change the order but not the set: "{0} de {1}" agrees
            // with "{1} of {0}", while using {0} twice against once fails.
            Assert.Equal(Placeholder().Matches(spanish).Select(m => m.Value).Order(), Placeholder().Matches(en[key]).Select(m => m.Value).Order());
        }
    }

    [Fact]
    public void A_lookup_gives_the_language_then_the_Spanish_text_then_the_key_itself()
    {
        var en = TextCatalogue.For("en");
        var es = TextCatalogue.For("es");
        Assert.Equal(("Settings", "Ajustes"), (en["settings.title"], es["settings.title"]));
        // Spanish is kept byte for byte, accents and all
        Assert.Equal("Volumen del público", es["settings.crowd-volume"]);
        Assert.Equal("no.such.text", en["no.such.text"]);
        Assert.False(en.Has("no.such.text"));
        Assert.Throws<ArgumentException>(() => TextCatalogue.For("fr"));
    }

    [Fact]
    public void A_text_a_translation_lacks_shows_in_Spanish_and_its_numbers_are_written_alike_in_every_language()
    {
        // The first dictionary is the language asked for, the second the Spanish one behind it;
        // "back" is only in the second.
        var t = TextCatalogue.Of("en", new Dictionary<string, string> { ["goals"] = "Goals: {0}" },
            new Dictionary<string, string> { ["goals"] = "Goles: {0}", ["back"] = "Volver" });
        Assert.Equal("Volver", t["back"]);
        Assert.Equal("Goals: 1.5", t.Format("goals", 1.5));
    }

    /// <summary>
    /// Tells ids from texts used as their own key: "settings.crowd-volume" matches, "Volver" does
    /// not, since it has a capital and no dot.
    /// </summary>
    [GeneratedRegex(@"^[a-z]+(\.[a-z0-9-]+)+$")]
    private static partial Regex Id();

    [Fact]
    public void A_Spanish_text_looked_up_by_its_own_words_is_those_words_byte_for_byte()
    {
        var own = TextCatalogue.Entries("es").Where(e => !Id().IsMatch(e.Key)).ToList();
        // Assert.All passes on an empty list, so this makes sure there was something to compare.
        Assert.NotEmpty(own);
        Assert.All(own, e => Assert.Equal(e.Key, e.Value));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("penalty")]
    [InlineData("trivia")]
    [InlineData("videos")]
    [InlineData("selfie")]
    [InlineData("settings")]
    public void In_English_no_screen_shows_a_Spanish_text_that_has_an_English_one(string screen)
    {
        using var runner = new Platform.Headless.HeadlessRunner();
        var settings = new ModuleSettings { StartScreen = screen, ApiBase = "http://127.0.0.1:9" };
        settings.Player = new Cancha.Module.Settings.SettingsStore(new Cancha.Module.Settings.PlayerSettings { Language = "en" });
        ModuleBuild.Register(runner.Runtime, settings);
        runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        runner.Step(3);
        var es = TextCatalogue.Entries("es");
        var en = TextCatalogue.Entries("en");
        // Texts that read the same in both languages are left out, as seeing one on a screen would
        // not tell which language it came from.
        var spanishOnly = es.Where(e => en[e.Key] != e.Value).Select(e => e.Value).ToHashSet();
        // ToList reads the labels while English is still in use; a lazy query would run only after
        // the switch to Spanish below.
        var shown = runner.Runtime.Ui.DrawList.OfType<Platform.UI.Label>().Where(l => l.IsShown).Select(l => l.Text).ToList();
        // this thread's next test starts in Spanish
        Tr.Use(TextCatalogue.For("es"));
        Assert.NotEmpty(shown);
        Assert.DoesNotContain(shown, spanishOnly.Contains);
    }

    /// <summary>
    /// Finds T("...") with a plain literal, stepping over escaped quotes inside it. The word
    /// boundary keeps out longer names that end in T.
    /// </summary>
    [GeneratedRegex(@"\bT\(""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Lookup();

    [Fact]
    public void Every_text_the_code_looks_up_is_in_both_catalogues()
    {
        // the sources beside this build: tests/module/bin/<configuration>/<framework>
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var sources = new[] { "src/module", "src/host" }.Select(d => Path.Combine(root, d)).ToList();
        Assert.All(sources, d => Assert.True(Directory.Exists(d), $"no sources at {d}"));
        // Unescape turns escapes in the source, such as \" or \n, into the characters the running
        // code looks up. Output under obj is skipped.
        var keys = sources
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => Lookup().Matches(File.ReadAllText(f)).Select(m => System.Text.RegularExpressions.Regex.Unescape(m.Groups[1].Value)))
            .ToHashSet();
        // If the pattern stopped matching, the two checks below would pass on an empty set.
        Assert.True(keys.Count > 100, $"only {keys.Count} texts found");
        Assert.Equal([], keys.Where(k => !TextCatalogue.Entries("es").ContainsKey(k)).Order());
        Assert.Equal([], keys.Where(k => !TextCatalogue.Entries("en").ContainsKey(k)).Order());
    }
}
