/*
 * Turns one text into a nearby one by applying one to four random edits in a single StringBuilder,
 * each working on the result of the one before. All randomness comes from the rng passed in, so
 * the same rng state and arguments give the same text.
 */
using System.Text;

namespace Isleforge.Bench;

/// <summary>Small random edits of a text: insertions of the format's tokens or of odd characters, deletions, repeats, splices.</summary>
public static class Mutator
{
    private static readonly string[] OddCharacters =
    {
        "\0", "\t", "\n", "\r\n", " ", "\u00a0", "\ud800", "\udc00", "\ud83d\ude00", "\uffff", "\u202e", "é", "ß", "\\", "\"", "'",
        "-", "+", ".", ",", "e", "E", "0", "9", "99999999999999999999", "-0", "1e39", "NaN", "∞",
    };

    public static string Mutate(Random rng, string input, string[] tokens, string other)
    {
        var sb = new StringBuilder(input);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // Drawn afresh for each edit because the length changes; it may equal the length,
            // which means appending.
            int at = sb.Length == 0 ? 0 : rng.Next(sb.Length + 1);
            switch (rng.Next(8))
            {
                case 0:
                case 1:
                    // Two of the eight draws land here, favouring the format's own tokens. Without
                    // tokens the edit does nothing.
                    sb.Insert(at, tokens.Length > 0 ? tokens[rng.Next(tokens.Length)] : "");
                    break;
                case 2:
                    sb.Insert(at, OddCharacters[rng.Next(OddCharacters.Length)]);
                    break;
                case 3:
                    // The range stops below the surrogates, which come from OddCharacters instead.
                    sb.Insert(at, (char)rng.Next(0, 0x3000));
                    break;
                // On an empty text this guard and the two like it fail, and the draw falls through
                // to the splice.
                case 4 when sb.Length > 0:
                {
                    // Removal needs an existing character, so a position at the end moves back by
                    // one: with length 5 and at 5, index 4 is removed and n is 1.
                    int n = Math.Min(sb.Length - Math.Min(at, sb.Length - 1), 1 + rng.Next(8));
                    sb.Remove(Math.Min(at, sb.Length - 1), n);
                    break;
                }
                case 5 when sb.Length > 0:
                {
                    // Repeat a piece, sometimes many times (deep nesting, long runs).
                    int start = rng.Next(sb.Length);
                    int n = Math.Min(sb.Length - start, 1 + rng.Next(6));
                    string piece = sb.ToString(start, n);
                    int times = rng.Next(10) == 0 ? 50 + rng.Next(200) : 1 + rng.Next(3);
                    // The length is tested before each insert, so a piece of up to 6 characters
                    // can end at 20,005 at most.
                    for (int i = 0; i < times && sb.Length < 20_000; i++) sb.Insert(start, piece);
                    break;
                }
                case 6 when sb.Length > 0:
                    sb[Math.Min(at, sb.Length - 1)] = (char)rng.Next(32, 127);
                    break;
                default:
                    // Splice: this text's head with another input's tail.
                    string head = sb.ToString(0, Math.Min(at, sb.Length));
                    // For example, "a=1" cut at 2 and "x;y" taken from 1 give "a=;y".
                    sb.Clear().Append(head).Append(other.AsSpan(other.Length == 0 ? 0 : rng.Next(other.Length)));
                    break;
            }
        }
        return sb.ToString();
    }
}
