using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Cancha.Platform.Json;

/// <summary>
/// A parsed JSON text as flat arrays over the text itself, built in one pass of the reader: one
/// <see cref="Node"/> a value in the order of the text (the root first), and for every object and array the
/// table positions of its values, side by side in <see cref="Children"/>. Nothing of the text is copied:
/// nodes hold character positions in it, and a string is made only when a reading asks for one.
/// </summary>
internal sealed class JsonNodeTable
{
    public const int MaxDepth = 256;

    /// <summary>Strict: a lone surrogate in the text is an exception, not a replacement character.</summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>One value: where its text starts, and for scalars the text's length in characters (a string's
    /// quotes included); for objects and arrays the number of values, which sit at <see cref="First"/> on in
    /// <see cref="Children"/>.</summary>
    public struct Node
    {
        public int Start;
        public int Length;
        public int First;
        public JsonValueKind Kind;
        /// <summary>A string with a backslash escape in it: its text is not its content.</summary>
        public bool Escaped;
    }

    public readonly string Text;
    public readonly Node[] Nodes;
    public readonly int[] Children;

    private JsonNodeTable(string text, Node[] nodes, int[] children)
    {
        Text = text;
        Nodes = nodes;
        Children = children;
    }

    /// <summary>The text of a scalar as it stands in the document (a string with its quotes).</summary>
    public ReadOnlySpan<char> Token(int node) => Text.AsSpan(Nodes[node].Start, Nodes[node].Length);

    public static JsonNodeTable Parse(string text)
    {
        var origin = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var chars = text.AsSpan(origin);
        // the reader reads UTF-8: a copy for the parse alone, from the pool and cleared before it goes back
        var utf8 = ArrayPool<byte>.Shared.Rent(Strict.GetMaxByteCount(chars.Length));
        var length = 0;
        try
        {
            length = Strict.GetBytes(chars, utf8);
            return Build(text, origin, utf8.AsSpan(0, length), ascii: length == chars.Length);
        }
        catch (EncoderFallbackException ex)
        {
            // an unpaired surrogate in the text itself, not escaped
            throw new JsonException("the text holds a lone surrogate: " + ex.Message, ex);
        }
        finally
        {
            utf8.AsSpan(0, length).Clear();
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static JsonNodeTable Build(string text, int origin, ReadOnlySpan<byte> utf8, bool ascii)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        // built in pooled arrays, then copied into arrays of the exact size that the tree keeps
        var nodes = ArrayPool<Node>.Shared.Rent(Math.Max(16, utf8.Length / 16));
        var children = ArrayPool<int>.Shared.Rent(nodes.Length);
        // the values of the open objects and arrays so far, innermost last
        var pending = ArrayPool<int>.Shared.Rent(64);
        var count = 0;
        var childCount = 0;
        var pendingCount = 0;
        Span<int> open = stackalloc int[MaxDepth + 1];
        Span<int> openFrom = stackalloc int[MaxDepth + 1];
        var depth = 0;
        // byte positions become character positions: they part only inside strings, the one place the text
        // may hold more than ASCII; the next byte past ASCII is known, so a string before it needs no count
        var behind = 0;
        var nextWide = ascii ? int.MaxValue : NextWide(utf8, 0);
        try
        {
            while (reader.Read())
            {
                var kind = JsonValueKind.Undefined;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                    {
                        var start = (int)reader.TokenStartIndex;
                        var end = start + reader.ValueSpan.Length + 2;
                        if (reader.ValueIsEscaped)
                        {
                            RefuseLoneSurrogates(reader.ValueSpan, start);
                        }
                        if (end > nextWide)
                        {
                            behind += end - start - Encoding.UTF8.GetCharCount(utf8[start..end]);
                            nextWide = NextWide(utf8, end);
                        }
                        continue;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                    {
                        depth--;
                        var from = openFrom[depth];
                        var values = pendingCount - from;
                        if (childCount + values > children.Length)
                        {
                            children = Grown(children, childCount + values);
                        }
                        pending.AsSpan(from, values).CopyTo(children.AsSpan(childCount));
                        ref var container = ref nodes[open[depth]];
                        container.First = childCount;
                        container.Length = values;
                        childCount += values;
                        pendingCount = from;
                        continue;
                    }
                    case JsonTokenType.StartObject:
                        kind = JsonValueKind.Object;
                        break;
                    case JsonTokenType.StartArray:
                        kind = JsonValueKind.Array;
                        break;
                    case JsonTokenType.String:
                        kind = JsonValueKind.String;
                        break;
                    case JsonTokenType.Number:
                        kind = JsonValueKind.Number;
                        break;
                    case JsonTokenType.True:
                        kind = JsonValueKind.True;
                        break;
                    case JsonTokenType.False:
                        kind = JsonValueKind.False;
                        break;
                    case JsonTokenType.Null:
                        kind = JsonValueKind.Null;
                        break;
                }
                if (count == nodes.Length)
                {
                    nodes = Grown(nodes, count + 1);
                }
                var at = (int)reader.TokenStartIndex;
                ref var node = ref nodes[count];
                node.Start = origin + at - behind;
                node.Kind = kind;
                node.First = 0;
                node.Escaped = false;
                node.Length = 0;
                if (kind == JsonValueKind.String)
                {
                    var bytes = reader.ValueSpan.Length + 2;
                    node.Length = bytes;
                    if (reader.ValueIsEscaped)
                    {
                        node.Escaped = true;
                        RefuseLoneSurrogates(reader.ValueSpan, at);
                    }
                    if (at + bytes > nextWide)
                    {
                        var wide = bytes - Encoding.UTF8.GetCharCount(utf8.Slice(at, bytes));
                        node.Length -= wide;
                        behind += wide;
                        nextWide = NextWide(utf8, at + bytes);
                    }
                }
                else if (kind is not (JsonValueKind.Object or JsonValueKind.Array))
                {
                    node.Length = reader.ValueSpan.Length;
                }
                if (depth > 0)
                {
                    if (pendingCount == pending.Length)
                    {
                        pending = Grown(pending, pendingCount + 1);
                    }
                    pending[pendingCount++] = count;
                }
                if (kind is JsonValueKind.Object or JsonValueKind.Array)
                {
                    open[depth] = count;
                    openFrom[depth] = pendingCount;
                    depth++;
                }
                count++;
            }
            return new JsonNodeTable(text, Exact(nodes, count), Exact(children, childCount));
        }
        finally
        {
            ArrayPool<Node>.Shared.Return(nodes);
            ArrayPool<int>.Shared.Return(children);
            ArrayPool<int>.Shared.Return(pending);
        }
    }

    /// <summary>The first values of a pooled array in an array of their own; every value is written, so none is zeroed first.</summary>
    private static T[] Exact<T>(T[] pooled, int count)
    {
        var exact = GC.AllocateUninitializedArray<T>(count);
        pooled.AsSpan(0, count).CopyTo(exact);
        return exact;
    }

    /// <summary>The position of the first byte past ASCII at or after a position, or int.MaxValue.</summary>
    private static int NextWide(ReadOnlySpan<byte> utf8, int from)
    {
        var i = utf8[from..].IndexOfAnyExceptInRange((byte)0, (byte)0x7F);
        return i < 0 ? int.MaxValue : from + i;
    }

    /// <summary>A pooled array twice as large (at least), with the contents; the smaller one goes back.</summary>
    private static T[] Grown<T>(T[] array, int atLeast)
    {
        var grown = ArrayPool<T>.Shared.Rent(Math.Max(atLeast, array.Length * 2));
        array.CopyTo(grown, 0);
        ArrayPool<T>.Shared.Return(array);
        return grown;
    }

    /// <summary>
    /// Refuses a "\uD800".."\uDFFF" escape that is not a high one followed at once by a low one: the grammar
    /// allows it but no text can hold it. The reader has checked the escapes' form already.
    /// </summary>
    private static void RefuseLoneSurrogates(ReadOnlySpan<byte> raw, int at)
    {
        var i = 0;
        while (true)
        {
            var next = raw[i..].IndexOf((byte)'\\');
            if (next < 0)
            {
                return;
            }
            i += next;
            if (raw[i + 1] != 'u')
            {
                i += 2;
                continue;
            }
            var unit = Hex4(raw.Slice(i + 2, 4));
            if (unit is >= 0xD800 and <= 0xDBFF
                && i + 12 <= raw.Length && raw[i + 6] == '\\' && raw[i + 7] == 'u' && Hex4(raw.Slice(i + 8, 4)) is >= 0xDC00 and <= 0xDFFF)
            {
                i += 12;
                continue;
            }
            if (unit is >= 0xD800 and <= 0xDFFF)
            {
                throw new JsonException($"a string holds a lone surrogate: the escape \\u{unit:X4} at byte {at + 1 + i} has no pair");
            }
            i += 6;
        }
    }

    /// <summary>The number four hexadecimal digits (bytes or characters) write.</summary>
    public static int Hex4<T>(ReadOnlySpan<T> digits)
        where T : IBinaryInteger<T>
    {
        var v = 0;
        foreach (var digit in digits)
        {
            var d = int.CreateTruncating(digit);
            v = (v << 4) | (d <= '9' ? d - '0' : (d | 0x20) - 'a' + 10);
        }
        return v;
    }
}
