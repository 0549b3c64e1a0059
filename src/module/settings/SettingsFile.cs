/*
 * Turns the player's settings into JSON and back, and carries that JSON to and from disk. Load
 * takes the bytes from ReadLimited, hands them to Parse and falls back to default settings on a
 * refusal or a read failure; Save writes what Serialize returns. Parse is strict about what is
 * present and lenient about what is absent: an unknown, repeated or out-of-range member refuses
 * the whole file, while a missing one keeps its default. The names Serialize writes must therefore
 * match the cases in Parse, and DifficultyName must match DifficultyOf. No state is held here;
 * SettingsStore loads when opened, saves after each change and handles the exceptions Save lets
 * through.
 */
using System.Text;
using System.Text.Json;
using Cancha.Platform.Logging;

namespace Cancha.Module.Settings;

/// <summary>
/// settings.json in the data folder: read at start, written whole through a temporary file and a rename, so a
/// crash mid-write leaves the old file. A file that cannot be used is set aside as settings.json.bad and the
/// defaults take its place; it never stops the program.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Larger than any settings file this program writes, by far.</summary>
    public const int MaxBytes = 64 * 1024;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The settings in the folder's file; the defaults when there is none or it is refused (logged, set aside).</summary>
    public static PlayerSettings Load(string dataFolder, DebugLog log)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path))
        {
            log.Info($"settings: no {FileName} yet; the defaults apply");
            return new PlayerSettings();
        }
        // InvalidDataException is not an IOException, so the two catches never overlap: content
        // refused by ReadLimited or Parse gets moved aside, while a locked or forbidden file stays
        // put. Both paths end at the defaults below.
        try
        {
            var settings = Parse(ReadLimited(path));
            log.Info($"settings read: {path}");
            return settings;
        }
        catch (InvalidDataException ex)
        {
            log.Warning($"settings: {path} is refused ({ex.Message}); it is kept as {FileName}.bad and the defaults apply");
            SetAside(path, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // unreadable is not broken: the file is left where it is, for the next run
            log.Warning($"settings: {path} cannot be read ({ex.Message}); the defaults apply");
        }
        return new PlayerSettings();
    }

    /// <summary>Writes the settings atomically; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static void Save(string dataFolder, PlayerSettings settings)
    {
        // Does nothing when the folder exists, so the first save into a new data folder needs no
        // setup step.
        Directory.CreateDirectory(dataFolder);
        var path = PathIn(dataFolder);
        // The temporary file sits beside its target so the move is a rename within one folder, not
        // a copy between disks. Process id and GUID keep two writers from sharing a name, and
        // CreateNew would fail rather than overwrite if they did.
        var temporary = Path.Combine(dataFolder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(settings));
                // on disk before the rename makes it the file
                stream.Flush(flushToDisk: true);
            }
            // Must stay outside the using block above: the stream is opened with FileShare.None,
            // and on Windows a file still held that way cannot be moved.
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this deletes only what a
            // failed write or move left behind; the exception then continues to the caller.
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    private static byte[] ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // One byte more than the limit tells "exactly full" from "too large" without trusting a
        // reported file length: 65536 bytes are accepted, and reaching 65537 means refusal,
        // however long the file really is.
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        int n;
        // Read may return fewer bytes than asked for, so it repeats until the buffer is full or 0
        // marks the end of the file.
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }
        if (total > MaxBytes)
        {
            throw new InvalidDataException($"larger than {MaxBytes / 1024} KB");
        }
        return buffer[..total];
    }

    /// <summary>
    /// Replaces any earlier .bad file, so only the latest refused one is kept. A failure here is
    /// logged and swallowed, because Load must still return the defaults; the refused file then
    /// stays under its own name.
    /// </summary>
    private static void SetAside(string path, DebugLog log)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: {path} cannot be set aside: {ex.Message}");
        }
    }

    /// <summary>
    /// Each member written here needs a case in Parse. Without one, the next start would refuse the
    /// program's own file as having an unknown member, and the player would be back at the
    /// defaults.
    /// </summary>
    public static byte[] Serialize(PlayerSettings s)
    {
        using var buffer = new MemoryStream();
        // The writer holds text back until it is disposed, so its block has to end before the line
        // feed is added; otherwise that byte could land ahead of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", PlayerSettings.FileVersion);
            w.WriteNumber("masterVolume", s.MasterVolume);
            w.WriteNumber("effectsVolume", s.EffectsVolume);
            w.WriteNumber("crowdVolume", s.CrowdVolume);
            w.WriteNumber("musicVolume", s.MusicVolume);
            w.WriteBoolean("muted", s.Muted);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteNumber("windowWidth", s.WindowWidth);
            w.WriteNumber("windowHeight", s.WindowHeight);
            // A null Msaa is the automatic choice and is stored as the text "auto", which keeps it
            // distinct from the number 0.
            if (s.Msaa is { } msaa)
            {
                w.WriteNumber("msaa", msaa);
            }
            else
            {
                w.WriteString("msaa", "auto");
            }
            w.WriteNumber("frameRateCap", s.FrameRateCap);
            w.WriteNumber("textSize", s.TextSize);
            w.WriteBoolean("reducedMotion", s.ReducedMotion);
            w.WriteBoolean("highContrast", s.HighContrast);
            w.WriteString("difficulty", DifficultyName(s.Difficulty));
            w.WriteString("camera", s.Camera);
            w.WriteBoolean("mirroredPreview", s.MirroredPreview);
            w.WriteString("language", s.Language);
            w.WriteBoolean("penaltyLessonSeen", s.PenaltyLessonSeen);
            w.WriteBoolean("triviaLessonSeen", s.TriviaLessonSeen);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Besides the file, these words complete the text keys in SettingsRows
    /// ("settings.difficulty-easy") and appear in SettingsView's log lines, so renaming one touches
    /// all three. Any value other than Easy or Expert reads as "normal".
    /// </summary>
    public static string DifficultyName(KeeperDifficulty d) => d switch
    {
        KeeperDifficulty.Easy => "easy",
        KeeperDifficulty.Expert => "expert",
        _ => "normal",
    };

    /// <summary>Reads a settings file; every refusal is an <see cref="InvalidDataException"/> naming the member.</summary>
    public static PlayerSettings Parse(ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            // Nesting deeper than 4 levels raises a JsonException, which becomes a refusal like
            // any other syntax error. The copy is needed because the document keeps its input,
            // which a span does not allow.
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"not JSON: {ex.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("not a JSON object");
            }
            // The version is checked before any other member, so a file from another version is
            // refused for its version and not for the first member that happens to be unknown.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            {
                throw new InvalidDataException("no version number");
            }
            if (v != PlayerSettings.FileVersion)
            {
                throw new InvalidDataException($"version {v}, which this program does not know (it writes {PlayerSettings.FileVersion})");
            }
            // Starts from the defaults and replaces one member per property found, so a file
            // holding only the version and "muted" changes nothing but Muted.
            var s = new PlayerSettings();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                // JsonDocument keeps repeated properties, so they have to be caught here or the
                // last one would silently win. Names compare by exact case: "Muted" is no
                // duplicate of "muted" but an unknown member.
                if (!seen.Add(p.Name))
                {
                    throw new InvalidDataException($"'{p.Name}' is given twice");
                }
                var e = p.Value;
                // Each case returns a copy with one member replaced. Where only certain values are
                // allowed, Int checks the range first and OneOf the list next: an msaa of 3 passes
                // 0 to 8 but is then refused, as it is not among 0, 2, 4 and 8.
                s = p.Name switch
                {
                    "version" => s,
                    "masterVolume" => s with { MasterVolume = Int(p.Name, e, 0, 100) },
                    "effectsVolume" => s with { EffectsVolume = Int(p.Name, e, 0, 100) },
                    "crowdVolume" => s with { CrowdVolume = Int(p.Name, e, 0, 100) },
                    "musicVolume" => s with { MusicVolume = Int(p.Name, e, 0, 100) },
                    "muted" => s with { Muted = Bool(p.Name, e) },
                    "fullscreen" => s with { Fullscreen = Bool(p.Name, e) },
                    "windowWidth" => s with { WindowWidth = Int(p.Name, e, 320, 16384) },
                    "windowHeight" => s with { WindowHeight = Int(p.Name, e, 180, 16384) },
                    "msaa" => s with { Msaa = e.ValueKind == JsonValueKind.String && e.GetString() == "auto" ? null : OneOf(p.Name, Int(p.Name, e, 0, 8), [0, 2, 4, 8]) },
                    "frameRateCap" => s with { FrameRateCap = Int(p.Name, e, 0, 1000) },
                    "textSize" => s with { TextSize = OneOf(p.Name, Int(p.Name, e, 100, 150), PlayerSettings.TextSizes) },
                    "reducedMotion" => s with { ReducedMotion = Bool(p.Name, e) },
                    "highContrast" => s with { HighContrast = Bool(p.Name, e) },
                    "difficulty" => s with { Difficulty = Difficulty(p.Name, e) },
                    "camera" => s with { Camera = Text(p.Name, e, 4096) },
                    "mirroredPreview" => s with { MirroredPreview = Bool(p.Name, e) },
                    "language" => s with { Language = OneOf(p.Name, Text(p.Name, e, 8), PlayerSettings.Languages) },
                    "penaltyLessonSeen" => s with { PenaltyLessonSeen = Bool(p.Name, e) },
                    "triviaLessonSeen" => s with { TriviaLessonSeen = Bool(p.Name, e) },
                    _ => throw new InvalidDataException($"unknown member '{Printable(p.Name)}'"),
                };
            }
            return s;
        }
    }

    private static int Int(string name, JsonElement e, int min, int max)
    {
        // Both bounds are included. TryGetInt32 returns false for a fraction such as 1.5 or a
        // number beyond 32 bits, so those get the same message as a value out of range.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var n) || n < min || n > max)
        {
            throw new InvalidDataException($"'{name}' must be a whole number from {min} to {max}");
        }
        return n;
    }

    private static bool Bool(string name, JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"'{name}' must be true or false"),
    };

    private static string Text(string name, JsonElement e, int maxLength)
    {
        // A value that is not a string becomes null and fails the same test as an empty one.
        // Control characters are refused as well, and a text of exactly maxLength characters
        // passes.
        var s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (string.IsNullOrEmpty(s) || s.Length > maxLength || s.Any(char.IsControl))
        {
            throw new InvalidDataException($"'{name}' must be a short text");
        }
        return s;
    }

    private static T OneOf<T>(string name, T value, IReadOnlyList<T> allowed)
    {
        if (!allowed.Contains(value))
        {
            throw new InvalidDataException($"'{name}' must be one of {string.Join(", ", allowed)}");
        }
        return value;
    }

    /// <summary>
    /// A value that is not a string is passed on as null, for which DifficultyOf returns null, so
    /// wrong type and unknown word end in the same refusal.
    /// </summary>
    private static KeeperDifficulty Difficulty(string name, JsonElement e) =>
        DifficultyOf(e.ValueKind == JsonValueKind.String ? e.GetString() : null) ?? throw new InvalidDataException($"'{name}' must be easy, normal or expert");

    /// <summary>The difficulty a name of <see cref="DifficultyName"/> stands for; null for any other text.</summary>
    public static KeeperDifficulty? DifficultyOf(string? name) => name switch
    {
        "easy" => KeeperDifficulty.Easy,
        "normal" => KeeperDifficulty.Normal,
        "expert" => KeeperDifficulty.Expert,
        _ => null,
    };

    /// <summary>A member name fit for the log: at most 40 characters, control characters dropped.</summary>
    private static string Printable(string s)
    {
        var b = new StringBuilder();
        foreach (var c in s.Take(40))
        {
            // The name comes from the file and ends up in a log line, so a line break in it must
            // not split that line; each control character is replaced by '?'.
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
