using System.Text;
using System.Text.Json;
using Cancha.Platform.Json;

namespace Cancha.Host;

/// <summary>
/// The session file the host hands to the module: "preview.json" in the data folder, five string members in
/// a fixed order (token, platform, name, e-mail, campaign). The module reads them by position only.
/// </summary>
public static class SessionFile
{
    public const string FileName = "preview.json";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// Writes the file with the values given; a value not given keeps what the file there has at its position
    /// (or is empty), so <c>--name</c> alone does not wipe the token.
    /// </summary>
    public static void Write(string dataFolder, HostOptions o)
    {
        var old = ReadValues(dataFolder);
        string V(string? given, int position) => given ?? old.ElementAtOrDefault(position) ?? "";
        Directory.CreateDirectory(dataFolder);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("token", V(o.Token, 0));
            w.WriteString("platform", V(o.Platform, 1));
            w.WriteString("name", V(o.Name, 2));
            w.WriteString("email", V(o.Email, 3));
            w.WriteString("campaign", V(o.Campaign, 4));
            w.WriteEndObject();
        }
        var path = PathIn(dataFolder);
        // write beside and move, so the module never sees half a file
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, stream.ToArray());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The first five values of the file by position, as the module reads them; empty when there is no readable file.</summary>
    public static IReadOnlyList<string?> ReadValues(string dataFolder)
    {
        var path = PathIn(dataFolder);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 1024 * 1024)
            {
                return [];
            }
            var root = JsonTree.Parse(File.ReadAllText(path, new UTF8Encoding(false)));
            return [.. Enumerable.Range(0, 5).Select(i => JsonTree.StringOf(root[i]))];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            return [];
        }
    }
}
