/*
 * Checks a serializer that writes keys and values as flat text, by default with pairs joined by
 * semicolons and records by hashes. It pulls its input through counts and index callbacks, and
 * hands back what it reads the same way, so the helpers turn both directions into plain tables.
 * Fixed cases pin the text and the order of callbacks, and a generated test checks the round trip.
 */
using CsCheck;
using Isleforge.Framework;
using Xunit;

namespace Isleforge.Tests.Framework.Util;

public sealed class SimpleDataSerializerTests
{
    private static string WritePairs(SimpleDataSerializer s, params (string? key, string? value)[] pairs) =>
        s.SerializePairs(pairs.Length, i => pairs[i].key, i => pairs[i].value);

    private static string WriteRecords(SimpleDataSerializer s, params (string key, string? value)[][] records) =>
        s.SerializeRecords(records.Length, r => records[r].Length, (r, i) => records[r][i].key, (r, i) => records[r][i].value);

    /// <summary>
    /// Rebuilds the table from the callbacks. The record count must arrive before any pair, because
    /// it creates the lists that the pair callback indexes. With a calls list, the callbacks are
    /// also noted in order.
    /// </summary>
    private static List<List<(string key, string? value)>> ReadRecords(SimpleDataSerializer s, string text, List<string>? calls = null)
    {
        var table = new List<List<(string, string?)>>();
        s.DeserializeRecords(text,
            n =>
            {
                calls?.Add($"records {n}");
                for (int r = 0; r < n; r++) table.Add(new());
            },
            (r, n) => calls?.Add($"pairs {r} {n}"),
            (r, i, key, value) =>
            {
                calls?.Add($"pair {r} {i} {key} {value ?? "none"}");
                table[r].Add((key, value));
            });
        return table;
    }

    private static string WriteTable(SimpleDataSerializer s, List<List<(string key, string? value)>> table) =>
        s.SerializeRecords(table.Count, r => table[r].Count, (r, i) => table[r][i].key, (r, i) => table[r][i].value);

    [Fact]
    public void Writes_SkippingPairsWithoutKeyOrValue_AndSeparatingOnlyWrittenPairs()
    {
        var plain = new SimpleDataSerializer();
        var withNull = new SimpleDataSerializer("NULL");
        // A skipped pair takes its separator with it: dropping b gives a=1;c=3, not a=1;;c=3,
        // which reading would refuse as malformed.
        Assert.Equal("a=1;c=3", WritePairs(plain, ("a", "1"), ("b", null), ("c", "3")));
        Assert.Equal("a=1;b=NULL;c=3", WritePairs(withNull, ("a", "1"), ("b", null), ("c", "3")));
        Assert.Equal("c=3", WritePairs(plain, (null, "1"), ("c", "3")));
        Assert.Equal("a=1#b=2;c=3", WriteRecords(plain, [("a", "1")], [("b", "2"), ("c", "3")]));
        // The empty record still leaves its place between the two separators, so later records
        // keep their index.
        Assert.Equal("a=1##c=3", WriteRecords(plain, [("a", "1")], [], [("c", "3")]));
        Assert.Equal("", WritePairs(plain));
        Assert.Equal("", WriteRecords(plain));
        Assert.Equal("k:v|x:y", WritePairs(new SimpleDataSerializer('|', ':', null), ("k", "v"), ("x", "y")));
    }

    [Fact]
    public void ReadsRecords_InTextOrder_WithCountsFirst_AndTheNullText()
    {
        var calls = new List<string>();
        // Text after a second equals sign is dropped, so c=3=4 gives the value 3.
        ReadRecords(new SimpleDataSerializer("NULL"), "a=1#b=NULL;c=3=4", calls);
        Assert.Equal(new[] { "records 2", "pairs 0 1", "pair 0 0 a 1", "pairs 1 2", "pair 1 0 b none", "pair 1 1 c 3" }, calls);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("a=1##c=3", 3)]
    [InlineData("a=1#", 2)]
    [InlineData("#", 2)]
    public void ReadsBackItsOwnOutput_WithEmptyRecords(string text, int records)
    {
        var s = new SimpleDataSerializer();
        var table = ReadRecords(s, text);
        Assert.Equal(records, table.Count);
        Assert.Equal(text, WriteTable(s, table));
        // Starts at -1 so that the check for 0 fails if the count callback is not called.
        int pairs = -1;
        s.DeserializePairs("", n => pairs = n, (_, _, _) => pairs++);
        Assert.Equal(0, pairs);
    }

    [Theory]
    [InlineData("a=1;;b=2", 1)]
    [InlineData("a=1;", 1)]
    [InlineData(";", 0)]
    [InlineData("a=1;b", 1)]
    public void PairsWithoutTheSeparator_AreMalformed_AfterDeliveringThePairsBefore(string text, int delivered)
    {
        // Pairs go out as they are read, so those before the bad one have arrived when the
        // exception is thrown: a=1;b delivers one.
        int got = 0;
        var e = Assert.Throws<FormatException>(() => new SimpleDataSerializer().DeserializePairs(text, null, (_, _, _) => got++));
        Assert.StartsWith(SimpleDataSerializer.LOG_TAG, e.Message);
        Assert.Equal(delivered, got);
        Assert.Throws<FormatException>(() => ReadRecords(new SimpleDataSerializer(), "x=1#" + text));
    }

    [Fact]
    public void EveryTableWithoutSeparatorsInItsTexts_ReadsBackAsWritten()
    {
        // No separator is in this alphabet, and N, U and L are missing too, so a drawn value can't
        // be mistaken for the null text.
        var text = Gen.String[Gen.Char["abcXYZ019 _-."], 0, 6];
        var pair = Gen.Select(text, Gen.Frequency((4, text), (1, Gen.Const((string)null!))), (k, v) => (key: k, value: (string?)v));
        var table = pair.Array[0, 4].Array[0, 5];
        Gen.Select(table, Gen.Bool).Sample((records, useNull) =>
        {
            var s = useNull ? new SimpleDataSerializer("NULL") : new SimpleDataSerializer();
            string written = WriteTable(s, records.Select(r => r.ToList()).ToList());
            // What the text keeps: pairs without a value need the null text; one empty record is the empty text.
            var expected = records.Select(r => r.Where(p => useNull || p.value != null).Select(p => (p.key, p.value)).ToList()).ToList();
            if (expected.Count == 1 && expected[0].Count == 0) expected.Clear();
            Assert.Equal(expected, ReadRecords(s, written));
        }, iter: 3000, threads: 1);
    }
}
