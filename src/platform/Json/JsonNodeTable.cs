using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using System.Text;
using System.Text.Json;

namespace Cancha.Platform.Json;

/// <summary>
/// A parsed JSON text as a flat array over the text itself, built in one pass of the reader: one
/// <see cref="Node"/> a value in the order of the text (the root first), so an object's or array's first value
/// follows it and each value knows where the next one starts. Nothing of the text is copied: nodes hold
/// character positions in it, and a string is made only when a reading asks for one.
/// A large document's nodes (an array past the collector's large-object size) stay in an array of the shared
/// pool, which goes back to the pool when the table is collected: a program that parses large document after
/// large document then reuses the same memory rather than asking the collector for a new large array each
/// time, which costs a full collection now and then and fresh pages every time. A small document's nodes get
/// an array of their own. Every reading of a node goes through <see cref="this[int]"/>, which keeps the table
/// alive until the node is read: once the table is gone, a pooled array may hold another document's nodes.
/// </summary>
internal sealed class JsonNodeTable
{
    public const int MaxDepth = 256;

    /// <summary>Strict: a lone surrogate in the text is an exception, not a replacement character.</summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Values of an object or array read by walking from the first one up to this position; past it
    /// the object or array gets an index of its values, once.</summary>
    private const int WalkAtMost = 8;

    /// <summary>One value: where its text starts, and for scalars the text's length in characters (a string's
    /// quotes included); for objects and arrays the number of values. <see cref="Next"/> is the table
    /// position past the value and everything inside it.</summary>
    public struct Node
    {
        public int Start;
        public int Length;
        public int Next;
        // a byte rather than the enumeration's int keeps a node at 16 bytes
        private byte kind;
        public JsonValueKind Kind
        {
            readonly get => (JsonValueKind)kind;
            set => kind = (byte)value;
        }
        /// <summary>A string with a backslash escape in it: its text is not its content.</summary>
        public bool Escaped;
    }

    public readonly string Text;

    /// <summary>The collector's large-object size: arrays from it up cost a full collection to free.</summary>
    private const int LargeObjectBytes = 85_000;

    /// <summary>The nodes at its start; a pooled array is longer.</summary>
    private readonly Node[] nodes;

    /// <summary>For a pooled array: gives it back once the table, which alone refers to it, is collected.</summary>
    private readonly PoolReturn? pooled;

    /// <summary>Indexes of the long objects and arrays read by position, made as they are first read.</summary>
    private ConcurrentDictionary<int, int[]>? indexes;

    private JsonNodeTable(string text, Node[] nodes, bool fromPool)
    {
        Text = text;
        this.nodes = nodes;
        pooled = fromPool ? new PoolReturn(nodes) : null;
    }

    private sealed class PoolReturn(Node[] nodes)
    {
        ~PoolReturn() => ArrayPool<Node>.Shared.Return(nodes);
    }

    /// <summary>A node by its table position.</summary>
    public Node this[int node]
    {
        get
        {
            var n = nodes[node];
            // the array goes back to the pool when the table is collected: not before this reading is done
            GC.KeepAlive(this);
            return n;
        }
    }

    /// <summary>The table position of the value at a position of an object or array (the position is in range).</summary>
    public int Child(int container, int position)
    {
        if (position < WalkAtMost)
        {
            var at = container + 1;
            for (var i = 0; i < position; i++)
            {
                at = this[at].Next;
            }
            return at;
        }
        var made = indexes ?? Interlocked.CompareExchange(ref indexes, new(), null) ?? indexes;
        return made.GetOrAdd(container, static (n, table) =>
        {
            var index = new int[table[n].Length];
            var at = n + 1;
            for (var i = 0; i < index.Length; i++)
            {
                index[i] = at;
                at = table[at].Next;
            }
            return index;
        }, this)[position];
    }

    /// <summary>Whether walks over the values fetch the text ahead of their reader: past some 256 K characters
    /// (half a megabyte) the text no longer stays in the processor's caches between its parse and its readings.</summary>
    public bool FetchesAhead => Text.Length > 1 << 18;

    /// <summary>
    /// Asks the processor for the first 256 bytes of a value's text (128 characters, where the first members
    /// of a record stand) without waiting for them: a walk over a large document's values calls it a few values
    /// ahead of its reader, which then finds the text in the cache rather than waiting on memory for each one.
    /// </summary>
    public unsafe void Fetch(int node)
    {
        if (!Sse.IsSupported)
        {
            return;
        }
        fixed (char* text = Text)
        {
            var at = (byte*)(text + this[node].Start);
            Sse.Prefetch0(at);
            Sse.Prefetch0(at + 64);
            Sse.Prefetch0(at + 128);
            Sse.Prefetch0(at + 192);
        }
    }

    /// <summary>The text of a scalar as it stands in the document (a string with its quotes).</summary>
    public ReadOnlySpan<char> Token(int node)
    {
        var n = this[node];
        return Text.AsSpan(n.Start, n.Length);
    }

    public static JsonNodeTable Parse(string text)
    {
        var origin = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var chars = text.AsSpan(origin);
        // the reader reads UTF-8: a copy for the parse alone, from the pool and cleared before it goes back
        var utf8 = ArrayPool<byte>.Shared.Rent(Strict.GetMaxByteCount(chars.Length));
        // all of it may hold text until the copy has said how much it wrote
        var length = utf8.Length;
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
        // built in a pooled array (which a large document's table keeps), from a guess of some 32 bytes a value
        // (a member with its name, a short string); grown when the text holds more
        var nodes = ArrayPool<Node>.Shared.Rent(Math.Max(16, utf8.Length / 32));
        var count = 0;
        // the open objects and arrays, innermost last, and how many values each has so far
        Span<int> open = stackalloc int[MaxDepth + 1];
        Span<int> values = stackalloc int[MaxDepth + 1];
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
                        if (reader.ValueIsEscaped)
                        {
                            RefuseLoneSurrogates(reader.ValueSpan, start);
                        }
                        behind += Wide(utf8, start, reader.ValueSpan.Length + 2, ref nextWide);
                        continue;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                    {
                        depth--;
                        ref var container = ref nodes[open[depth]];
                        container.Length = values[depth];
                        container.Next = count;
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
                    nodes = Grown(nodes);
                }
                var at = (int)reader.TokenStartIndex;
                ref var node = ref nodes[count];
                node.Start = origin + at - behind;
                node.Kind = kind;
                node.Next = count + 1;
                node.Escaped = false;
                node.Length = 0;
                if (kind == JsonValueKind.String)
                {
                    var bytes = reader.ValueSpan.Length + 2;
                    if (reader.ValueIsEscaped)
                    {
                        node.Escaped = true;
                        RefuseLoneSurrogates(reader.ValueSpan, at);
                    }
                    var wide = Wide(utf8, at, bytes, ref nextWide);
                    node.Length = bytes - wide;
                    behind += wide;
                }
                else if (kind is not (JsonValueKind.Object or JsonValueKind.Array))
                {
                    node.Length = reader.ValueSpan.Length;
                }
                if (depth > 0)
                {
                    values[depth - 1]++;
                }
                if (kind is JsonValueKind.Object or JsonValueKind.Array)
                {
                    open[depth] = count;
                    values[depth] = 0;
                    depth++;
                }
                count++;
            }
            var large = (long)count * Unsafe.SizeOf<Node>() >= LargeObjectBytes;
            if (large && nodes.Length <= 2 * count)
            {
                var kept = new JsonNodeTable(text, nodes, fromPool: true);
                nodes = null;
                return kept;
            }
            // a small document's nodes in an array of the exact size; a large one's guess far above the count
            // would keep more than twice what the nodes need for the tree's life
            var fitting = large ? ArrayPool<Node>.Shared.Rent(count) : GC.AllocateUninitializedArray<Node>(count);
            nodes.AsSpan(0, count).CopyTo(fitting);
            return new JsonNodeTable(text, fitting, fromPool: large);
        }
        finally
        {
            if (nodes is not null)
            {
                // the array the nodes were built in, unless the table keeps it (or the text was not JSON)
                ArrayPool<Node>.Shared.Return(nodes);
            }
        }
    }

    /// <summary>
    /// How many more bytes than characters a string token takes; none when it ends before the next byte past
    /// ASCII, which is then looked for past this token.
    /// </summary>
    private static int Wide(ReadOnlySpan<byte> utf8, int start, int bytes, ref int nextWide)
    {
        if (start + bytes <= nextWide)
        {
            return 0;
        }
        nextWide = NextWide(utf8, start + bytes);
        return bytes - Encoding.UTF8.GetCharCount(utf8.Slice(start, bytes));
    }

    /// <summary>The position of the first byte past ASCII at or after a position, or int.MaxValue.</summary>
    private static int NextWide(ReadOnlySpan<byte> utf8, int from)
    {
        var i = utf8[from..].IndexOfAnyExceptInRange((byte)0, (byte)0x7F);
        return i < 0 ? int.MaxValue : from + i;
    }

    /// <summary>A pooled array twice as large, with the contents; the smaller one goes back.</summary>
    private static Node[] Grown(Node[] array)
    {
        var grown = ArrayPool<Node>.Shared.Rent(array.Length * 2);
        array.CopyTo(grown, 0);
        ArrayPool<Node>.Shared.Return(array);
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
