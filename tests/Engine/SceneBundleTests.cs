/*
 * Checks that a scene's tuning values can be written to a JSON bundle, read back and laid over a
 * freshly built scene, and that a bundle which is unreadable or does not fit is refused with a
 * stated reason. Build makes a small object tree around the Tuned component; Capture turns such a
 * tree into a bundle on a host of its own, Read parses text into a bundle, and Load builds the
 * untuned tree again with the bundle on top. A value that differs from Build's defaults after Load
 * can therefore only have come from the bundle. The last test does the same with the game's real
 * scene.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

public sealed class SceneBundleTests
{
    public enum Mood { CALM, ANGRY }

    public sealed class Entry
    {
        [Tuning] internal string _name = "";
        /// <summary>
        /// The lower limit also holds inside list elements: a price of -1 in the second entry is
        /// refused as _entries[1]._price.
        /// </summary>
        [Tuning(Min = 0)] internal int _price = 1;
        internal Sprite? _art = null;   // an asset: stays with the code
    }

    public struct Limits
    {
        [Tuning] public float min;
        [Tuning] public float max;
    }

    /// <summary>
    /// The attribute makes the object that holds this component refuse "active": false, which the
    /// Root/Core row below relies on.
    /// </summary>
    [SceneEssential]
    public sealed class Manager : Component;

    public sealed class Tuned : Component, ITuningCheck
    {
        /// <summary>
        /// A rule across two fields, which no single limit can express. The default grid has 4 * 5
        /// = 20 cells, so a count of 12 passes and 50 is refused, although 50 breaks no limit of
        /// _count itself. Null means the values fit.
        /// </summary>
        public string? CheckTuning() => _count > _grid.x * _grid.y ? $"_count {_count} is more than the grid's {_grid.x * _grid.y} cells" : null;

        /// <summary>
        /// The text and the limits also end up in the bundle, as a comment for whoever edits it.
        /// Positive excludes zero itself.
        /// </summary>
        [Tuning("How fast", Positive = true, Max = 10)] internal float _speed = 1.5f;
        [Tuning(Min = 1)] internal int _count = 3;
        [Tuning] internal bool _on = true;
        [Tuning] internal string? _label = "x";
        [Tuning(MaxLength = 8)] internal string _code = "ab";
        [Tuning] internal Mood _mood = Mood.CALM;
        [Tuning] internal Vector3 _offset = new(1, 2, 3);
        [Tuning(Min = 0, Max = 1)] internal Color _tint = new(0.1f, 0.2f, 0.3f, 1f);
        /// <summary>
        /// The limits hold for each of the two numbers, so the refusal names the index, as in
        /// _grid[0].
        /// </summary>
        [Tuning(Min = 1, Max = 100)] internal Vec2i _grid = new(4, 5);
        [Tuning(MaxLength = 4)] internal Curve? _fade = Curve.Polyline((0f, 1f), (2f, 0f));
        /// <summary>
        /// Length and content are limited separately: three entries at most, each above zero.
        /// </summary>
        [Tuning(Positive = true, MaxLength = 3)] internal float[] _steps = { 0.25f, 0.5f };
        /// <summary>
        /// Ordered reads the pair as [min, max], so [3, 2] is refused.
        /// </summary>
        [Tuning(Ordered = true)] internal Vector2 _range = new(1, 2);
        /// <summary>
        /// A bundle must give as many entries as the scene has built, here two; {} stands for an
        /// entry that keeps its values.
        /// </summary>
        [Tuning] internal List<Entry> _entries = new() { new Entry { _name = "a", _price = 10 }, new Entry { _name = "b", _price = 20 } };
        [Tuning] internal Limits _limits = new() { min = -1, max = 1 };
        internal Tuned? _other;         // a reference: stays with the code
        internal float _state = 9f;     // run-time state: not marked, not in a bundle

        public float Runtime => _state;
    }

    /// <summary>
    /// Must run inside a scene's build callback, as both callers do. The tune action comes last and
    /// reaches only the first Child, so its namesake keeps the defaults.
    /// </summary>
    private static void Build(Action<Tuned>? tune = null)
    {
        var root = new SceneObject("Root");
        // Layer 3 differs from the 0 that Root has, so the round trip can tell that the layer was
        // kept.
        var child = new SceneObject("Child", root.Transform) { Layer = 3 };
        child.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        var tuned = child.AddComponent<Tuned>();
        // Points at itself so that a test can check, after a load, that the reference leads to the
        // new scene's component.
        tuned._other = tuned;
        new SceneObject("Child", root.Transform).AddComponent<Tuned>();   // a namesake sibling: "Root/Child#1"
        new SceneObject("Core", root.Transform).AddComponent<Manager>();
        tune?.Invoke(tuned);
    }

    /// <summary>
    /// The builder is registered first because LoadScene finds it by name. The error is null when
    /// the bundle fits; when it is refused, a scene comes back all the same, as the code built it.
    /// </summary>
    private static Scene Load(HeadlessHost host, SceneBundle? bundle, out string? error)
    {
        host.Runtime.RegisterScene("Test", _ => Build());
        return host.Runtime.LoadScene("Test", bundle, false, out error);
    }

    /// <summary>
    /// The capture happens inside the build callback, right after Build, and the host is gone on
    /// return, so the bundle has to stand without its scene. The closing null-forgiving mark relies
    /// on LoadScene having run the callback before it returns.
    /// </summary>
    private static SceneBundle Capture(Action<Tuned>? tune = null)
    {
        using var host = TestHost.Create();
        SceneBundle? bundle = null;
        host.Runtime.LoadScene("Test", s =>
        {
            Build(tune);
            bundle = SceneBundle.Capture(s);
        });
        return bundle!;
    }

    private static SceneBundle Read(string json)
    {
        // The reason doubles as the assertion's message, so a bundle that fails to parse shows why
        // in the test output.
        Assert.True(SceneBundle.TryRead(Encoding.UTF8.GetBytes(json), out var bundle, out string? reason), reason);
        return bundle!;
    }

    /// <summary>
    /// Two siblings share this name; the plain path means the first, the one that tune changed.
    /// </summary>
    private static Tuned First(Scene scene) => scene.Find("Root/Child")!.GetComponent<Tuned>()!;

    [Fact]
    public void ABundle_CarriesEveryTuningValue_AndLoadsTheSameScene()
    {
        var bundle = Capture(t =>
        {
            t._speed = 0.1f + 0.2f;
            t._mood = Mood.ANGRY;
            // Becomes the third key, Keys[2]. JSON has no number for infinity, so the tangents
            // need a form of their own in the file.
            t._fade!.AddKey(new Keyframe(3f, 0.5f, float.PositiveInfinity, float.NegativeInfinity));
            t._entries[1]._price = 999;
            t._limits.max = 7;
        });
        string json = bundle.ToJson();
        Assert.Contains("\"Root/Child#1\"", json);
        Assert.DoesNotContain("_state", json);
        // The bundle is JSON with comments, so a strict parser has to be told to skip them, as the
        // island test does.
        Assert.Contains("// How fast. Range: > 0, at most 10.\n", json);
        Assert.DoesNotContain("_other", json);
        Assert.DoesNotContain("_art", json);

        using var host = TestHost.Create();
        var scene = Load(host, Read(json), out string? error);
        Assert.Null(error);
        var t = First(scene);
        Assert.Equal(0.1f + 0.2f, t._speed);
        Assert.Equal(Mood.ANGRY, t._mood);
        Assert.Equal(999, t._entries[1]._price);
        Assert.Equal("b", t._entries[1]._name);
        Assert.Equal(7, t._limits.max);
        Assert.Equal(float.PositiveInfinity, t._fade!.Keys[2].InTangent);
        // The reference is not in the bundle: Build sets it anew, and applying the bundle must
        // leave it alone.
        Assert.Same(t, t._other);
        Assert.Equal(3, t.SceneObject.Layer);
        // Capturing the loaded scene must give the same text to the character, which also covers
        // the values not checked one by one above.
        Assert.Equal(json, SceneBundle.Capture(scene).ToJson());
    }

    [Fact]
    public void FloatsAndTexts_SurviveTheFile()
    {
        // Only finite floats are drawn, since a tuning number may not be NaN. Both target fields
        // are without limits, so no sample can be refused for its range or length.
        Gen.Select(Gen.Float.Where(float.IsFinite), Gen.String).Sample((f, s) =>
        {
            var bundle = Capture(t =>
            {
                t._limits.min = f;
                t._label = s;
            });
            using var host = TestHost.Create();
            var t = First(Load(host, Read(bundle.ToJson()), out _));
            // Compares bits because float equality takes 0 and -0 for the same value.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(t._limits.min));
            Assert.Equal(s, t._label);
        }, iter: 60, threads: 1);
    }

    /// <summary>
    /// Comments and trailing commas are accepted, and what is left out keeps the built value:
    /// _speed stays 1.5. The empty first entry is needed to reach the second one, as entries are
    /// matched by position.
    /// </summary>
    [Fact]
    public void AHandWrittenBundle_NeedsOnlyWhatItChanges()
    {
        var bundle = Read("""
            // a designer's note
            { "format": "isleforge-scene-bundle", "version": 1, "scene": "Test",
              "objects": { "Root/Child": { "components": { "Tuned": { "_count": 12, "_entries": [ {}, { "_price": 5 } ] } } } }, }
            """);
        using var host = TestHost.Create();
        var t = First(Load(host, bundle, out string? error));
        Assert.Null(error);
        Assert.Equal(12, t._count);
        Assert.Equal(5, t._entries[1]._price);
        Assert.Equal(1.5f, t._speed);
    }

    /// <summary>
    /// These texts fail in TryRead, before any scene is involved. A key given twice is refused
    /// rather than settled by order: with _count as 2 and then 3, neither is taken.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("\u0089PNG....", "not a scene bundle (the file is not a JSON object)")]
    [InlineData("{ \"format\": \"isleforge-scene-bundle\", \"version\": 1, \"sce", "corrupt or truncated")]
    [InlineData("{ \"name\": \"a settings file\" }", "not a scene bundle (no format marker)")]
    [InlineData("{ \"format\": \"other\", \"version\": 1 }", "not a scene bundle (format 'other')")]
    [InlineData("{ \"format\": \"isleforge-scene-bundle\", \"version\": 2, \"scene\": \"Test\", \"objects\": {} }", "made by a newer version of the game (format version 2; this one reads up to 1)")]
    [InlineData("{ \"format\": \"isleforge-scene-bundle\", \"version\": 1, \"objects\": {} }", "no scene name")]
    [InlineData("{ \"format\": \"isleforge-scene-bundle\", \"version\": 1, \"scene\": \"Test\", \"scene\": \"Test\", \"objects\": {} }", "the key 'scene' is given twice")]
    [InlineData("{ \"format\": \"isleforge-scene-bundle\", \"version\": 1, \"scene\": \"Test\", \"objects\": { \"Root\": { \"components\": { \"Tuned\": { \"_count\": 2, \"_count\": 3 } } } } }", "the key '_count' is given twice in objects/Root/components/Tuned")]
    public void UnreadableFiles_AreRefusedWithTheirReason(string text, string reason)
    {
        Assert.False(SceneBundle.TryRead(Encoding.UTF8.GetBytes(text), out var bundle, out string? why));
        Assert.Null(bundle);
        // Compares only the start, so a reason may go on with details such as where the parser
        // stopped.
        Assert.StartsWith(reason, why);
    }

    /// <summary>
    /// Each row is well-formed and passes Read; only the load, which knows the scene, can refuse
    /// it. The reason has to match in full, path and index included.
    /// </summary>
    [Theory]
    [InlineData("\"Root/Nobody\": {}", "no object 'Root/Nobody' in scene 'Test'")]
    [InlineData("\"Root/Child\": { \"colour\": 1 }", "object 'Root/Child' has no property 'colour'")]
    [InlineData("\"Root/Child\": { \"components\": null }", "the components of object 'Root/Child' are not a JSON object")]
    [InlineData("\"Root/Child\": { \"components\": { \"Other\": {} } }", "object 'Root/Child' has no component 'Other'")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_state\": 1 } } }", "Root/Child/Tuned: no tuning field '_state'")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_speed\": 0 } } }", "Root/Child/Tuned._speed: expected greater than 0, at most 10, not 0")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_speed\": \"NaN\" } } }", "Root/Child/Tuned._speed: expected a finite number, not NaN")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_count\": -5 } } }", "Root/Child/Tuned._count: expected at least 1, not -5")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_grid\": [100000, 100000] } } }", "Root/Child/Tuned._grid[0]: expected 1 to 100, not 100000")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_range\": [3, 2] } } }", "Root/Child/Tuned._range: a range [min, max] needs min ≤ max, not [3, 2]")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_steps\": [1, 2, 3, 4] } } }", "Root/Child/Tuned._steps: expected at most 3 entries, found 4")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_code\": \"far too long\" } } }", "Root/Child/Tuned._code: expected at most 8 characters, found 12")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_label\": null } } }", "Root/Child/Tuned._label: expected a text, not null")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_entries\": [ {}, { \"_price\": -1 } ] } } }", "Root/Child/Tuned._entries[1]._price: expected at least 0, not -1")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_count\": 50 } } }", "Root/Child/Tuned: _count 50 is more than the grid's 20 cells")]
    [InlineData("\"Root/Child\": { \"rotation\": [0, 0, 0, 0] }", "Root/Child.rotation: expected a rotation [x, y, z, w] of length 1, not one of length 0")]
    [InlineData("\"Root/Child\": { \"scale\": [1, 0, 1] }", "Root/Child.scale[1]: expected greater than 0, at most 10000, not 0")]
    [InlineData("\"Root/Core\": { \"active\": false }", "Root/Core.active: object 'Root/Core' holds Manager, which the scene cannot run without: it stays active")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_count\": 1.5 } } }", "Root/Child/Tuned._count: expected a whole number (Int32)")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_mood\": \"SAD\" } } }", "Root/Child/Tuned._mood: expected one of CALM, ANGRY")]
    [InlineData("\"Root/Child\": { \"components\": { \"Tuned\": { \"_entries\": [ {} ] } } }", "Root/Child/Tuned._entries: expected 2 entries, found 1")]
    [InlineData("\"Root/Child\": { \"layer\": 40 }", "Root/Child.layer: a layer is 0 to 31, not 40")]
    public void ABundleThatDoesNotFit_ChangesNothing(string objects, string reason)
    {
        // The first entry is fine; the refusal must undo nothing because nothing was set.
        var bundle = Read("{ \"format\": \"isleforge-scene-bundle\", \"version\": 1, \"scene\": \"Test\", \"objects\": { "
            + "\"Root\": { \"layer\": 7 }, " + objects + " } }");
        using var host = TestHost.Create();
        var scene = Load(host, bundle, out string? error);
        Assert.Equal(reason, error);
        // Had entries been applied one at a time, Root would now be on layer 7. It is on 0 and
        // _count is still 3, so everything is checked before the first value is set.
        Assert.Equal(0, scene.Find("Root")!.Layer);
        Assert.Equal(3, First(scene)._count);
    }

    [Fact]
    public void TheIsland_RoundTripsThroughItsBundle_AndAnEditedPriceReachesTheShop()
    {
        SceneBundle island;
        using (var host = TestHost.Create())
        {
            SceneBundle? captured = null;
            host.Runtime.LoadScene(DefaultScene.Name, s =>
            {
                DefaultScene.Build(effects: false);
                captured = SceneBundle.Capture(s);
            });
            island = captured!;
        }
        var json = JsonNode.Parse(island.ToJson(), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var items = json["objects"]!["Unlocks"]!["components"]!["UnlockManager"]!["_unlockItems"]!.AsArray();
        // Looks the item up by its type, so the order of the shop's list does not matter.
        var sand = items.First(i => (string?)i!["_unlockType"] == "SAND")!;
        sand["_cost"] = 444;
        // Writing the parsed tree out again loses the comments, so this also shows that a bundle
        // can be read without them.
        var edited = Read(json.ToJsonString());

        using var run = TestHost.Create();
        run.Runtime.RegisterScene(DefaultScene.Name, _ => DefaultScene.Build(effects: false));
        string? again = null;
        run.Runtime.LoadScene(DefaultScene.Name, s =>
        {
            DefaultScene.Build(effects: false);
            // Applying the unedited bundle to a fresh build must change nothing, so the capture
            // after it has to equal the first one.
            Assert.True(island.TryApply(s, out _));
            again = SceneBundle.Capture(s).ToJson();
        });
        Assert.Equal(island.ToJson(), again);

        run.Runtime.LoadScene(DefaultScene.Name, edited, false, out string? error);
        Assert.Null(error);
        // The price is read through the running manager, as the shop would get it, not from the
        // bundle.
        Assert.Equal(444, UnlockManager._pInstance!.GetUnlockItemForType(UnlockItem.eUnlockType.SAND)!._pCost);

        // Tiles narrower than their mesh would overlap: refused, though each value is in its range.
        var overlapping = Read("""
            { "format": "isleforge-scene-bundle", "version": 1, "scene": "Island",
              "objects": { "Ground/GroundTile": { "components": { "GroundMesh": { "_meshSize": [1, 1], "_meshResolution": [2, 2] } } } } }
            """);
        run.Runtime.LoadScene(DefaultScene.Name, overlapping, false, out error);
        Assert.Equal("Ground/GroundTile/GroundMesh: _meshResolution [2, 2] does not match the tile's mesh of 121 vertices", error);
    }
}
