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
    private const string Space = " \t\r\n";

    /// <summary>How many values ahead of its reader a walk over a large document fetches their text.</summary>
    private const int FetchAhead = 8;

    private readonly JsonNodeTable table;
    private readonly int node;

    private JsonTree(JsonNodeTable table, int node)
    {
        this.table = table;
        this.node = node;
    }

    /// <summary>
    /// Parses JSON text (a byte-order mark in front is skipped); throws <see cref="JsonException"/> on text that
    /// is not JSON. A string or member name holding a lone surrogate (an unpaired "\ud800" escape, which the
    /// grammar allows but no text can hold) is refused the same way, so every reader of the tree sees whole text.
    /// The tree keeps the text and reads its values out of it; it copies none of it.
    /// </summary>
    public static JsonTree Parse(string text) => new(JsonNodeTable.Parse(text), 0);

    private JsonNodeTable.Node Node => table[node];

    public JsonValueKind Kind => Node.Kind;

    public bool IsObject => Kind == JsonValueKind.Object;

    public bool IsArray => Kind == JsonValueKind.Array;

    public bool IsNull => Kind == JsonValueKind.Null;

    /// <summary>Members of an object or elements of an array; 0 for anything else.</summary>
    public int Count => IsObject || IsArray ? Node.Length : 0;

    /// <summary>The node at a position, or null when there is none.</summary>
    public JsonTree? this[int position] => position >= 0 && position < Count ? new JsonTree(table, table.Child(node, position)) : null;

    /// <summary>The member name at a position of an object, or null.</summary>
    public string? KeyAt(int position)
    {
        if (!IsObject || position < 0 || position >= Count)
        {
            return null;
        }
        var key = KeyOf(table[table.Child(node, position)].Start);
        return Content(key, IsEscaped(key));
    }

    public IEnumerable<JsonTree> Items
    {
        get
        {
            // along the values one after another, with no index of them; on a large document a second walk
            // runs ahead, fetching the text that the reader is about to read
            var at = node + 1;
            var count = Count;
            var ahead = table.FetchesAhead ? at : -1;
            for (var i = 0; ahead >= 0 && i < Math.Min(count, FetchAhead); i++)
            {
                ahead = table[ahead].Next;
            }
            for (var left = count; left > 0; left--)
            {
                if (ahead >= 0 && left > FetchAhead)
                {
                    table.Fetch(ahead);
                    ahead = table[ahead].Next;
                }
                yield return new JsonTree(table, at);
                at = table[at].Next;
            }
        }
    }

    /// <summary>
    /// The node written back as compact JSON: numbers as their digits, strings in double quotes with escapes
    /// for the double quote, the backslash and control characters only; every other character unchanged.
    /// </summary>
    public string JsonText => IsCompactAsWritten(node) ? table.Token(node).ToString() : Written(node);

    /// <summary>A string's content, a number's decimal text, true or false; null for a JSON null. Objects and arrays give their JSON text.</summary>
    public string? StringValue => StringOf(node);

    /// <summary>
    /// <see cref="JsonText"/> of the value at a position, for readers that walk a large tree without a node per
    /// value; no string is made where the value stands compact in the document already (a number, a literal, a
    /// string without escapes). Empty when there is none.
    /// </summary>
    public ReadOnlySpan<char> JsonTextSpanAt(int position) => position >= 0 && position < Count ? TextSpanOf(table.Child(node, position)) : default;

    /// <summary><see cref="StringValue"/> of the value at a position, without a node for it; null when there is none.</summary>
    public string? StringAt(int position) => position >= 0 && position < Count ? StringOf(table.Child(node, position)) : null;

    private bool IsCompactAsWritten(int at) => table[at].Kind is not (JsonValueKind.Object or JsonValueKind.Array) && !table[at].Escaped;

    private ReadOnlySpan<char> TextSpanOf(int at) => IsCompactAsWritten(at) ? table.Token(at) : Written(at);

    private string? StringOf(int at) => table[at].Kind switch
    {
        JsonValueKind.String => Content(table.Token(at), table[at].Escaped),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => table.Token(at).ToString(),
        JsonValueKind.Null => null,
        _ => Written(at),
    };

    /// <summary>A number's whole part (the fraction cut off); a string that reads as a number gives that number's whole part; anything else 0.</summary>
    public int IntValue => Kind switch
    {
        JsonValueKind.Number => WholePart(table.Token(node)),
        JsonValueKind.String => WholePart(StringValue.AsSpan().Trim()),
        _ => 0,
    };

    /// <summary>The string value of a node that may be missing.</summary>
    public static string? StringOf(JsonTree? node) => node?.StringValue;

    /// <summary>The integer value of a node that may be missing (0 when it is).</summary>
    public static int IntOf(JsonTree? node) => node?.IntValue ?? 0;

    public override string ToString() => JsonText;

    private static int WholePart(ReadOnlySpan<char> text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d) || double.IsInfinity(d))
        {
            return 0;
        }
        var t = Math.Truncate(d);
        return t > int.MaxValue ? int.MaxValue : t < int.MinValue ? int.MinValue : (int)t;
    }

    /// <summary>
    /// The name token (quotes included) in front of a member's value: back over the colon and white space to
    /// the closing quote, then to the first quote before it that no backslash escapes (a name holds no other).
    /// </summary>
    private ReadOnlySpan<char> KeyOf(int valueStart)
    {
        var text = table.Text.AsSpan();
        var close = text[..valueStart].TrimEnd(Space).TrimEnd(':').TrimEnd(Space).Length - 1;
        var open = close - 1;
        while (text[open] != '"' || (open - text[..open].TrimEnd('\\').Length) % 2 == 1)
        {
            open--;
        }
        return text[open..(close + 1)];
    }

    private static bool IsEscaped(ReadOnlySpan<char> token) => token.Contains('\\');

    /// <summary>A string token's content (the token has its quotes), its escapes undone.</summary>
    private static string Content(ReadOnlySpan<char> token, bool escaped)
    {
        var content = token[1..^1];
        if (!escaped)
        {
            return content.ToString();
        }
        var sb = new StringBuilder(content.Length);
        while (true)
        {
            var at = content.IndexOf('\\');
            if (at < 0)
            {
                return sb.Append(content).ToString();
            }
            sb.Append(content[..at]);
            var c = content[at + 1];
            sb.Append(c switch
            {
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'b' => '\b',
                'f' => '\f',
                'u' => (char)JsonNodeTable.Hex4(content.Slice(at + 2, 4)),
                // the quote, the backslash and the slash stand for themselves
                _ => c,
            });
            content = content[(at + (c == 'u' ? 6 : 2))..];
        }
    }

    private string Written(int at)
    {
        var sb = new StringBuilder();
        Write(at, sb);
        return sb.ToString();
    }

    private void Write(int at, StringBuilder sb)
    {
        var n = table[at];
        switch (n.Kind)
        {
            case JsonValueKind.Object:
            case JsonValueKind.Array:
            {
                var isObject = n.Kind == JsonValueKind.Object;
                sb.Append(isObject ? '{' : '[');
                var child = at + 1;
                for (var i = 0; i < n.Length; i++, child = table[child].Next)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }
                    if (isObject)
                    {
                        var key = KeyOf(table[child].Start);
                        WriteString(key, IsEscaped(key), sb);
                        sb.Append(':');
                    }
                    Write(child, sb);
                }
                sb.Append(isObject ? '}' : ']');
                break;
            }
            case JsonValueKind.String:
                WriteString(table.Token(at), n.Escaped, sb);
                break;
            default:
                sb.Append(table.Token(at));
                break;
        }
    }

    /// <summary>
    /// A string token in compact form. Without escapes it is compact already: the reader lets no double quote,
    /// backslash or control character stand unescaped in a string.
    /// </summary>
    private static void WriteString(ReadOnlySpan<char> token, bool escaped, StringBuilder sb)
    {
        if (!escaped)
        {
            sb.Append(token);
            return;
        }
        sb.Append('"');
        foreach (var ch in Content(token, escaped: true))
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
