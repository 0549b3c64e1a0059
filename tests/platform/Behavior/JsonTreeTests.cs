/*
 * Checks JsonTree, which reads JSON values by position, in three ways. Fixed cases pin down its
 * string, integer and text readings, its limits and the texts it refuses. A set of awkward
 * documents is compared value by value with System.Text.Json. Generated value trees are written
 * out by Write, parsed and compared again, with HasLoneSurrogate deciding beforehand whether
 * parsing must fail. The two AssertSame overloads walk the expected value and the tree side by
 * side, one for each kind of expected value.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Cancha.Platform.Json;
using CsCheck;

namespace Cancha.Platform.Tests.Behavior;

public sealed class JsonTreeTests
{
    /// <summary>
    /// Numbers keep their written text as string value and are cut toward zero as integers, so -7.9
    /// gives -7. A string holding a number also reads as an integer, while other text, null, true
    /// and objects give 0. JSON null has a null string value but the text "null", and containers
    /// give compact text for both.
    /// </summary>
    [Theory]
    // payload, position, JSON text, string value, integer value
    [InlineData("[17]", 0, "17", "17", 17)]
    [InlineData("[7.9]", 0, "7.9", "7.9", 7)]
    [InlineData("[-7.9]", 0, "-7.9", "-7.9", -7)]
    [InlineData("[\"12\"]", 0, "\"12\"", "12", 12)]
    [InlineData("[\"¿Listo?\"]", 0, "\"¿Listo?\"", "¿Listo?", 0)]
    [InlineData("[\"di \\\"sí\\\"\"]", 0, "\"di \\\"sí\\\"\"", "di \"sí\"", 0)]
    [InlineData("[\"a\\\\b\\n\"]", 0, "\"a\\\\b\\n\"", "a\\b\n", 0)]
    [InlineData("[null]", 0, "null", null, 0)]
    [InlineData("[true]", 0, "true", "true", 0)]
    [InlineData("[{\"b\": 1, \"a\" : [1, 2]}]", 0, "{\"b\":1,\"a\":[1,2]}", "{\"b\":1,\"a\":[1,2]}", 0)]
    public void The_three_readings(string payload, int position, string text, string? value, int integer)
    {
        var node = JsonTree.Parse(payload)[position]!;
        Assert.Equal(text, node.JsonText);
        Assert.Equal(value, node.StringValue);
        Assert.Equal(integer, node.IntValue);
    }

    [Fact]
    public void Members_are_addressed_by_position_in_the_order_of_the_text()
    {
        // A byte order mark at the very start is skipped.
        var root = JsonTree.Parse("\uFEFF{\"z\": \"first\", \"a\": \"second\", \"m\": [10, 20]}");
        Assert.Equal("first", root[0]!.StringValue);
        Assert.Equal("second", root[1]!.StringValue);
        Assert.Equal(20, root[2]![1]!.IntValue);
        // Positions outside the range give null instead of throwing, on both sides, and StringOf
        // and IntOf take that null and answer null and 0.
        Assert.Null(root[3]);
        Assert.Null(root[-1]);
        Assert.Null(JsonTree.StringOf(root[2]![5]));
        Assert.Equal(0, JsonTree.IntOf(null));
    }

    [Fact]
    public void A_value_kept_alone_reads_its_own_document_after_later_ones_reuse_the_memory_of_the_dropped()
    {
        // Builds an array of 10,000 numbered words, big enough that reused memory would visibly
        // spoil a value still pointing into it.
        static string Large(string word) => "[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => $"\"{word}{i}\"")) + "]";
        // of the first document only one value is kept: its root and the rest are gone
        var kept = KeepOne(Large("first"), 5000);
        for (var i = 0; i < 3; i++)
        {
            // Collecting and then waiting for finalizers gives the memory of dropped trees a
            // chance to be reused before the next parse.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // each dropped at once, leaving its memory to the next; its values stand elsewhere in its text
            Assert.Equal("later9999", KeepOne(Large(" later"), 9999).StringValue?.Trim());
        }
        Assert.Equal("first5000", kept.StringValue);
        Assert.Equal("\"first5000\"", kept.JsonText);
    }

    /// <summary>
    /// Kept out of line so that the root stays local to this call; inlined, it could remain
    /// reachable from the test's own frame and the memory would not be released.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static JsonTree KeepOne(string text, int position) => JsonTree.Parse(text)[position]!;

    /// <summary>
    /// The surrogate rows include a pair in reverse order, halves split by an escaped backslash,
    /// and a lone half right after an escaped backslash, so counting backslashes wrongly would let
    /// some through. A byte order mark after a space is refused too, as it is skipped only at the
    /// start. The others break number, escape, comma, colon, literal or comment rules.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[\"\\ud800\"]")]
    [InlineData("{\"\\udfff\": 1}")]
    [InlineData("[\"a\\ude00\\ud83d\"]")]
    [InlineData("{\"question\": {\"text\": [\"ok\", \"\\uDBFF!\"]}}")]
    [InlineData("[\"\\ud83d\\\\ude00\"]")]
    [InlineData("[\"\\\\\\ud800\"]")]
    [InlineData("")]
    [InlineData(" \uFEFF")]
    [InlineData("[1,]")]
    [InlineData("{\"a\": 1,}")]
    [InlineData("[1] [2]")]
    [InlineData("[01]")]
    [InlineData("[1e]")]
    [InlineData("[\"\\x\"]")]
    [InlineData("[\"\\u12\"]")]
    [InlineData("[\"a\tb\"]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[nul]")]
    [InlineData("/**/1")]
    public void Text_that_is_not_json_is_refused(string text)
    {
        // a lone surrogate, escaped or not, is refused like any other broken text
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(text));
    }

    [Theory]
    [InlineData(256, true)]
    [InlineData(257, false)]
    public void Nesting_is_read_up_to_256_deep(int depth, bool read)
    {
        var text = new string('[', depth) + new string(']', depth);
        if (!read)
        {
            Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(text));
            return;
        }
        var node = JsonTree.Parse(text);
        // Starting at 1 takes 255 steps down for a depth of 256, ending at the innermost, empty
        // array.
        for (var i = 1; i < depth; i++)
        {
            node = node[0]!;
        }
        Assert.Equal(0, node.Count);
        Assert.Equal(text, JsonTree.Parse(text).JsonText);
    }

    /// <summary>
    /// Texts where the tree's reading by position could part from System.Text.Json's: escapes and characters
    /// past ASCII (two, three and four bytes in UTF-8) before and inside names and values, white space around
    /// colons, every kind of number, scalars at the root, many records in a row.
    /// </summary>
    public static TheoryData<string> Documents => new()
    {
        """{"a\"" : "x", "b\\":1, "\\\"" :[], "\\\\": {"\"\\\"": null}, "\/": "\/"}""",
        "\uFEFF { \"k\"\r\n\t:\r\n 1 ,\"l\"  :  [ ] , \"m\":{ } } ",
        """{"número":"campaña","😀":"a😀b","日本":["語", 1, "x"],"k":"ñ\u00f1\ud83d\ude00ñ","ú\u00fa":"\u00fañ"}""",
        """["\"\\\/\b\f\n\r\t\u0041\u00e9\u4E2D\ud83d\ude00\u001f\u007f", "\u0000", ""]""",
        "[0,-0,1.5,-1.5e-3,1E+5,123456789012345678901234567890,0.1e1,-2147483649]",
        "[true,false,null,{},[],\"\",{\"\":\"\"},[[]]]",
        "\"top ñ\"",
        "42",
        "null",
        "[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => $$"""{"ñ{{i}}":"é😀{{i}}","n":{{i}},"u":"\u00e9{{i}}"}""")) + "]",
        // large enough that walks fetch the text ahead of their reader: lists shorter than, as long as and
        // longer than the walk runs ahead
        "{\"pad\":\"" + new string('x', 300_000) + "\",\"few\":" + "[[],[1],[1,2,3,4,5,6,7],[1,2,3,4,5,6,7,8],[1,2,3,4,5,6,7,8,9]]"
            + ",\"many\":[" + string.Join(",", Enumerable.Range(0, 3000).Select(i => $$"""{"i":{{i}},"t":"ñ{{i}}"}""")) + "]}",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Readings_agree_with_system_text_json(string text)
    {
        // JsonDocument does not take a byte order mark in a string, so it is cut for this side
        // only; the tree gets the text whole. The elements are valid only until the document is
        // disposed, so the comparisons stay inside this method.
        using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
        var tree = JsonTree.Parse(text);
        AssertSame(doc.RootElement, tree);
        // and the compact text reads back to the same values
        AssertSame(doc.RootElement, JsonTree.Parse(tree.JsonText));
    }

    /// <summary>
    /// Walks both readings in step and fails at the first value that differs in kind, count, name
    /// or content.
    /// </summary>
    private static void AssertSame(JsonElement e, JsonTree t)
    {
        Assert.Equal(e.ValueKind, t.Kind);
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                // EnumerateObject yields members in text order and keeps repeated names, so
                // position i means the same member on both sides.
                var members = e.EnumerateObject().ToList();
                Assert.Equal(members.Count, t.Count);
                for (var i = 0; i < members.Count; i++)
                {
                    Assert.Equal(members[i].Name, t.KeyAt(i));
                    AssertSame(members[i].Value, t[i]!);
                    // The readings taken straight from the parent must match those of the child
                    // node, since callers may use either.
                    Assert.Equal(t[i]!.StringValue, t.StringAt(i));
                    Assert.Equal(t[i]!.JsonText, t.JsonTextSpanAt(i).ToString());
                }
                // Walking Items and asking by position are separate ways to the same members, so
                // they are held against each other.
                Assert.Equal(Enumerable.Range(0, t.Count).Select(i => t[i]!.JsonText), t.Items.Select(x => x.JsonText));
                break;
            }
            case JsonValueKind.Array:
            {
                var items = e.EnumerateArray().ToList();
                Assert.Equal(items.Count, t.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    AssertSame(items[i], t[i]!);
                }
                // walked one after another, the same values as by position
                Assert.Equal(Enumerable.Range(0, t.Count).Select(i => t[i]!.JsonText), t.Items.Select(x => x.JsonText));
                break;
            }
            case JsonValueKind.String:
                // Compared after unescaping, so the way a character was escaped in the text does
                // not matter.
                Assert.Equal(e.GetString(), t.StringValue);
                break;
            case JsonValueKind.Number:
                // Numbers are compared as written, which keeps forms such as 1E+5 or -0 and
                // numbers too long for any built-in type exact.
                Assert.Equal(e.GetRawText(), t.StringValue);
                Assert.Equal(e.GetRawText(), t.JsonText);
                break;
            default:
                // Only true, false and null get here. Their JSON text is compared, because the
                // string value of null is null.
                Assert.Equal(e.GetRawText(), t.JsonText);
                break;
        }
    }

    /// <summary>
    /// The first row joins two escapes into one character. In the second the backslash itself is
    /// escaped, so "ud800" is plain text and no surrogate. The third shows that a zero character is
    /// kept within the value.
    /// </summary>
    [Theory]
    [InlineData("[\"\\ud83d\\ude00\"]", "\ud83d\ude00")]
    [InlineData("[\"\\\\ud800\"]", "\\ud800")]
    [InlineData("[\"\\u00e1 \\u0000\"]", "á \0")]
    public void Escapes_that_make_whole_text_are_read(string text, string value)
    {
        Assert.Equal(value, JsonTree.Parse(text)[0]!.StringValue);
    }

    /// <summary>A JSON value to generate: a string, a number, true/false, null, an array or an object's members.</summary>
    private abstract record Value;
    /// <summary>
    /// The text may hold lone surrogates, which makes the whole tree one that must be refused.
    /// </summary>
    private sealed record Str(string Text) : Value;
    private sealed record Num(long N) : Value;
    private sealed record Flag(bool B) : Value;
    private sealed record Nothing : Value;
    private sealed record List(Value[] Items) : Value;
    /// <summary>
    /// An array of pairs rather than a dictionary, so order and repeated names survive, as they
    /// must for reading by position.
    /// </summary>
    private sealed record Members((string Key, Value Value)[] Items) : Value;

    // every control character and every surrogate, lone or paired, turns up often
    private static readonly Gen<string> Texts = Gen.Frequency(
            (3, Gen.Char['\0', '\u001f'].Select(c => c.ToString())),
            (3, Gen.Char['\ud800', '\udfff'].Select(c => c.ToString())),
            (1, Gen.Const("\ud83d\ude00")),
            (2, Gen.Char[' ', '~'].Select(c => c.ToString())),
            (2, Gen.Char['\u007f', '\uffff'].Select(c => c.ToString())))
        .Array[0, 8].Select(string.Concat);

    /// <summary>
    /// The numbers are weights. Below depth 4, arrays and objects together have 4 chances in 11;
    /// from depth 4 on their weight is 0, which ends the recursion.
    /// </summary>
    private static readonly Gen<Value> Values = Gen.Recursive<Value>((depth, self) => Gen.Frequency(
        (4, Texts.Select(t => (Value)new Str(t))),
        (1, Gen.Long.Select(n => (Value)new Num(n))),
        (1, Gen.Bool.Select(b => (Value)new Flag(b))),
        (1, Gen.Const((Value)new Nothing())),
        (depth < 4 ? 2 : 0, self.Array[0, 4].Select(a => (Value)new List(a))),
        (depth < 4 ? 2 : 0, Gen.Select(Texts, self).Array[0, 4].Select(a => (Value)new Members(a)))));

    [Fact]
    public void Generated_trees_round_trip_and_lone_surrogates_are_always_refused()
    {
        Values.Sample(v =>
        {
            // Each value is written twice, with escapes and with raw characters, so that both ways
            // of reading a character meet the same data.
            foreach (var text in new[] { Write(v, escapeAll: true), Write(v, escapeAll: false) })
            {
                // The expected outcome comes from the value itself, not from the parser, so a
                // wrongly accepted or wrongly refused text fails the test.
                if (HasLoneSurrogate(v))
                {
                    Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(text));
                    continue;
                }
                var tree = JsonTree.Parse(text);
                AssertSame(v, tree);
                // the tree's own text reads back to the same tree, and writes the same text again
                var again = JsonTree.Parse(tree.JsonText);
                AssertSame(v, again);
                // Comparing the text as well shows that writing is stable: a second pass changes
                // nothing.
                Assert.Equal(tree.JsonText, again.JsonText);
            }
        }, iter: 3000, seed: "0N0XIzNsQ0O2");
    }

    private static void AssertSame(Value v, JsonTree t)
    {
        switch (v)
        {
            case Str s:
                Assert.Equal(s.Text, t.StringValue);
                break;
            case Num n:
                // Compared as text because the generated numbers span the whole range of long,
                // beyond what an integer reading can hold.
                Assert.Equal(n.N.ToString(CultureInfo.InvariantCulture), t.StringValue);
                break;
            case Flag f:
                Assert.Equal(f.B ? "true" : "false", t.StringValue);
                break;
            case Nothing:
                Assert.True(t.IsNull);
                break;
            case List l:
                Assert.True(t.IsArray);
                Assert.Equal(l.Items.Length, t.Count);
                for (var i = 0; i < l.Items.Length; i++)
                {
                    AssertSame(l.Items[i], t[i]!);
                }
                break;
            case Members m:
                Assert.True(t.IsObject);
                Assert.Equal(m.Items.Length, t.Count);
                for (var i = 0; i < m.Items.Length; i++)
                {
                    // Checked by position, so repeated names, which short random texts can easily
                    // produce, cause no confusion.
                    Assert.Equal(m.Items[i].Key, t.KeyAt(i));
                    AssertSame(m.Items[i].Value, t[i]!);
                }
                break;
        }
    }

    /// <summary>
    /// Names count as well as values, since a lone surrogate in either must make the parser refuse
    /// the text. Numbers, flags and null hold no text and give false.
    /// </summary>
    private static bool HasLoneSurrogate(Value v) => v switch
    {
        Str s => IsLone(s.Text),
        List l => l.Items.Any(HasLoneSurrogate),
        Members m => m.Items.Any(p => IsLone(p.Key) || HasLoneSurrogate(p.Value)),
        _ => false,
    };

    private static bool IsLone(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>JSON text of a value; with <paramref name="escapeAll"/> every character past printable ASCII is a \u escape.</summary>
    private static string Write(Value v, bool escapeAll)
    {
        var sb = new StringBuilder();
        void Text(string s)
        {
            sb.Append('"');
            foreach (var c in s)
            {
                // Quotes, backslashes and control characters are escaped in both modes, as JSON
                // does not allow them raw inside a string.
                if (c is '"' or '\\' || c < ' ' || (escapeAll && c > '~'))
                {
                    // Even codes get lower-case hex digits and odd ones upper-case, so both are
                    // read: U+00EA becomes 00ea and U+00E9 becomes 00E9. A surrogate pair comes
                    // out as two escapes, one for each half.
                    sb.Append("\\u").Append(((int)c).ToString(c % 2 == 0 ? "x4" : "X4", CultureInfo.InvariantCulture));
                }
                else
                {
                    sb.Append(c);
                }
            }
            sb.Append('"');
        }
        // Recurses through the value and appends to the one shared builder, so the pieces land in
        // text order.
        void Any(Value x)
        {
            switch (x)
            {
                case Str s:
                    Text(s.Text);
                    break;
                case Num n:
                    sb.Append(n.N.ToString(CultureInfo.InvariantCulture));
                    break;
                case Flag f:
                    sb.Append(f.B ? "true" : "false");
                    break;
                case Nothing:
                    sb.Append("null");
                    break;
                case List l:
                    sb.Append('[');
                    for (var i = 0; i < l.Items.Length; i++)
                    {
                        // White space differs on purpose between arrays and objects, so the parser
                        // has to skip it in several places and the compact text differs from this
                        // one.
                        sb.Append(i > 0 ? ", " : "");
                        Any(l.Items[i]);
                    }
                    sb.Append(']');
                    break;
                case Members m:
                    sb.Append('{');
                    for (var i = 0; i < m.Items.Length; i++)
                    {
                        sb.Append(i > 0 ? "," : "");
                        Text(m.Items[i].Key);
                        sb.Append(" : ");
                        Any(m.Items[i].Value);
                    }
                    sb.Append('}');
                    break;
            }
        }
        Any(v);
        return sb.ToString();
    }
}
