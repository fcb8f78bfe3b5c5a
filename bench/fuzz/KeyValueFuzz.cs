/*
 * Builds key-value texts and checks that reading, writing and reading again gives the same
 * records. In the generated texts '#' separates records, ';' separates pairs and '=' splits key
 * from value. Run passes the records through SimpleDataSerializer's callbacks, with Read
 * collecting them into nested lists.
 */
using System.Text;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>The key-value record reader: what it reads must write back to a text that reads the same.</summary>
public static class KeyValueFuzz
{
    public static readonly string[] Seeds = { "", "a=1", "a=1;b=NULL;c=3", "a=1#b=2;c=3", "a=1##c=3", "a=1#", "a=b=c", "a=1;;b=2", "a=1;", "#", "=", ";" };

    public static readonly string[] Tokens = { "=", ";", "#", "NULL", "==", ";;", "##", "\0" };

    public static string Generate(Random rng)
    {
        var sb = new StringBuilder();
        int records = rng.Next(4);
        for (int r = 0; r < records; r++)
        {
            // A record may get no pairs, so texts such as "a=1##c=3", with an empty record in the
            // middle, arise here.
            if (r > 0) sb.Append('#');
            int pairs = rng.Next(4);
            for (int i = 0; i < pairs; i++)
            {
                if (i > 0) sb.Append(';');
                sb.Append(Word(rng)).Append('=').Append(rng.Next(5) == 0 ? "NULL" : Word(rng));
            }
        }
        return sb.ToString();
    }

    private static string Word(Random rng)
    {
        var sb = new StringBuilder();
        int n = rng.Next(6);
        // The 15 characters include no separator and no capitals, so a word can't split a pair or
        // spell NULL; mutation brings those cases in.
        for (int i = 0; i < n; i++) sb.Append("abcxyz0189 _.-é"[rng.Next(15)]);
        return sb.ToString();
    }

    public static void Run(string input)
    {
        var s = new SimpleDataSerializer("NULL");
        var first = Read(s, input);
        string written = s.SerializeRecords(first.Count, r => first[r].Count, (r, i) => first[r][i].key, (r, i) => first[r][i].value);
        var second = Read(s, written);
        // The counts are compared first because Zip stops at the shorter list and would hide a
        // lost record. Tuple equality keeps a null value distinct from an empty one.
        bool same = first.Count == second.Count && first.Zip(second).All(p => p.First.SequenceEqual(p.Second));
        // One empty record writes the empty text, which reads as no records.
        bool oneEmptyRecord = first.Count == 1 && first[0].Count == 0 && second.Count == 0;
        if (!same && !oneEmptyRecord) throw new FuzzInvariantException($"read back differently after writing \"{written}\"");
    }

    private static List<List<(string key, string? value)>> Read(SimpleDataSerializer s, string text)
    {
        var table = new List<List<(string, string?)>>();
        // The count callback must add the rows before any pair arrives, since the pair callback
        // indexes table[r].
        s.DeserializeRecords(text, n =>
        {
            for (int i = 0; i < n; i++) table.Add(new());
        }, null, (r, i, key, value) => table[r].Add((key, value)));
        return table;
    }
}
