using System.Text;

namespace Isleforge.Framework;

/// <summary>
/// Small tables of string pairs as one line of text: pairs "key=value" joined by ";", records of pairs joined by
/// "#". Nothing is escaped, so keys and values must not hold the separators. The caller's accessors supply the
/// data to write and its setters receive the data read; the serializer owns none of it.
/// <para>
/// Reading accepts everything writing produces: the empty text is no pairs (or no records), and an empty piece
/// between record separators is a record without pairs. A single record without pairs writes the same empty text as
/// no records at all, and reads back as no records. A pair without a key-value separator (which includes an empty
/// piece between pair separators) is malformed: <see cref="FormatException"/>, after the pairs before it were
/// delivered.
/// </para>
/// </summary>
public sealed class SimpleDataSerializer
{
    public const char DEFAULT_RECORD_SEPARATOR = '#';
    public const char DEFAULT_PAIR_SEPARATOR = ';';
    public const char DEFAULT_KEY_VALUE_SEPARATOR = '=';
    public const char INVALID_SEPARATOR = '\0';
    public const string LOG_TAG = "[SimpleDataSerializer] ";

    private readonly char _recordSeparator;
    private readonly char _pairSeparator;
    private readonly char _keyValueSeparator;
    private readonly string? _nullValue;
    private readonly StringBuilder _sb = new();

    public SimpleDataSerializer() : this(DEFAULT_RECORD_SEPARATOR, DEFAULT_PAIR_SEPARATOR, DEFAULT_KEY_VALUE_SEPARATOR, null) { }

    public SimpleDataSerializer(string? nullValue)
        : this(DEFAULT_RECORD_SEPARATOR, DEFAULT_PAIR_SEPARATOR, DEFAULT_KEY_VALUE_SEPARATOR, nullValue) { }

    public SimpleDataSerializer(char pairSeparator, char keyValueSeparator, string? nullValue)
        : this(INVALID_SEPARATOR, pairSeparator, keyValueSeparator, nullValue) { }

    public SimpleDataSerializer(char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue)
    {
        _recordSeparator = recordSeparator;
        _pairSeparator = pairSeparator;
        _keyValueSeparator = keyValueSeparator;
        _nullValue = nullValue;
    }

    // ---- The object's operations, over its own separators and builder -----------------------------------------

    public string SerializePairs(int pairCount, Func<int, string?>? getKey, Func<int, string?>? getValue)
    {
        _sb.Clear();
        SerializePairs(_sb, _pairSeparator, _keyValueSeparator, _nullValue, pairCount, getKey, getValue);
        return _sb.ToString();
    }

    public string SerializeRecords(int recordCount, Func<int, int>? getPairCount, Func<int, int, string?>? getKey, Func<int, int, string?>? getValue) =>
        SerializeRecords(_sb, _recordSeparator, _pairSeparator, _keyValueSeparator, _nullValue, recordCount, getPairCount, getKey, getValue);

    public void DeserializePairs(string data, Action<int>? setPairCount, Action<int, string, string?> setPair) =>
        DeserializePairs(data, _pairSeparator, _keyValueSeparator, _nullValue, setPairCount, setPair);

    public void DeserializeRecords(string data, Action<int>? setRecordCount, Action<int, int>? setPairCount, Action<int, int, string, string?> setPair) =>
        DeserializeRecords(data, _recordSeparator, _pairSeparator, _keyValueSeparator, _nullValue, setRecordCount, setPairCount, setPair);

    // ---- Writing -------------------------------------------------------------------------------------------

    /// <summary>Appends the pairs to <paramref name="sb"/>; pairs without a key (or without a value and a null text) leave no trace.</summary>
    public static void SerializePairs(StringBuilder sb, char pairSeparator, char keyValueSeparator, string? nullValue,
        int pairCount, Func<int, string?>? getKey, Func<int, string?>? getValue)
    {
        if (getKey == null || getValue == null || pairCount < 1) return;
        bool first = true;
        for (int i = 0; i < pairCount; i++)
        {
            string? key = getKey(i);
            if (key == null) continue;
            string? value = getValue(i);
            if (value == null && nullValue == null) continue;
            if (!first) sb.Append(pairSeparator);
            sb.Append(key).Append(keyValueSeparator).Append(value ?? nullValue);
            first = false;
        }
    }

    /// <summary>Empties <paramref name="sb"/>, writes the records into it and returns its text.</summary>
    public static string SerializeRecords(StringBuilder sb, char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue,
        int recordCount, Func<int, int>? getPairCount, Func<int, int, string?>? getKey, Func<int, int, string?>? getValue)
    {
        sb.Clear();
        if (getPairCount == null || getKey == null || getValue == null || recordCount < 1) return "";
        for (int r = 0; r < recordCount; r++)
        {
            if (r >= 1) sb.Append(recordSeparator);
            int record = r;
            SerializePairs(sb, pairSeparator, keyValueSeparator, nullValue, getPairCount(r), i => getKey(record, i), i => getValue(record, i));
        }
        return sb.ToString();
    }

    // ---- Reading -------------------------------------------------------------------------------------------

    public static void DeserializePairs(string data, char pairSeparator, char keyValueSeparator, string? nullValue,
        Action<int>? setPairCount, Action<int, string, string?> setPair)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(setPair);
        // The empty text is what writing no pairs gives.
        string[] pieces = data.Length == 0 ? Array.Empty<string>() : data.Split(pairSeparator);
        setPairCount?.Invoke(pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            string[] parts = pieces[i].Split(keyValueSeparator);
            if (parts.Length < 2)
                throw new FormatException(LOG_TAG + $"Pair {i} has no '{Printable(keyValueSeparator)}' between key and value: \"{Shorten(pieces[i])}\"");
            // Parts after the second are ignored: a value cannot hold the separator.
            string? value = nullValue != null && parts[1] == nullValue ? null : parts[1];
            setPair(i, parts[0], value);
        }
    }

    public static void DeserializeRecords(string data, char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue,
        Action<int>? setRecordCount, Action<int, int>? setPairCount, Action<int, int, string, string?> setPair)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(setPair);
        string[] pieces = data.Length == 0 ? Array.Empty<string>() : data.Split(recordSeparator);
        setRecordCount?.Invoke(pieces.Length);
        for (int r = 0; r < pieces.Length; r++)
        {
            int record = r;
            DeserializePairs(pieces[r], pairSeparator, keyValueSeparator, nullValue,
                setPairCount == null ? null : n => setPairCount(record, n),
                (i, key, value) => setPair(record, i, key, value));
        }
    }

    private static string Printable(char c) => c < ' ' ? $"\\u{(int)c:x4}" : c.ToString();

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
