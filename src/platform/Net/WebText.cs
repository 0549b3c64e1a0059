using System.Text;

namespace Cancha.Platform.Net;

/// <summary>
/// A response body as text. The campaign's service speaks UTF-8; a body that names another charset is converted
/// when .NET knows it without extra code pages (ASCII, Latin-1, UTF-16, UTF-32) and refused otherwise, so it is
/// never read as garbage.
/// </summary>
public static class WebText
{
    public static string Decode(byte[] bytes, string? charset, string what)
    {
        var name = charset?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(name))
        {
            return Encoding.UTF8.GetString(bytes);
        }
        return Known(name) is { } encoding
            ? encoding.GetString(bytes)
            : throw new InvalidDataException($"{what} is in charset '{Printable(name)}', which the module does not read");
    }

    private static Encoding? Known(string name) => name.ToUpperInvariant() switch
    {
        "UTF-8" or "UTF8" => Encoding.UTF8,
        "US-ASCII" or "ASCII" => Encoding.ASCII,
        "ISO-8859-1" or "LATIN1" => Encoding.Latin1,
        "UTF-16" or "UTF-16LE" => Encoding.Unicode,
        "UTF-16BE" => Encoding.BigEndianUnicode,
        "UTF-32" or "UTF-32LE" => Encoding.UTF32,
        _ => null,
    };

    /// <summary>A charset name as it may go into a log line: short, and nothing but printable ASCII.</summary>
    private static string Printable(string name)
    {
        var clipped = name.Length > 40 ? name[..40] : name;
        return string.Concat(clipped.Select(c => c is >= ' ' and <= '~' ? c : '?'));
    }
}
