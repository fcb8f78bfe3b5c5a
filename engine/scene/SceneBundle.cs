using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Isleforge.Engine;

/// <summary>
/// The engine's scene bundle: the designer values of a code-built scene, in one hand-editable JSON file. A bundle
/// names a scene of the built-in list; loading it builds that scene with its own code and then sets, before any
/// component wakes, the values the bundle holds: each object's active flag, layer and local placement, and the tuning
/// fields of the game's components (numbers, flags, texts, enumerations by name, vectors, colours, curves, and lists
/// and records of those, such as a catalogue of prices). Meshes, materials, sounds and references between objects
/// stay with the code. Nothing in a bundle is executed: it only names objects, components and fields that the built
/// scene already has, and a bundle that names anything else is refused whole, leaving the built scene as it was.
/// <code>
/// { "format": "NAME-scene-bundle", "version": 1, "scene": "Island",
///   "objects": { "Unlocks": { "active": true, "layer": 0, "position": [0, 0, 0], "rotation": [0, 0, 0, 1],
///                             "scale": [1, 1, 1], "components": { "UnlockManager": { "_unlockItems": [ ... ] } } } } }
/// </code>
/// Objects are keyed by their path ("Volcano/MagmaBall"); a name shared by siblings gets "#1", "#2" for the second
/// and later ones, and so does a component type that occurs more than once on an object. A bundle may hold only
/// some objects and fields; what it leaves out keeps the scene's own value.
/// </summary>
public sealed class SceneBundle
{
    /// <summary>The format marker of the application's bundles (<see cref="AppIdentity.SceneBundleFormat"/>).</summary>
    public static string Format => AppIdentity.Current.SceneBundleFormat;

    public const int FORMAT_VERSION = 1;
    public const string FILE_EXTENSION = ".assetbundle";

    /// <summary>
    /// Larger files are refused unread. The island's bundle is about 100 KB; a JSON tree in memory takes many times
    /// its file's size, and this keeps the largest one the game reads within a few hundred megabytes.
    /// </summary>
    public const long MAX_BYTES = 4L * 1024 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // Hand-edited files may carry comments and a trailing comma.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
        // A key given twice would otherwise win or lose by the reader's whim: the file is refused instead.
        AllowDuplicateProperties = false,
    };

    private readonly JsonObject _objects;

    /// <summary>Each value's meaning and range by its place (see <see cref="SceneBundleValues.CaptureFields"/>); captured bundles only.</summary>
    private Dictionary<string, string>? _comments;

    private SceneBundle(string sceneName, JsonObject objects)
    {
        SceneName = sceneName;
        _objects = objects;
    }

    public string SceneName { get; }

    /// <summary>
    /// The designer values of a scene. Call it inside the scene's build, before its components wake (awakening
    /// reads stored settings and would mix a player's progress into the values).
    /// </summary>
    public static SceneBundle Capture(Scene scene)
    {
        var objects = new JsonObject();
        var comments = new Dictionary<string, string>(StringComparer.Ordinal);
        const char sep = SceneBundleValues.COMMENT_SEPARATOR;
        foreach (var (path, obj) in SceneBundleValues.Paths(scene))
        {
            var t = obj.Transform;
            var entry = new JsonObject
            {
                ["active"] = obj.ActiveSelf,
                ["layer"] = obj.Layer,
                ["position"] = SceneBundleValues.LeafToJson(t.LocalPosition),
                ["rotation"] = SceneBundleValues.LeafToJson(t.LocalRotation),
                ["scale"] = SceneBundleValues.LeafToJson(t.LocalScale),
            };
            var components = new JsonObject();
            foreach (var (key, component) in SceneBundleValues.TunedComponents(obj))
            {
                var fields = SceneBundleValues.CaptureFields(component, depth: 0, comments, $"{sep}objects{sep}{path}{sep}components{sep}{key}");
                if (fields.Count > 0) components[key] = fields;
            }
            if (components.Count > 0) entry["components"] = components;
            objects[path] = entry;
        }
        // Through the file form, so that a captured bundle holds exactly what a saved one would.
        if (!TryRead(new SceneBundle(scene.Name, objects).ToBytes(), out var bundle, out string? reason))
            throw new InvalidOperationException($"A captured scene bundle did not read back: {reason}");
        bundle!._comments = comments;
        return bundle;
    }

    public string ToJson()
    {
        var root = new JsonObject
        {
            ["format"] = Format,
            ["version"] = FORMAT_VERSION,
            ["scene"] = SceneName,
            ["objects"] = _objects.DeepClone(),
        };
        var sb = new StringBuilder();
        if (_comments is { Count: > 0 })
            sb.Append("// Each value's meaning and range is written above it; a bundle outside a range is refused whole.\n");
        WriteReadable(sb, root, 0, "", annotate: true);
        return sb.Append('\n').ToString();
    }

    /// <summary>
    /// Indented JSON that keeps short arrays of numbers (vectors, colours, curve keys) on one line, with the comment
    /// of each value at <paramref name="at"/> above it (for lists of records, in the first entry only).
    /// </summary>
    private void WriteReadable(StringBuilder sb, JsonNode? node, int indent, string at, bool annotate)
    {
        switch (node)
        {
            case JsonObject o when o.Count > 0:
                sb.Append("{\n");
                int i = 0;
                foreach (var (key, value) in o)
                {
                    string here = at + SceneBundleValues.COMMENT_SEPARATOR + key;
                    if (annotate && _comments != null && _comments.TryGetValue(here, out string? comment))
                        sb.Append(' ', indent + 2).Append("// ").Append(comment.ReplaceLineEndings(" ")).Append('\n');
                    sb.Append(' ', indent + 2).Append(JsonValue.Create(key).ToJsonString()).Append(": ");
                    WriteReadable(sb, value, indent + 2, here, annotate);
                    sb.Append(++i < o.Count ? ",\n" : "\n");
                }
                sb.Append(' ', indent).Append('}');
                break;
            case JsonArray a when a.Count > 0 && !IsFlat(a):
                sb.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                {
                    sb.Append(' ', indent + 2);
                    WriteReadable(sb, a[k], indent + 2, at + SceneBundleValues.COMMENT_SEPARATOR + "[]", annotate && k == 0);
                    sb.Append(k + 1 < a.Count ? ",\n" : "\n");
                }
                sb.Append(' ', indent).Append(']');
                break;
            case JsonArray a:
                sb.Append('[').AppendJoin(", ", a.Select(e => e?.ToJsonString() ?? "null")).Append(']');
                break;
            default:
                sb.Append(node?.ToJsonString() ?? "null");
                break;
        }
    }

    private static bool IsFlat(JsonArray a) => a.Count <= 8 && a.All(e => e is JsonValue or null);

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToJson());

    /// <summary>Writes the bundle to a file atomically.</summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SafeFile.WriteAtomically(full, ToBytes());
    }

    /// <summary>Reads a bundle; on failure <paramref name="reason"/> says why in a few words (corrupt, foreign, newer).</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out SceneBundle? bundle, out string? reason)
    {
        bundle = null;
        if (data.IsEmpty) return Refuse("the file is empty", out reason);
        if (data.Length > MAX_BYTES) return Refuse($"the file is too large ({data.Length} bytes)", out reason);
        var body = data.StartsWith("\uFEFF"u8) ? data[3..] : data;
        int first = 0;
        while (first < body.Length && body[first] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') first++;
        if (first == body.Length || body[first] is not ((byte)'{' or (byte)'/')) return Refuse("not a scene bundle (the file is not a JSON object)", out reason);

        JsonNode? root;
        try { root = JsonNode.Parse(body, documentOptions: ReadOptions); }
        catch (JsonException e) when (e.Message.Contains("uplicate", StringComparison.Ordinal)) { return Refuse(DuplicateKey(body), out reason); }
        // The reader's message quotes the file; the place is what a designer needs.
        catch (JsonException e) { return Refuse($"corrupt or truncated (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", out reason); }
        if (root is not JsonObject top) return Refuse("not a scene bundle (the file is not a JSON object)", out reason);

        string? format = (top["format"] as JsonValue)?.TryGetValue(out string? f) == true ? f : null;
        if (format != Format) return Refuse(format == null ? "not a scene bundle (no format marker)" : $"not a scene bundle (format '{format}')", out reason);
        if (top["version"] is not JsonValue v || !v.TryGetValue(out int version))
            return Refuse("no format version", out reason);
        if (version > FORMAT_VERSION) return Refuse($"made by a newer version of the game (format version {version}; this one reads up to {FORMAT_VERSION})", out reason);
        if (version < 1) return Refuse($"unknown format version {version}", out reason);
        if (top["scene"] is not JsonValue s || !s.TryGetValue(out string? scene) || string.IsNullOrWhiteSpace(scene))
            return Refuse("no scene name", out reason);
        if (top["objects"] is not JsonObject objects) return Refuse("no objects table", out reason);
        foreach (var (path, entry) in objects)
        {
            if (entry is not JsonObject e) return Refuse($"the entry of object '{path}' is not a JSON object", out reason);
        }
        bundle = new SceneBundle(scene, objects);
        reason = null;
        return true;
    }

    /// <summary>
    /// Sets the bundle's values on a freshly built scene of the same name, all or nothing: every object, component,
    /// field and value is checked first, and on the first one that does not fit nothing is changed.
    /// </summary>
    public bool TryApply(Scene scene, out string? reason)
    {
        var plan = Plan(scene, out reason);
        return plan != null && plan.TryApply(out reason);
    }

    /// <summary>Whether the bundle fits a scene, leaving it as it was (the checks of <see cref="TryApply"/>, then undone).</summary>
    public bool Fits(Scene scene, out string? reason)
    {
        var plan = Plan(scene, out reason);
        if (plan == null || !plan.TryApply(out reason)) return false;
        plan.Undo();
        return true;
    }

    /// <summary>Every assignment the bundle makes, each value checked; null (and why) when one does not fit.</summary>
    private SceneBundlePlan? Plan(Scene scene, out string? reason)
    {
        if (!string.Equals(scene.Name, SceneName, StringComparison.Ordinal))
        {
            reason = OneLine($"it holds scene '{SceneName}', not '{scene.Name}'");
            return null;
        }
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var (path, obj) in SceneBundleValues.Paths(scene)) byPath[path] = obj;

        var plan = new SceneBundlePlan();
        try
        {
            foreach (var (path, node) in _objects)
            {
                if (!byPath.TryGetValue(path, out var obj)) throw new SceneBundleException($"no object '{path}' in scene '{scene.Name}'");
                PlanObject(path, obj, (JsonObject)node!, plan);
            }
        }
        catch (SceneBundleException e)
        {
            reason = OneLine(e.Message);
            return null;
        }
        reason = null;
        return plan;
    }

    private static void PlanObject(string path, SceneObject obj, JsonObject entry, SceneBundlePlan plan)
    {
        var t = obj.Transform;
        foreach (var (key, value) in entry)
        {
            string where = path + "." + key;
            switch (key)
            {
                case "active":
                {
                    bool active = (bool)SceneBundleValues.FromJson(value, typeof(bool), where)!;
                    if (!active && EssentialIn(obj) is { } essential)
                        throw new SceneBundleException($"{where}: object '{path}' holds {essential}, which the scene cannot run without: it stays active");
                    bool wasActive = obj.ActiveSelf;
                    plan.Add(() => obj.SetActive(active), () => obj.SetActive(wasActive));
                    break;
                }
                case "layer":
                {
                    int layer = (int)SceneBundleValues.FromJson(value, typeof(int), where)!;
                    if (layer is < 0 or > 31) throw new SceneBundleException($"{where}: a layer is 0 to 31, not {layer}");
                    int oldLayer = obj.Layer;
                    plan.Add(() => obj.Layer = layer, () => obj.Layer = oldLayer);
                    break;
                }
                case "position":
                {
                    var p = (System.Numerics.Vector3)SceneBundleValues.FromJson(value, typeof(System.Numerics.Vector3), where, PlacementRule)!;
                    var oldPosition = t.LocalPosition;
                    plan.Add(() => t.LocalPosition = p, () => t.LocalPosition = oldPosition);
                    break;
                }
                case "rotation":
                {
                    var r = (System.Numerics.Quaternion)SceneBundleValues.FromJson(value, typeof(System.Numerics.Quaternion), where, PlacementRule)!;
                    // A hand-written rotation is rounded; one far from length 1 (all zeros) is no rotation at all.
                    float length = r.Length();
                    if (MathF.Abs(length - 1f) > 0.01f)
                        throw new SceneBundleException($"{where}: expected a rotation [x, y, z, w] of length 1, not one of length {length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}");
                    r = System.Numerics.Quaternion.Normalize(r);
                    var oldRotation = t.LocalRotation;
                    plan.Add(() => t.LocalRotation = r, () => t.LocalRotation = oldRotation);
                    break;
                }
                case "scale":
                {
                    var s = (System.Numerics.Vector3)SceneBundleValues.FromJson(value, typeof(System.Numerics.Vector3), where, ScaleRule)!;
                    var oldScale = t.LocalScale;
                    plan.Add(() => t.LocalScale = s, () => t.LocalScale = oldScale);
                    break;
                }
                case "components":
                {
                    if (value is not JsonObject named) throw new SceneBundleException($"the components of object '{path}' are not a JSON object");
                    var components = SceneBundleValues.TunedComponents(obj).ToDictionary(c => c.key, c => c.component, StringComparer.Ordinal);
                    foreach (var (type, fields) in named)
                    {
                        if (!components.TryGetValue(type, out var component))
                            throw new SceneBundleException($"object '{path}' has no component '{type}'");
                        if (fields is not JsonObject f) throw new SceneBundleException($"{path}/{type}: the fields are not a JSON object");
                        SceneBundleValues.PlanFields(component, f, $"{path}/{type}", plan, depth: 0);
                        plan.Touch(component, $"{path}/{type}");
                    }
                    break;
                }
                default:
                    throw new SceneBundleException($"object '{path}' has no property '{key}'");
            }
        }
    }

    /// <summary>Places stay within the world's reach (a body far out loses all precision).</summary>
    private static readonly TuningAttribute PlacementRule = new() { Min = -100_000, Max = 100_000 };

    /// <summary>A zero scale leaves nothing to draw or hit, and a negative one turns meshes inside out.</summary>
    private static readonly TuningAttribute ScaleRule = new() { Positive = true, Max = 10_000 };

    /// <summary>The first component the scene cannot run without on an object or below it, by type name; null for none.</summary>
    private static string? EssentialIn(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c.GetType().IsDefined(typeof(SceneEssentialAttribute), inherit: true)) return c.GetType().Name;
        foreach (var child in obj.Transform.Children)
            if (EssentialIn(child.SceneObject) is { } found) return found;
        return null;
    }

    /// <summary>Names the first key given twice in one JSON object and where (the reader's own message cuts the name short).</summary>
    private static string DuplicateKey(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = ReadOptions.MaxDepth });
        var keys = new Stack<HashSet<string>?>();
        var path = new Stack<string>();
        string? pending = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    keys.Push(reader.TokenType == JsonTokenType.StartObject ? new HashSet<string>(StringComparer.Ordinal) : null);
                    path.Push(pending ?? "[]");
                    pending = null;
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    keys.Pop();
                    path.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    string key = reader.GetString()!;
                    if (keys.Peek() is { } seen && !seen.Add(key))
                    {
                        string where = string.Join("/", path.Reverse().Skip(1));
                        return $"the key '{key}' is given twice{(where.Length > 0 ? " in " + where : "")}";
                    }
                    pending = key;
                    break;
                default:
                    pending = null;
                    break;
            }
        }
        return "a key is given twice";
    }

    /// <summary>
    /// A reason fit for one log line: names from the file (keys may hold line breaks or run to thousands of
    /// characters) are shown escaped and cut short.
    /// </summary>
    private static string OneLine(string why)
    {
        const int MaxLength = 400;
        var sb = new StringBuilder(Math.Min(why.Length, MaxLength + 8));
        foreach (char c in why)
        {
            if (sb.Length >= MaxLength)
            {
                sb.Append('…');
                break;
            }
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool Refuse(string why, out string? reason)
    {
        reason = OneLine(why);
        return false;
    }
}
