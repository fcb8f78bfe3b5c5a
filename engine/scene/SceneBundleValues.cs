/*
 * Turns the tuned values of a scene into JSON and back by reflection, for SceneBundle to save and
 * apply. Paths, TunedComponents and TuningFields supply the keys in both directions, so a captured
 * key finds its target again. Capturing goes from CaptureFields through Capture down to
 * LeafToJson. Applying goes through PlanFields and PlanValue, which only read the scene and add
 * set and undo steps to a plan, while FromJson converts and checks the values. A misfit in a
 * bundle throws SceneBundleException; a marked field that cannot be held throws
 * InvalidOperationException.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Isleforge.Engine;

/// <summary>
/// What a scene bundle holds and how its values look in JSON: object paths, the game components of an object, their
/// tuning fields (instance fields marked <see cref="TuningAttribute"/>), the conversions both ways and the checks of
/// each value against its field's range.
/// </summary>
internal static class SceneBundleValues
{
    /// <summary>
    /// Limits how deep records may nest. A component's fields are tested at depth 1 and each record
    /// inside adds one, so a record at depth 6 is accepted and one at depth 7 is not. This also
    /// ends the walk through a record type that holds itself: TuningFields throws for that field
    /// instead of recursing forever.
    /// </summary>
    private const int MaxDepth = 6;

    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    /// <summary>
    /// Keyed by depth as well as type, because one record type can be acceptable near the top and
    /// too deep further down. Callers get the stored array itself and must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, int), FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<(Type, int), bool> SupportCache = new();

    // ---- Objects and components ------------------------------------------------------------------------------

    /// <summary>Every object of a scene with its path, depth first in hierarchy order.</summary>
    public static IEnumerable<(string path, SceneObject obj)> Paths(Scene scene)
    {
        var list = new List<(string, SceneObject)>();
        foreach (var (key, t) in Keyed(scene.Roots, t => t.SceneObject.Name)) Walk(key, t, list);
        return list;
    }

    /// <summary>
    /// Keyed runs once per child list, so numbers restart under each parent: A/Rock, A/Rock#1,
    /// B/Rock. The number follows sibling order, so reordering siblings of one name changes which
    /// object a path means.
    /// </summary>
    private static void Walk(string path, Transform t, List<(string, SceneObject)> list)
    {
        list.Add((path, t.SceneObject));
        foreach (var (key, child) in Keyed(t.Children, c => c.SceneObject.Name)) Walk(path + "/" + key, child, list);
    }

    /// <summary>The game's components of an object (the engine's own are built by code), keyed by type name.</summary>
    public static IEnumerable<(string key, Component component)> TunedComponents(SceneObject obj) =>
        Keyed(obj.Components.Where(c => !c.IsDestroyed && c.GetType().Assembly != EngineAssembly).ToList(), c => c.GetType().Name);

    /// <summary>Items with keys from their names; the second and later holders of a name get "#1", "#2" and so on.</summary>
    private static IEnumerable<(string key, T item)> Keyed<T>(IReadOnlyList<T> items, Func<T, string> name)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            string n = name(item);
            // A name not seen yet leaves k at 0 and gets no suffix: names A, B, A, A give A, B,
            // A#1, A#2.
            seen.TryGetValue(n, out int k);
            seen[n] = k + 1;
            yield return (k == 0 ? n : n + "#" + k, item);
        }
    }

    // ---- Fields ----------------------------------------------------------------------------------------------

    /// <summary>Tuning fields of a component or record type, base class first.</summary>
    public static FieldInfo[] TuningFields(Type type, int depth) => FieldCache.GetOrAdd((type, depth), static key =>
    {
        var (type, depth) = key;
        // GetFields on a derived type does not return the private fields of its base classes, so
        // each class in the chain is asked for its own. Inserting at the front puts the base class
        // first.
        var chain = new List<Type>();
        for (var cur = type; cur != null && cur != typeof(Component) && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
            chain.Insert(0, cur);
        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(TuningAttribute))) continue;
                // A marked field the bundle cannot hold is a mistake in the code, not in a bundle: say so at once.
                if (f.IsInitOnly || !IsSupported(f.FieldType, depth + 1))
                    throw new InvalidOperationException($"{t.Name}.{f.Name} is marked as tuning but a scene bundle cannot hold it ({f.FieldType.Name}{(f.IsInitOnly ? ", read-only" : "")})");
                // A name found in a base class wins over the same name further down. Names are
                // thus unique in the result, and PlanFields can build a dictionary from it.
                if (names.Add(f.Name)) fields.Add(f);
            }
        return fields.ToArray();
    });

    /// <summary>
    /// Valid only for fields that came from TuningFields, which are known to carry the attribute.
    /// </summary>
    public static TuningAttribute Rule(FieldInfo f) => f.GetCustomAttribute<TuningAttribute>()!;

    /// <summary>
    /// Types converted whole rather than field by field. LeafToJson and LeafFromJson need a branch
    /// for each type listed here, and Check treats one it does not name as a plain number, so a new
    /// type has to be considered in all three.
    /// </summary>
    private static bool IsLeaf(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
        || t == typeof(float) || t == typeof(double) || t == typeof(string) || t.IsEnum
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Vec2i) || t == typeof(Color) || t == typeof(Rect) || t == typeof(Curve);

    /// <summary>A record of the game's own (a catalogue entry, a parameter set): its fields are tuning too.</summary>
    private static bool IsRecord(Type t, int depth) =>
        depth <= MaxDepth && !IsLeaf(t) && !t.IsAbstract && !t.IsInterface && !t.IsPointer && !t.IsByRef && !t.IsGenericType
        && (t.IsClass || (t.IsValueType && !t.IsPrimitive)) && !t.IsArray
        && t.Assembly != EngineAssembly && t.Assembly != typeof(object).Assembly
        && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
        && !typeof(Component).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && TuningFields(t, depth).Length > 0;

    /// <summary>
    /// Knows one-dimensional arrays and List itself; anything else gives null. A list of lists
    /// yields the inner list type, which IsSupported refuses as neither leaf nor record.
    /// </summary>
    private static Type? ElementType(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
        : null;

    /// <summary>
    /// Calls back into TuningFields through IsRecord, so the two caches fill each other
    /// recursively, which works because ConcurrentDictionary runs the factory outside its locks.
    /// Entries of a list are tested at the list's own depth, so a list costs no extra level.
    /// </summary>
    private static bool IsSupported(Type t, int depth) => SupportCache.GetOrAdd((t, depth), static key =>
    {
        var (t, depth) = key;
        if (IsLeaf(t)) return true;
        var e = ElementType(t);
        if (e != null) return IsLeaf(e) || IsRecord(e, depth);
        return IsRecord(t, depth);
    });

    // ---- Capture ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The tuning fields of a component or record as JSON. With <paramref name="comments"/> each field's meaning and
    /// range go in under <paramref name="at"/> + <see cref="COMMENT_SEPARATOR"/> + the field name (list entries share "[]").
    /// </summary>
    public static JsonObject CaptureFields(object target, int depth, Dictionary<string, string>? comments = null, string at = "")
    {
        var o = new JsonObject();
        foreach (var f in TuningFields(target.GetType(), depth))
        {
            // Must match the place SceneBundle.WriteReadable builds while writing, or the comment
            // is not found. With the separator shown as a slash, field price in the entries of a
            // list items ends in items/[]/price.
            string here = at + COMMENT_SEPARATOR + f.Name;
            // Entries of a list share one place, so the same key is written once per entry; the
            // indexer allows that where Add would throw.
            if (comments != null && Comment(f) is { } comment) comments[here] = comment;
            o[f.Name] = Capture(f.GetValue(target), f.FieldType, depth + 1, comments, here);
        }
        return o;
    }

    /// <summary>Joins the steps of a value's place in a bundle (object path, component, field, "[]" for list entries).</summary>
    public const char COMMENT_SEPARATOR = '\n';

    private static string? Comment(FieldInfo f)
    {
        var rule = Rule(f);
        var e = ElementType(f.FieldType);
        // Lists, texts and curves are the kinds whose LengthLimit is enforced on reading.
        bool isList = e != null || f.FieldType == typeof(string) || f.FieldType == typeof(Curve);
        string range = rule.Describe(isList);
        if (f.FieldType.IsEnum || (e != null && e.IsEnum))
            range = (range.Length > 0 ? range + "; " : "") + "one of " + string.Join(", ", Enum.GetNames(e ?? f.FieldType));
        if (rule.Meaning.Length == 0 && range.Length == 0) return null;
        if (range.Length == 0) return rule.Meaning.TrimEnd('.') + ".";
        // Trimming first leaves just one full stop: meaning "Jump height." with range text "0 to
        // 5" gives "Jump height. Range: 0 to 5."
        return rule.Meaning.Length == 0 ? "Range: " + range + "." : rule.Meaning.TrimEnd('.') + ". Range: " + range + ".";
    }

    private static JsonNode? Capture(object? value, Type type, int depth, Dictionary<string, string>? comments, string at)
    {
        // An empty field is written as JSON null, not left out; PlanValue accepts that null again
        // while the scene's field is null too.
        if (value == null) return null;
        if (IsLeaf(type)) return LeafToJson(value);
        var e = ElementType(type);
        if (e != null)
        {
            var a = new JsonArray();
            // IList covers both arrays and List. Leaf entries have no fields to explain, so only
            // records get the comments table.
            foreach (var item in (IList)value) a.Add(IsLeaf(e) ? Capture(item, e, depth, null, at) : Capture(item, e, depth, comments, at + COMMENT_SEPARATOR + "[]"));
            return a;
        }
        return CaptureFields(value, depth, comments, at);
    }

    /// <summary>
    /// Chooses by the value's runtime type. Combined flags are written as names joined by commas,
    /// which Enum.TryParse reads back. A curve key becomes four numbers in the order LeafFromJson
    /// expects: time, value, in tangent, out tangent.
    /// </summary>
    public static JsonNode? LeafToJson(object value) => value switch
    {
        bool b => b,
        int i => i,
        long l => l,
        short s => s,
        byte b => b,
        uint u => u,
        float f => Number(f),
        double d => Number(d),
        string s => s,
        Enum e => e.ToString(),
        Vector2 v => Numbers(v.X, v.Y),
        Vector3 v => Numbers(v.X, v.Y, v.Z),
        Vector4 v => Numbers(v.X, v.Y, v.Z, v.W),
        Quaternion q => Numbers(q.X, q.Y, q.Z, q.W),
        Vec2i v => new JsonArray(v.x, v.y),
        Color c => Numbers(c.R, c.G, c.B, c.A),
        Rect r => Numbers(r.X, r.Y, r.Width, r.Height),
        Curve c => new JsonArray(c.Keys.Select(k => (JsonNode?)Numbers(k.Time, k.Value, k.InTangent, k.OutTangent)).ToArray()),
        _ => throw new InvalidOperationException($"Not a scene-bundle value: {value.GetType()}"),
    };

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => Number(v)).ToArray());

    // JSON has no infinities (stepped curve tangents use them): those are written as text.
    private static JsonNode Number(float f) => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static JsonNode Number(double d) => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // ---- Apply -----------------------------------------------------------------------------------------------

    /// <summary>Checks the fields of a JSON object against a target and adds the assignments to the plan.</summary>
    public static void PlanFields(object target, JsonObject fields, string where, SceneBundlePlan plan, int depth)
    {
        var byName = TuningFields(target.GetType(), depth).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var (name, node) in fields)
        {
            if (!byName.TryGetValue(name, out var f)) throw new SceneBundleException($"{where}: no tuning field '{name}'");
            PlanValue(target, f, node, $"{where}.{name}", plan, depth + 1);
        }
    }

    /// <summary>
    /// A leaf or a list of leaves is replaced by a new value, while records and lists of records
    /// are changed in place, field by field. Nothing is set here. The current value is read now and
    /// kept for the undo step, so the field must not change between planning and applying.
    /// </summary>
    private static void PlanValue(object target, FieldInfo f, JsonNode? node, string where, SceneBundlePlan plan, int depth)
    {
        var type = f.FieldType;
        var e = ElementType(type);
        object? current = f.GetValue(target);
        if (IsLeaf(type) || (e != null && IsLeaf(e)))
        {
            // A text, curve or list the scene sets is read by code that counts on it: null stays where it was.
            if (node == null && current != null) throw new SceneBundleException($"{where}: expected {Describe(type)}, not null");
            // Converted now, so a bad entry throws before anything is set. A list of leaves is
            // replaced whole and may differ in length from the scene's, up to the rule's limit.
            object? value = FromJson(node, type, where, Rule(f));
            plan.Add(() => f.SetValue(target, value), () => f.SetValue(target, current));
            return;
        }
        if (node == null)
        {
            if (type.IsValueType) throw new SceneBundleException($"{where}: expected a JSON object, not null");
            plan.Add(() => f.SetValue(target, null), () => f.SetValue(target, current));
            return;
        }
        // Records are changed, not created, so there must be an instance to change.
        if (current == null) throw new SceneBundleException($"{where}: the scene has no value here to tune");
        if (e != null)
        {
            var list = (IList)current;
            if (node is not JsonArray items) throw new SceneBundleException($"{where}: expected a JSON array");
            // Entry i of the bundle changes element i of the scene's list, so the counts must
            // agree: for a list of 3, a bundle with 2 or 4 entries is refused.
            if (items.Count != list.Count) throw new SceneBundleException($"{where}: expected {list.Count} entries, found {items.Count}");
            for (int i = 0; i < items.Count; i++)
            {
                // For a class this is the live element; for a struct it is a boxed copy, and the
                // steps planned below change only that box.
                object? element = list[i];
                string at = $"{where}[{i}]";
                if (items[i] is not JsonObject fields) throw new SceneBundleException($"{at}: expected a JSON object");
                if (element == null) throw new SceneBundleException($"{at}: the scene has no value here to tune");
                PlanFields(element, fields, at, plan, depth);
                // A struct element was copied out of the list: the changed copy goes back in.
                if (e.IsValueType)
                {
                    // The steps run after the loop has ended, when i has already reached
                    // items.Count, so they need a copy of the index.
                    int index = i;
                    // Reading the element again gives a separate box. The planned steps write into
                    // the first one, so it cannot serve as the old value.
                    object? original = list[index];
                    // Added after the field steps, so the box is filled before it goes back into
                    // the list; undo runs backwards and restores the original element first.
                    plan.Add(() => list[index] = element, () => list[index] = original);
                }
            }
            return;
        }
        if (node is not JsonObject record) throw new SceneBundleException($"{where}: expected a JSON object");
        // A struct is a copy: the changed one goes back into the field, and the field's own value is kept to undo it.
        object? unchanged = type.IsValueType ? f.GetValue(target) : null;
        PlanFields(current, record, where, plan, depth);
        // The order carries nested structs too: the inner box is filled, then written into the
        // outer box, and the outer box goes into its owner last.
        if (type.IsValueType) plan.Add(() => f.SetValue(target, current), () => f.SetValue(target, unchanged));
    }

    /// <summary>
    /// A leaf value, or an array or list of leaves, from JSON; a value that does not fit its type or
    /// <paramref name="rule"/> is refused.
    /// </summary>
    public static object? FromJson(JsonNode? node, Type type, string where, TuningAttribute? rule = null)
    {
        var e = ElementType(type);
        if (e != null && !IsLeaf(type))
        {
            // PlanValue has already refused null for a field that holds a list, so this is null
            // over null.
            if (node == null) return null;
            if (node is not JsonArray a) throw new SceneBundleException($"{where}: expected a JSON array");
            // The count is checked before any entry is converted. The same rule then goes to each
            // entry, so its range applies per entry, and for texts its LengthLimit bounds both the
            // number of entries and the length of each.
            int limit = rule?.LengthLimit ?? TuningAttribute.DEFAULT_MAX_LENGTH;
            if (a.Count > limit) throw new SceneBundleException($"{where}: expected at most {limit} entries, found {a.Count}");
            var values = new List<object?>();
            for (int i = 0; i < a.Count; i++) values.Add(FromJson(a[i], e, $"{where}[{i}]", rule));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(e, values.Count);
                for (int i = 0; i < values.Count; i++) arr.SetValue(values[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type, values.Count)!;
            foreach (var v in values) list.Add(v);
            return list;
        }
        object? value = LeafFromJson(node, type, where, rule);
        if (rule != null && value != null) Check(value, rule, where);
        return value;
    }

    private static object? LeafFromJson(JsonNode? node, Type type, string where, TuningAttribute? rule)
    {
        if (node == null)
        {
            // PlanValue refuses null where the scene holds a value, so this serves an empty field
            // or an entry of a list.
            if (type == typeof(string) || type == typeof(Curve)) return null;
            throw new SceneBundleException($"{where}: expected {Describe(type)}, not null");
        }
        if (type == typeof(Curve))
        {
            if (node is not JsonArray keys) throw new SceneBundleException($"{where}: expected a JSON array of keys [time, value, in, out]");
            int limit = rule?.LengthLimit ?? TuningAttribute.DEFAULT_MAX_LENGTH;
            if (keys.Count > limit) throw new SceneBundleException($"{where}: expected at most {limit} keys, found {keys.Count}");
            var curve = new Curve();
            for (int i = 0; i < keys.Count; i++)
            {
                // A key may leave out its tangents, which then become 0: [0, 1] is a key at time 0
                // with value 1.
                var k = Floats(keys[i], 2, 4, $"{where}[{i}]");
                // Stepped keys have infinite tangents; a key's place and value are always real numbers.
                if (!float.IsFinite(k[0]) || !float.IsFinite(k[1]) || k.Any(float.IsNaN))
                    throw new SceneBundleException($"{where}[{i}]: expected a finite time and value (tangents may be \"Infinity\")");
                curve.AddKey(new Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f));
            }
            return curve;
        }
        if (type == typeof(Vector2)) { var v = Floats(node, 2, 2, where); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(node, 3, 3, where); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(node, 4, 4, where); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) { var v = Floats(node, 4, 4, where); return new Quaternion(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Color)) { var v = Floats(node, 4, 4, where); return new Color(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Rect)) { var v = Floats(node, 4, 4, where); return new Rect(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Vec2i))
        {
            if (node is not JsonArray a || a.Count != 2) throw new SceneBundleException($"{where}: expected two whole numbers [x, y]");
            return new Vec2i(Whole<int>(a[0], $"{where}[0]"), Whole<int>(a[1], $"{where}[1]"));
        }
        if (node is not JsonValue value) throw new SceneBundleException($"{where}: expected {Describe(type)}");
        if (type == typeof(bool)) return value.TryGetValue(out bool b) ? b : throw Expected(where, type);
        if (type == typeof(string)) return value.TryGetValue(out string? s) ? s : throw Expected(where, type);
        // Reading as the field's own type refuses what does not fit instead of wrapping or
        // rounding it: 300 for a byte, -1 for a uint, 2.5 for any of these.
        if (type == typeof(int)) return Whole<int>(value, where);
        if (type == typeof(long)) return Whole<long>(value, where);
        if (type == typeof(short)) return Whole<short>(value, where);
        if (type == typeof(byte)) return Whole<byte>(value, where);
        if (type == typeof(uint)) return Whole<uint>(value, where);
        if (type == typeof(float)) return Float(value, where);
        if (type == typeof(double))
        {
            if (value.TryGetValue(out double d)) return d;
            // A quoted text counts only when it parses to an infinity or NaN, the form Number
            // writes; a quoted "1.5" is refused.
            if (value.TryGetValue(out string? named) && double.TryParse(named, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d) && !double.IsFinite(d)) return d;
            throw Expected(where, type);
        }
        if (type.IsEnum)
        {
            // TryParse also takes number texts and comma lists, so IsDefined keeps only values
            // that a member has. Flags types are exempt, because a combination such as "A, B" need
            // not be a member itself.
            if (value.TryGetValue(out string? name) && Enum.TryParse(type, name, ignoreCase: false, out object? member)
                && (Enum.IsDefined(type, member!) || type.IsDefined(typeof(FlagsAttribute))) )
                return member;
            throw new SceneBundleException($"{where}: expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        throw Expected(where, type);
    }

    /// <summary>Refuses a converted value outside its field's range.</summary>
    private static void Check(object value, TuningAttribute rule, string where)
    {
        switch (value)
        {
            case string s:
                if (s.Length > rule.LengthLimit) throw new SceneBundleException($"{where}: expected at most {rule.LengthLimit} characters, found {s.Length}");
                return;
            // A curve's key count and keys were checked while it was read; a bool or enum has no
            // numeric range.
            case Curve or bool or Enum:
                return;
            case Vector2 v:
                Parts(where, rule, v.X, v.Y);
                // Equal ends pass: [2, 2] is accepted and [5, 2] refused.
                if (rule.Ordered && v.X > v.Y) throw NotOrdered(where, v.X, v.Y);
                return;
            case Vec2i v:
                Parts(where, rule, v.x, v.y);
                if (rule.Ordered && v.x > v.y) throw NotOrdered(where, v.x, v.y);
                return;
            case Vector3 v: Parts(where, rule, v.X, v.Y, v.Z); return;
            case Vector4 v: Parts(where, rule, v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: Parts(where, rule, q.X, q.Y, q.Z, q.W); return;
            case Color c: Parts(where, rule, c.R, c.G, c.B, c.A); return;
            case Rect r: Parts(where, rule, r.X, r.Y, r.Width, r.Height); return;
            default:
                // The remaining leaves are single numbers, compared as double. The rule's Check
                // gives null for a value that fits and otherwise the words for what was expected.
                double d = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                if (rule.Check(d) is { } why) throw new SceneBundleException($"{where}: expected {why}, not {Text(d)}");
                return;
        }
    }

    /// <summary>
    /// Holds each part to the rule on its own and names the failing one by index: a bad Y of a
    /// position is reported as position[1].
    /// </summary>
    private static void Parts(string where, TuningAttribute rule, params double[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
            if (rule.Check(parts[i]) is { } why) throw new SceneBundleException($"{where}[{i}]: expected {why}, not {Text(parts[i])}");
    }

    private static SceneBundleException NotOrdered(string where, double x, double y) =>
        new($"{where}: a range [min, max] needs min ≤ max, not [{Text(x)}, {Text(y)}]");

    /// <summary>
    /// Gives enough digits to read back the same double. A float was widened before it got here, so
    /// 0.1 shows as 0.10000000149011612.
    /// </summary>
    private static string Text(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both bounds are inclusive and the result is as long as the JSON array, so a caller that
    /// allows several lengths must look at Length before indexing.
    /// </summary>
    private static float[] Floats(JsonNode? node, int min, int max, string where)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max)
            throw new SceneBundleException(min == max ? $"{where}: expected an array of {min} numbers" : $"{where}: expected an array of {min} to {max} numbers");
        var result = new float[a.Count];
        for (int i = 0; i < a.Count; i++) result[i] = Float(a[i], $"{where}[{i}]");
        return result;
    }

    private static float Float(JsonNode? node, string where)
    {
        if (node is JsonValue v)
        {
            // A number beyond the float range, such as 1e40, can come out as infinity; IsFinite
            // refuses it, so an infinite value has to be written by name in quotes.
            if (v.TryGetValue(out float f) && float.IsFinite(f)) return f;
            if (v.TryGetValue(out string? named) && named is "Infinity" or "-Infinity" or "NaN")
                return float.Parse(named, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw Expected(where, typeof(float));
    }

    private static T Whole<T>(JsonNode? node, string where)
    {
        if (node is JsonValue v && v.TryGetValue(out T? value) && value != null) return value;
        throw Expected(where, typeof(T));
    }

    private static SceneBundleException Expected(string where, Type type) => new($"{where}: expected {Describe(type)}");

    /// <summary>
    /// Wording for refusals. Whole numbers add the .NET type name, which hints at the range: an int
    /// gives "a whole number (Int32)". Types without wording of their own, such as Vector3, appear
    /// by that name alone.
    /// </summary>
    private static string Describe(Type t) =>
        t == typeof(bool) ? "true or false"
        : t == typeof(string) ? "a text"
        : t == typeof(float) || t == typeof(double) ? "a number"
        : t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ? $"a whole number ({t.Name})"
        : t.Name;
}
