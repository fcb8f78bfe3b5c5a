using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.Bench;

/// <summary>
/// Scene bundles against the island: pieces of the exported island bundle with their values, types, nesting and
/// sizes changed, keys repeated, texts cut short. Every input must either fit the island or be refused with one line
/// saying why; nothing may throw, hang or take more than a bounded amount of memory. One accepted input in
/// <see cref="FULL_LOAD_EVERY"/> is also loaded in full (built, set, woken) and played for a few frames.
/// </summary>
public static class SceneBundleFuzz
{
    public const int FULL_LOAD_EVERY = 100;

    /// <summary>More than this managed memory after an input is a failure: the largest bundle read is a few megabytes.</summary>
    public const long MAX_MANAGED_BYTES = 1L << 30;

    private static readonly JsonDocumentOptions WithComments = new() { CommentHandling = JsonCommentHandling.Skip };

    private static readonly Lazy<string> IslandText = new(() =>
    {
        using var host = new HeadlessHost(new HostOptions { InMemorySettings = true });
        SceneBundle? bundle = null;
        host.Runtime.LoadScene(DefaultScene.Name, s =>
        {
            DefaultScene.Build(effects: false);
            bundle = SceneBundle.Capture(s);
        });
        return bundle!.ToJson();
    });

    /// <summary>The island's objects, each with its entry, from the exported bundle.</summary>
    private static readonly Lazy<(string path, JsonObject entry)[]> IslandObjects = new(() =>
        JsonNode.Parse(IslandText.Value, documentOptions: WithComments)!["objects"]!.AsObject()
            .Select(p => (p.Key, p.Value!.AsObject())).ToArray());

    private static readonly Lazy<string[]> SeedTexts = new(() =>
    {
        var seeds = new List<string> { IslandText.Value };
        // One object each: small enough for the mutator's corpus, and each reaches its own fields.
        foreach (var (path, entry) in IslandObjects.Value.Where(o => o.entry.ContainsKey("components")))
            seeds.Add(Bundle(new JsonObject { [path] = entry.DeepClone() }));
        return seeds.ToArray();
    });

    public static string[] Seeds => SeedTexts.Value;

    public static readonly string[] Tokens =
    {
        "{", "}", "[", "]", ":", ",", "\"", "null", "true", "0", "-1", "1e39", "-1e39", "2147483648", "\"NaN\"", "\"Infinity\"",
        "[0, 0, 0, 0]", "[100000, 100000]", "[[[[[[[[", "\"_cost\": -5,", "\"active\": false,", "\"components\": {},", "// x\n",
        "\"objects\": {},", "\"version\": 2,", "\"scene\": \"Island\",", "#1", "/", "\"\\u0000\"",
    };

    private static readonly JsonNode?[] OddValues =
    {
        0, -1, 1, 0.5, -0.0001, 1e-30, 1e30, int.MaxValue, int.MinValue, long.MaxValue, 2147483648L, "NaN", "Infinity", "-Infinity",
        "", "TROPICAL", "ROCK", "NULL", true, false, null,
    };

    private static HeadlessHost? _host;
    private static Scene? _island;
    private static long _accepted;

    public static string Generate(Random rng)
    {
        var objects = new JsonObject();
        var island = IslandObjects.Value;
        int n = 1 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            var (path, entry) = island[rng.Next(island.Length)];
            var copy = entry.DeepClone().AsObject();
            // Some entries as exported or with a value moved a little: bundles that fit reach the setting and the waking.
            int changes = rng.Next(3);
            for (int c = 0; c < changes; c++) Change(rng, copy, 0);
            objects[rng.Next(20) == 0 ? path + "#9" : path] = copy;
        }
        string text = Bundle(objects);
        return rng.Next(6) switch
        {
            // A key given twice: the first key of the text, again right after its own value's start.
            0 => Repeat(rng, text),
            1 => text[..rng.Next(text.Length)],
            _ => text,
        };
    }

    /// <summary>Changes one value somewhere inside a node: an edge value, another type, deeper nesting or more entries.</summary>
    private static void Change(Random rng, JsonNode node, int depth)
    {
        switch (node)
        {
            case JsonObject o when o.Count > 0:
            {
                var (key, value) = o.ElementAt(rng.Next(o.Count));
                if (value is JsonObject or JsonArray && depth < 6 && rng.Next(3) > 0) Change(rng, value, depth + 1);
                else o[key] = Replacement(rng, value);
                break;
            }
            case JsonArray a when a.Count > 0:
            {
                int i = rng.Next(a.Count);
                if (a[i] is JsonObject or JsonArray && depth < 6 && rng.Next(3) > 0) Change(rng, a[i]!, depth + 1);
                else if (rng.Next(4) == 0) a.Add(a[i]?.DeepClone());
                else a[i] = Replacement(rng, a[i]);
                break;
            }
        }
    }

    private static JsonNode? Replacement(Random rng, JsonNode? old) => rng.Next(8) switch
    {
        < 2 when old is JsonValue v && v.TryGetValue(out double d) => JsonValue.Create(Math.Round(d * (0.5 + rng.NextDouble()), rng.Next(4))),
        0 => new JsonArray(Replacement(rng, old)),
        1 => new JsonObject { ["x"] = old?.DeepClone() },
        2 when old is JsonArray a => new JsonArray(Enumerable.Range(0, rng.Next(2) == 0 ? 2000 : 5).Select(_ => (JsonNode?)a.FirstOrDefault()?.DeepClone()).ToArray()),
        3 => JsonValue.Create(new string('x', rng.Next(2) == 0 ? 5000 : 3)),
        _ => OddValues[rng.Next(OddValues.Length)]?.DeepClone(),
    };

    private static string Repeat(Random rng, string text)
    {
        int colon = text.IndexOf("\": ", rng.Next(Math.Max(1, text.Length / 2)), StringComparison.Ordinal);
        if (colon < 0) return text;
        int open = text.LastIndexOf('"', colon - 1);
        if (open < 0) return text;
        string key = text[open..(colon + 3)];
        return text[..(colon + 3)] + "0, " + key + text[(colon + 3)..];
    }

    private static string Bundle(JsonObject objects) => new JsonObject
    {
        ["format"] = Engine.SceneBundle.Format,
        ["version"] = Engine.SceneBundle.FORMAT_VERSION,
        ["scene"] = DefaultScene.Name,
        ["objects"] = objects,
    }.ToJsonString();

    public static void Run(string input)
    {
        var island = Island();
        bool read = SceneBundle.TryRead(Encoding.UTF8.GetBytes(input), out var bundle, out string? reason);
        bool fits = read && bundle!.Fits(island, out reason);
        if (!fits && (string.IsNullOrWhiteSpace(reason) || reason.Any(char.IsControl)))
            throw new FuzzInvariantException($"refused without a one-line reason: '{reason}'");
        if (fits && Interlocked.Increment(ref _accepted) % FULL_LOAD_EVERY == 0)
        {
            // The whole way: a fresh island built with the values set before it wakes, then played.
            _island = _host!.Runtime.LoadScene(DefaultScene.Name, bundle, false, out string? error);
            if (error != null && error.Any(char.IsControl)) throw new FuzzInvariantException($"a load refused with more than one line: '{error}'");
            _host.StepFrames(3);
        }
        if (GC.GetTotalMemory(forceFullCollection: false) > MAX_MANAGED_BYTES && GC.GetTotalMemory(forceFullCollection: true) > MAX_MANAGED_BYTES)
            throw new FuzzInvariantException($"more than {MAX_MANAGED_BYTES.ToString("N0", CultureInfo.InvariantCulture)} bytes of managed memory after an input");
    }

    /// <summary>The island the inputs are checked against, built once (on the fuzzing thread: the runtime is its own).</summary>
    private static Scene Island()
    {
        if (_island != null) return _island;
        _host = new HeadlessHost(new HostOptions { InMemorySettings = true });
        _host.Runtime.RegisterScene(DefaultScene.Name, _ => DefaultScene.Build(effects: false));
        return _island = _host.Runtime.LoadScene(DefaultScene.Name);
    }
}
