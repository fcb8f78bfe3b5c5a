/*
 * Checks JsonData as a parser, a writer and a tree of values. Fixed texts pin how lookups miss,
 * how strings are escaped and which inputs are refused. A recursive generator then builds random
 * trees, which are written, parsed and written again, and must come back equal. Parse throws on
 * malformed text, while TryParse reports the same text by returning false with a null value.
 */
using System.Text.Json;
using CsCheck;
using Isleforge.Framework;
using Xunit;

namespace Isleforge.Tests.Framework.Util;

public sealed class JsonDataTests
{
    [Fact]
    public void Parses_IndexesByKeyAndPosition_AndTellsTypesApart()
    {
        var v = JsonData.Parse("""{"s":"t","i":3,"big":12345678901234567890,"d":2.5,"e":1e2,"b":true,"n":null,"a":[1,"x"],"o":{"k":"v"}}""");
        Assert.True(v.IsObject);
        Assert.Equal("t", v.GetString("s"));
        Assert.Equal(3L, v["i"]!.AsLong);
        // This number is above the largest long, 9223372036854775807, so it counts as a number but
        // not as an integer.
        Assert.True(v["big"]!.IsNumber && !v["big"]!.IsInt);
        Assert.Equal(2.5, v["d"]!.AsDouble);
        // An exponent makes the number a non-integer, though its value is 100.
        Assert.False(v["e"]!.IsInt);
        Assert.True(v.GetBool("b"));
        Assert.True(v["n"]!.IsNull);
        Assert.Equal("x", v["a"]![1]!.AsString);
        Assert.Equal("v", v["o"]!.GetString("k"));
        // Lookups that miss read as none, whatever the value's type.
        Assert.Null(v["missing"]);
        Assert.Null(v["a"]![2]);
        Assert.Null(v["a"]![-1]);
        Assert.Null(v["s"]!["k"]);
        Assert.Null(v[0]);
        Assert.Null(v.GetString("i"));
        Assert.Equal(9, v.Count);
    }

    [Fact]
    public void Writes_EscapingEveryString_AndKeepingKeyOrder()
    {
        var v = JsonData.NewObject()
            .Set("scope", "a\",\"admin\\")
            .Set("line", "one\ntwo\u0001")
            .Set("é", "ü")
            .Set("list", JsonData.ArrayOf(new[] { "1", "2" }))
            .Set("scope", "replaced");
        // The second scope replaces the value but keeps the first place. The control character is
        // written as an escape, while é and ü stay as they are.
        Assert.Equal("""{"scope":"replaced","line":"one\ntwo\u0001","é":"ü","list":["1","2"]}""", v.ToJson());
        var quoted = JsonData.NewObject().Set("scope", "x\",\"y\":\"z");
        Assert.Equal("x\",\"y\":\"z", JsonData.Parse(quoted.ToJson()).GetString("scope"));
        // If the quotes in the value were not escaped, the text would read as two keys, scope and
        // y.
        Assert.Single(JsonData.Parse(quoted.ToJson()).Keys);
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonData.From(double.NaN));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1} x")]
    [InlineData("'a'")]
    [InlineData("\"\\ud800\"")]
    [InlineData("1e999")]
    [InlineData("NaN")]
    public void MalformedText_RaisesOnlyTheJsonError(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonData.Parse(text));
        Assert.False(JsonData.TryParse(text, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void NestingBeyondTheLimit_AndALoneSurrogate_AreMalformed()
    {
        // Built here: an attribute cannot carry text that is not valid UTF-16.
        Assert.ThrowsAny<JsonException>(() => JsonData.Parse("\"a\ud800\""));
        // Writing doesn't throw on the lone surrogate that parsing refuses; it puts the
        // replacement character in its place.
        Assert.Equal("\"a\\uFFFD\"", JsonData.From("a\ud800").ToJson());

        string Nested(int depth) => new string('[', depth) + new string(']', depth);
        Assert.Equal(JsonData.MAX_DEPTH - 1, Depth(JsonData.Parse(Nested(JsonData.MAX_DEPTH))));
        Assert.ThrowsAny<JsonException>(() => JsonData.Parse(Nested(JsonData.MAX_DEPTH + 1)));

        // An empty array counts 0, so three nested arrays give 2 and MAX_DEPTH of them give
        // MAX_DEPTH - 1.
        static int Depth(JsonData d) => d.Count == 0 ? 0 : 1 + Depth(d[0]!);
    }

    private static readonly Gen<string> Text = Gen.String[Gen.Char.AlphaNumeric, 0, 8]
        .Select(Gen.OneOf<string>("", "\"", "\\", "\n", "é", "😀", "\u0000", "</"), (s, extra) => s + extra);

    private static Gen<JsonData> Values(int depth)
    {
        var leaf = Gen.OneOf(
            Text.Select(JsonData.From),
            Gen.Long.Select(JsonData.From),
            Gen.Double.Where(double.IsFinite).Select(JsonData.From),
            Gen.Bool.Select(JsonData.From),
            Gen.Const(JsonData.Null));
        // Each level calls itself with one less, and depth 0 yields leaves only, which ends the
        // recursion.
        if (depth == 0) return leaf;
        var sub = Values(depth - 1);
        var array = sub.Array[0, 4].Select(items =>
        {
            var a = JsonData.NewArray();
            foreach (var i in items) a.Add(i);
            return a;
        });
        var obj = Gen.Select(Text, sub).Array[0, 4].Select(members =>
        {
            var o = JsonData.NewObject();
            // Set replaces on a repeated key, so the object can end with fewer members than were
            // drawn.
            foreach (var (k, v) in members) o.Set(k, v);
            return o;
        });
        return Gen.Frequency((3, leaf), (1, array), (1, obj));
    }

    [Fact]
    public void EveryValue_ReadsBackAsWritten()
    {
        Values(3).Sample(v =>
        {
            string text = v.ToJson();
            var back = JsonData.Parse(text);
            Assert.True(v.DeepEquals(back), text);
            Assert.Equal(text, back.ToJson());
        }, iter: 3000, threads: 1);
    }
}
