using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cancha.Platform.Json;

/// <summary>
/// A parsed JSON value addressed by position: for an object its n-th member in the order of the text, for an
/// array its n-th element. Three readings: <see cref="JsonText"/>, <see cref="StringValue"/> and
/// <see cref="IntValue"/>. Keys are never needed.
/// </summary>
public sealed class JsonTree
{
    private readonly JsonElement element;
    private JsonTree?[]? children;

    private JsonTree(JsonElement element) => this.element = element;

    /// <summary>
    /// Parses JSON text (a byte-order mark in front is skipped); throws <see cref="JsonException"/> on text that
    /// is not JSON. A string or member name holding a lone surrogate (an unpaired "\ud800" escape, which the
    /// grammar allows but no text can hold) is refused the same way, so every reader of the tree sees whole text.
    /// </summary>
    public static JsonTree Parse(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (ArgumentException ex)
        {
            // an unpaired surrogate in the text itself, not escaped
            throw new JsonException("the text holds a lone surrogate: " + ex.Message, ex);
        }
        if (MayHoldSurrogateEscape(text))
        {
            RefuseLoneSurrogates(doc.RootElement);
        }
        // the tree keeps the document (and its buffers) for as long as any of its nodes lives, rather than
        // copying the whole document out of the pooled buffers; left to the collector, never disposed, since
        // nodes handed out may outlive the root
        return new JsonTree(doc.RootElement);
    }

    /// <summary>Whether the text has a "\uD800".."\uDFFF" escape anywhere; most payloads have none and skip the walk.</summary>
    private static bool MayHoldSurrogateEscape(ReadOnlySpan<char> text)
    {
        while (true)
        {
            var at = text.IndexOf("\\u", StringComparison.Ordinal);
            if (at < 0 || at + 3 >= text.Length)
            {
                return false;
            }
            if ((text[at + 2] | 0x20) == 'd' && (text[at + 3] is '8' or '9' || (text[at + 3] | 0x20) is >= 'a' and <= 'f'))
            {
                return true;
            }
            text = text[(at + 2)..];
        }
    }

    private static void RefuseLoneSurrogates(JsonElement root)
    {
        try
        {
            Walk(root);
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonException("a string holds a lone surrogate: " + ex.Message, ex);
        }

        static void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray())
                    {
                        Walk(x);
                    }
                    break;
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
            }
        }
    }

    public JsonValueKind Kind => element.ValueKind;

    /// <summary>The underlying element, for readers that walk a large tree without a node per value.</summary>
    public JsonElement Element => element;

    /// <summary>The compact JSON text of an element, as <see cref="JsonText"/> writes it.</summary>
    public static string JsonTextOf(JsonElement e)
    {
        var sb = new StringBuilder();
        Write(e, sb);
        return sb.ToString();
    }

    public bool IsObject => element.ValueKind == JsonValueKind.Object;

    public bool IsArray => element.ValueKind == JsonValueKind.Array;

    public bool IsNull => element.ValueKind == JsonValueKind.Null;

    /// <summary>Members of an object or elements of an array; 0 for anything else.</summary>
    public int Count => Children.Length;

    /// <summary>The node at a position, or null when there is none.</summary>
    public JsonTree? this[int position] => position >= 0 && position < Children.Length ? Children[position] : null;

    /// <summary>The member name at a position of an object, or null.</summary>
    public string? KeyAt(int position)
    {
        if (!IsObject || position < 0)
        {
            return null;
        }
        var i = 0;
        foreach (var p in element.EnumerateObject())
        {
            if (i++ == position)
            {
                return p.Name;
            }
        }
        return null;
    }

    public IEnumerable<JsonTree> Items
    {
        get
        {
            foreach (var c in Children)
            {
                yield return c!;
            }
        }
    }

    private JsonTree?[] Children
    {
        get
        {
            if (children is not null)
            {
                return children;
            }
            children = element.ValueKind switch
            {
                JsonValueKind.Object => element.EnumerateObject().Select(p => (JsonTree?)new JsonTree(p.Value)).ToArray(),
                JsonValueKind.Array => element.EnumerateArray().Select(e => (JsonTree?)new JsonTree(e)).ToArray(),
                _ => [],
            };
            return children;
        }
    }

    /// <summary>
    /// The node written back as compact JSON: numbers as their digits, strings in double quotes with escapes
    /// for the double quote, the backslash and control characters only; every other character unchanged.
    /// </summary>
    public string JsonText
    {
        get
        {
            var sb = new StringBuilder();
            Write(element, sb);
            return sb.ToString();
        }
    }

    /// <summary>A string's content, a number's decimal text, true or false; null for a JSON null. Objects and arrays give their JSON text.</summary>
    public string? StringValue => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => JsonText,
    };

    /// <summary>A number's whole part (the fraction cut off); a string that reads as a number gives that number's whole part; anything else 0.</summary>
    public int IntValue => element.ValueKind switch
    {
        JsonValueKind.Number => WholePart(element.GetRawText()),
        JsonValueKind.String => WholePart(element.GetString() ?? ""),
        _ => 0,
    };

    /// <summary>The string value of a node that may be missing.</summary>
    public static string? StringOf(JsonTree? node) => node?.StringValue;

    /// <summary>The integer value of a node that may be missing (0 when it is).</summary>
    public static int IntOf(JsonTree? node) => node?.IntValue ?? 0;

    public override string ToString() => JsonText;

    private static int WholePart(string text)
    {
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d) || double.IsInfinity(d))
        {
            return 0;
        }
        var t = Math.Truncate(d);
        return t > int.MaxValue ? int.MaxValue : t < int.MinValue ? int.MinValue : (int)t;
    }

    private static void Write(JsonElement e, StringBuilder sb)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                sb.Append('{');
                var first = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (!first)
                    {
                        sb.Append(',');
                    }
                    first = false;
                    WriteString(p.Name, sb);
                    sb.Append(':');
                    Write(p.Value, sb);
                }
                sb.Append('}');
                break;
            }
            case JsonValueKind.Array:
            {
                sb.Append('[');
                var first = true;
                foreach (var x in e.EnumerateArray())
                {
                    if (!first)
                    {
                        sb.Append(',');
                    }
                    first = false;
                    Write(x, sb);
                }
                sb.Append(']');
                break;
            }
            case JsonValueKind.String:
                WriteString(e.GetString() ?? "", sb);
                break;
            default:
                sb.Append(e.GetRawText());
                break;
        }
    }

    private static void WriteString(string s, StringBuilder sb)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                default:
                    if (ch < 0x20)
                    {
                        sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(ch);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
