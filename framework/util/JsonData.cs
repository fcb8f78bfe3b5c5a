using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Isleforge.Framework;

/// <summary>
/// A JSON value: an object (keys in insertion order), an array, a string, a number, a boolean or null.
/// Parsing and writing go through System.Text.Json, so every text this type writes is valid, escaped JSON.
/// Lookups never throw: a missing key, an index out of range or a value of another type reads as none (null).
/// A string holding a lone surrogate (not valid UTF-16) is written with U+FFFD in its place.
/// </summary>
public sealed class JsonData
{
    public enum EJsonType
    {
        OBJECT,
        ARRAY,
        STRING,
        INT,
        DOUBLE,
        BOOLEAN,
        NULL,
    }

    /// <summary>Deeper texts are refused as malformed rather than risking the stack.</summary>
    public const int MAX_DEPTH = 64;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Readable log lines: non-ASCII letters stay as they are, only what JSON requires is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly List<KeyValuePair<string, JsonData>>? _members;
    private readonly List<JsonData>? _elements;
    private readonly string? _string;
    private readonly long _long;
    private readonly double _double;
    private readonly bool _bool;

    public EJsonType Type { get; }

    private JsonData(EJsonType type, List<KeyValuePair<string, JsonData>>? members = null, List<JsonData>? elements = null,
        string? text = null, long l = 0, double d = 0, bool b = false)
    {
        Type = type;
        _members = members;
        _elements = elements;
        _string = text;
        _long = l;
        _double = d;
        _bool = b;
    }

    // ---- Building ------------------------------------------------------------------------------------------

    public static JsonData NewObject() => new(EJsonType.OBJECT, members: new List<KeyValuePair<string, JsonData>>());

    public static JsonData NewArray() => new(EJsonType.ARRAY, elements: new List<JsonData>());

    public static JsonData Null { get; } = new(EJsonType.NULL);

    public static JsonData From(string value) => new(EJsonType.STRING, text: value ?? throw new ArgumentNullException(nameof(value)));

    public static JsonData From(long value) => new(EJsonType.INT, l: value, d: value);

    /// <summary>A number; JSON has no infinities or NaN, so those are refused.</summary>
    public static JsonData From(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "JSON numbers are finite.");
        return new(EJsonType.DOUBLE, d: value);
    }

    public static JsonData From(bool value) => new(EJsonType.BOOLEAN, b: value);

    public static implicit operator JsonData(string value) => From(value);
    public static implicit operator JsonData(long value) => From(value);
    public static implicit operator JsonData(double value) => From(value);
    public static implicit operator JsonData(bool value) => From(value);

    /// <summary>An array of strings.</summary>
    public static JsonData ArrayOf(IEnumerable<string> values)
    {
        var a = NewArray();
        foreach (var v in values) a.Add(v);
        return a;
    }

    /// <summary>Sets a member of an object (replacing one of the same key, keeping its place); returns this object.</summary>
    public JsonData Set(string key, JsonData value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var members = _members ?? throw new InvalidOperationException($"Set needs an object, not {Type}.");
        for (int i = 0; i < members.Count; i++)
            if (members[i].Key == key)
            {
                members[i] = new(key, value);
                return this;
            }
        members.Add(new(key, value));
        return this;
    }

    /// <summary>Appends an element to an array; returns this array.</summary>
    public JsonData Add(JsonData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        (_elements ?? throw new InvalidOperationException($"Add needs an array, not {Type}.")).Add(value);
        return this;
    }

    public bool Remove(string key)
    {
        if (_members == null) return false;
        int i = _members.FindIndex(m => m.Key == key);
        if (i < 0) return false;
        _members.RemoveAt(i);
        return true;
    }

    // ---- Reading -------------------------------------------------------------------------------------------

    public bool IsObject => Type == EJsonType.OBJECT;
    public bool IsArray => Type == EJsonType.ARRAY;
    public bool IsString => Type == EJsonType.STRING;
    /// <summary>A number written without fraction or exponent that fits a 64-bit integer.</summary>
    public bool IsInt => Type == EJsonType.INT;
    public bool IsNumber => Type is EJsonType.INT or EJsonType.DOUBLE;
    public bool IsBoolean => Type == EJsonType.BOOLEAN;
    public bool IsNull => Type == EJsonType.NULL;

    /// <summary>Members of an object or elements of an array; 0 for other values.</summary>
    public int Count => _members?.Count ?? _elements?.Count ?? 0;

    /// <summary>An object's member, or null when this is not an object or has no such key.</summary>
    public JsonData? this[string key]
    {
        get
        {
            if (_members == null) return null;
            foreach (var m in _members)
                if (m.Key == key) return m.Value;
            return null;
        }
    }

    /// <summary>An array's element, or null when this is not an array or the index is out of range.</summary>
    public JsonData? this[int index] => _elements != null && index >= 0 && index < _elements.Count ? _elements[index] : null;

    public bool ContainsKey(string key) => this[key] != null;

    public IEnumerable<string> Keys => _members?.Select(m => m.Key) ?? Enumerable.Empty<string>();

    public IEnumerable<KeyValuePair<string, JsonData>> Members => _members ?? Enumerable.Empty<KeyValuePair<string, JsonData>>();

    public IEnumerable<JsonData> Elements => _elements ?? Enumerable.Empty<JsonData>();

    /// <summary>The text of a string value, else null.</summary>
    public string? AsString => _string;

    public long? AsLong => Type == EJsonType.INT ? _long : null;

    public double? AsDouble => IsNumber ? _double : null;

    public bool? AsBoolean => Type == EJsonType.BOOLEAN ? _bool : null;

    /// <summary>The string member <paramref name="key"/> of an object, or <paramref name="defaultValue"/>.</summary>
    public string? GetString(string key, string? defaultValue = null) => this[key]?.AsString ?? defaultValue;

    /// <summary>The boolean member <paramref name="key"/> of an object, or <paramref name="defaultValue"/>.</summary>
    public bool GetBool(string key, bool defaultValue = false) => this[key]?.AsBoolean ?? defaultValue;

    // ---- Parsing -------------------------------------------------------------------------------------------

    /// <summary>Parses one JSON value. Malformed text raises <see cref="JsonException"/>, and only that.</summary>
    public static JsonData Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MAX_DEPTH });
            return FromElement(doc.RootElement);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A lone surrogate, raw (the text cannot be transcoded) or escaped (the string cannot be read): malformed too.
            throw new JsonException("Malformed JSON text: " + e.Message, e);
        }
    }

    /// <summary>Parses one JSON value; false (and null) for malformed text.</summary>
    public static bool TryParse(string? text, out JsonData? value)
    {
        value = null;
        if (text == null) return false;
        try
        {
            value = Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static JsonData FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var o = NewObject();
                // Duplicate keys: the last one wins, in the place of the first, as most readers do.
                foreach (var p in e.EnumerateObject()) o.Set(p.Name, FromElement(p.Value));
                return o;
            }
            case JsonValueKind.Array:
            {
                var a = NewArray();
                foreach (var item in e.EnumerateArray()) a.Add(FromElement(item));
                return a;
            }
            case JsonValueKind.String:
                return From(e.GetString()!);
            case JsonValueKind.Number:
                return FromNumber(e);
            case JsonValueKind.True:
                return From(true);
            case JsonValueKind.False:
                return From(false);
            default:
                return Null;
        }
    }

    private static JsonData FromNumber(JsonElement e)
    {
        string raw = e.GetRawText();
        // "-0" stays a double: as an integer it would lose its sign.
        bool integral = raw.IndexOfAny(['.', 'e', 'E']) < 0 && raw != "-0";
        if (integral && e.TryGetInt64(out long l)) return From(l);
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new JsonException($"Number out of range: {(raw.Length > 40 ? raw[..40] + "…" : raw)}");
        return new JsonData(EJsonType.DOUBLE, d: d);
    }

    // ---- Writing -------------------------------------------------------------------------------------------

    /// <summary>Compact JSON text of this value.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions)) Write(w);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public override string ToString() => ToJson();

    public void Write(Utf8JsonWriter w)
    {
        switch (Type)
        {
            case EJsonType.OBJECT:
                w.WriteStartObject();
                foreach (var m in _members!)
                {
                    w.WritePropertyName(m.Key);
                    m.Value.Write(w);
                }
                w.WriteEndObject();
                break;
            case EJsonType.ARRAY:
                w.WriteStartArray();
                foreach (var item in _elements!) item.Write(w);
                w.WriteEndArray();
                break;
            case EJsonType.STRING: w.WriteStringValue(_string); break;
            case EJsonType.INT: w.WriteNumberValue(_long); break;
            case EJsonType.DOUBLE: w.WriteNumberValue(_double); break;
            case EJsonType.BOOLEAN: w.WriteBooleanValue(_bool); break;
            default: w.WriteNullValue(); break;
        }
    }

    /// <summary>Same content: numbers by value, object members by key in any order.</summary>
    public bool DeepEquals(JsonData? other)
    {
        if (other == null) return false;
        // 5.0 is written as 5 and read back as an integer: numbers compare by value.
        if (IsNumber && other.IsNumber) return Type == EJsonType.INT && other.Type == EJsonType.INT ? _long == other._long : _double.Equals(other._double);
        if (other.Type != Type) return false;
        switch (Type)
        {
            case EJsonType.OBJECT:
                if (other.Count != Count) return false;
                foreach (var m in _members!)
                    if (!m.Value.DeepEquals(other[m.Key])) return false;
                return true;
            case EJsonType.ARRAY:
                if (other.Count != Count) return false;
                for (int i = 0; i < Count; i++)
                    if (!_elements![i].DeepEquals(other._elements![i])) return false;
                return true;
            case EJsonType.STRING: return _string == other._string;
            case EJsonType.BOOLEAN: return _bool == other._bool;
            default: return true;
        }
    }
}
