/*
 * Exercises scene loading on a headless host that the tests step by hand. The constructor
 * registers scenes A and B, each building one object with a Marker, whose value shows whether a
 * bundle was applied and whose BuiltOn shows the frame it was built on. Load starts an attempt and
 * steps until its callback; WriteBundle makes a bundle file that overrides the Marker's value. A
 * bundle that is refused must leave the built-in scene loading instead, with one log line saying
 * why. Other tests cover the default loader, the static record of loaded scenes and the lookup of
 * objects by name.
 */
using System.Runtime.InteropServices;
using System.Text;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.App;

public sealed class SceneLoaderTests : IDisposable
{
    public sealed class Marker : Component
    {
        /// <summary>
        /// Stays 1 in a scene built without a bundle. Bundles set it through its field name, so
        /// renaming it means changing WriteBundle as well.
        /// </summary>
        [Tuning] internal int _value = 1;
        private int _builtOn;

        public int BuiltOn => _builtOn;

        /// <summary>
        /// Awake runs while the scene is being built, so this is the frame of the build, not of the
        /// completion callback.
        /// </summary>
        protected override void Awake() => _builtOn = SceneObject.Runtime.FrameCount;
    }

    private readonly HeadlessHost _host = TestHost.Create();
    private readonly ListLogSink _log = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneLoaderTests()
    {
        Log.AddSink(_log);
        foreach (var name in new[] { "A", "B" })
            _host.Runtime.RegisterScene(name, _ => new SceneObject("In " + name).AddComponent<Marker>());
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
        // An IOException while clearing up is swallowed so that it cannot fail a test that has
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The settings are assigned after AddComponent, so they must be in place before the caller
    /// attempts the load.
    /// </summary>
    private SceneLoader Loader(string level, bool additive = false, bool force = false)
    {
        var loader = new SceneObject("Loader " + level).AddComponent<SceneLoader>();
        loader.levelName = level;
        loader.loadAdditively = additive;
        loader.forceLoadIfAlreadyLoaded = force;
        return loader;
    }

    /// <summary>Attempts a load and steps until its completion; returns the result and the frame it came on.</summary>
    private (bool ok, int frame) Load(SceneLoader loader)
    {
        // Null means not yet answered, which keeps a pending load apart from one that reported
        // false.
        bool? result = null;
        int frame = -1;
        // The return value is ignored because it can be false while the callback still reports
        // success, as for a scene that is already loaded.
        loader.AttemptLoadLevel(ok =>
        {
            result = ok;
            frame = _host.Runtime.FrameCount;
        });
        Assert.True(_host.StepUntil(() => result != null, 50), "the load did not complete");
        return (result!.Value, frame);
    }

    /// <summary>
    /// Null when the scene's object is absent, which the tests use as the sign that the scene is
    /// not loaded.
    /// </summary>
    private Marker? MarkerIn(string scene) => _host.Runtime.Find("In " + scene)?.GetComponent<Marker>();

    /// <summary>
    /// Writes "&lt;scene&gt;.assetbundle" into the test folder, replacing an earlier one, with a
    /// value for the Marker on the scene's object.
    /// </summary>
    private string WriteBundle(string scene, int value)
    {
        string path = Path.Combine(_dir, scene + ".assetbundle");
        File.WriteAllText(path, "{ \"format\": \"isleforge-scene-bundle\", \"version\": 1, \"scene\": \"" + scene + "\",\n"
            + "  \"objects\": { \"In " + scene + "\": { \"components\": { \"Marker\": { \"_value\": " + value + " } } } } }\n");
        return path;
    }

    [Fact]
    public void ABackgroundLoad_WaitsTwoFrames_ThenReplacesTheScenes()
    {
        _host.Load("Start", _ => new SceneObject("Boot"));
        var loader = Loader("A");
        int start = _host.Runtime.FrameCount;
        var (ok, frame) = Load(loader);
        Assert.True(ok);
        // Two frames of waiting, then the load and its callback on the third.
        Assert.Equal(start + 3, frame);
        Assert.NotNull(MarkerIn("A"));
        Assert.Null(_host.Runtime.Find("Boot"));
        Assert.False(loader.IsDestroyed);   // the loader survives the load it made
        Assert.Equal(new[] { "A" }, SceneLoader._pLoadedSceneNames);
        Assert.True(SceneLoader.IsSceneLoadedLast("A"));
    }

    [Fact]
    public void AnAlreadyLoadedScene_ReportsSuccessAtOnce_AndAPendingCompletionHearsFalse()
    {
        var loader = Loader("A");
        Load(loader);
        bool? again = null;
        // False here means that no load was started; the callback has already run with true.
        Assert.False(loader.AttemptLoadLevel(ok => again = ok));
        Assert.True(again);

        loader.forceLoadIfAlreadyLoaded = true;
        bool? first = null, second = null;
        Assert.True(loader.AttemptLoadLevel(ok => first = ok));
        // Replaces the pending completion: the first callback hears false during this call, before
        // a frame is stepped, and the load's success goes to the second alone.
        Assert.True(loader.AttemptLoadLevel(ok => second = ok));
        Assert.False(first);
        _host.StepFrames(10);
        Assert.True(second);
        Assert.False(first);
    }

    [Fact]
    public void AdditiveLoads_KeepTheRecordInLoadOrder()
    {
        Load(Loader("A"));
        Load(Loader("B", additive: true));
        Assert.Equal(new[] { "A", "B" }, SceneLoader._pLoadedSceneNames);
        // A forced reload moves the scene to the end of the record without a second entry: B is
        // already last, so nothing changes, while A below turns A, B into B, A.
        Load(Loader("B", additive: true, force: true));
        Assert.Equal(new[] { "A", "B" }, SceneLoader._pLoadedSceneNames);
        Load(Loader("A", additive: true, force: true));
        Assert.Equal(new[] { "B", "A" }, SceneLoader._pLoadedSceneNames);
        Assert.NotNull(MarkerIn("B"));
    }

    [Fact]
    public void TheDefaultLoader_IsMadeOnFirstUse_AndWaitsForStartUpWhenAsked()
    {
        Assert.False(DefaultSceneLoader.LoadLevel(""));
        Assert.False(DefaultSceneLoader.ReloadLevel());
        // Refused requests do not create the loader object; the first accepted one does.
        Assert.Null(_host.Runtime.Find("DefaultSceneLoader"));

        var facade = InitialisationFacade._pInstance!;
        var job = new SceneObject("Slow job").AddComponent<InitialisationObject>();
        // Loading A replaces the current scenes. Without this the job would be destroyed with
        // them, and start-up would finish before the test checks that the callback is waiting.
        SceneObject.DontDestroyOnLoad(job.SceneObject);
        bool loaded = false;
        Assert.True(DefaultSceneLoader.LoadLevel("A", onComplete: () => loaded = true, isWaitForSceneInit: true));
        Assert.NotNull(_host.Runtime.Find("DefaultSceneLoader"));
        _host.StepFrames(10);
        Assert.NotNull(MarkerIn("A"));
        Assert.False(loaded);   // start-up has not finished: the callback waits for it
        // Destroying the job removes the last thing start-up was waiting for, which releases the
        // callback.
        SceneObject.Destroy(job.SceneObject);
        Assert.True(_host.StepUntil(() => loaded, 20));
        Assert.True(facade._pHasFinished);

        bool cleared = false;
        Assert.True(DefaultSceneLoader.ClearScene(onComplete: () => cleared = true));
        Assert.True(_host.StepUntil(() => cleared, 20));
        // Clearing is itself a load, of the empty scene, and is recorded like any other.
        Assert.Equal(DefaultSceneLoader.EMPTY_SCENE, SceneLoader._pLastLoadedSceneName);
        Assert.Null(MarkerIn("A"));
    }

    [Fact]
    public void ABundle_LoadsItsValues_OnTheSameFrameAsTheBuiltInScene()
    {
        int start = _host.Runtime.FrameCount;
        Load(Loader("A"));
        // Kept as an offset from the start, because the second load begins on a later frame.
        int builtIn = MarkerIn("A")!.BuiltOn - start;

        var loader = Loader("B");
        loader.assetbundle = true;
        loader._bundleFilePath = WriteBundle("B", 77);
        start = _host.Runtime.FrameCount;
        Assert.True(Load(loader).ok);
        Assert.Equal(77, MarkerIn("B")!._value);
        Assert.Equal(builtIn, MarkerIn("B")!.BuiltOn - start);
        Assert.DoesNotContain(_log.Lines, l => l.level >= LogLevel.Warning);
    }

    [Fact]
    public void BundlesAreFoundInThePlatformFolder_OfTheContentFolderThenThePersistentOne()
    {
        // These paths are static and shared with other tests, so the finally block puts them back.
        string streaming = DataPaths.StreamingAssetsFolder, persistent = DataPaths.PersistentFolder;
        try
        {
            DataPaths.StreamingAssetsFolder = Path.Combine(_dir, "content");
            DataPaths.PersistentFolder = Path.Combine(_dir, "data");
            var loader = Loader("A");
            loader.assetbundle = true;
            // With no file in either place, the persistent path is the answer.
            Assert.Equal(Path.Combine(_dir, "data", SceneLoader.PLATFORM_FOLDER, "A.assetbundle"), loader.BundlePath());
            Directory.CreateDirectory(Path.Combine(_dir, "content", SceneLoader.PLATFORM_FOLDER));
            // WriteBundle writes to the test folder, which is not searched, so the file is copied.
            // The value 5 then proves that the content folder was used.
            File.Copy(WriteBundle("A", 5), Path.Combine(_dir, "content", SceneLoader.PLATFORM_FOLDER, "A.assetbundle"));
            Assert.True(Load(loader).ok);
            Assert.Equal(5, MarkerIn("A")!._value);
        }
        finally
        {
            DataPaths.StreamingAssetsFolder = streaming;
            DataPaths.PersistentFolder = persistent;
        }
    }

    /// <summary>
    /// The kind of damage and the beginning of the reason expected in the log. The "huge" text
    /// stops at the bracket because more follows it in the message.
    /// </summary>
    public static TheoryData<string, string> BadBundles => new()
    {
        { "corrupt", "corrupt or truncated" },
        { "newer", "made by a newer version of the game" },
        { "foreign", "not a scene bundle" },
        { "unfitting", "no object 'Somewhere' in scene 'A'" },
        { "missing", "the file does not exist" },
        { "vanished", "it could not be read" },
        { "folder", "it is a folder, not a regular file" },
        { "pipe", "it is not a regular file (a pipe, a device or a socket)" },
        { "huge", "the file is too large (" },
    };

    /// <summary>
    /// Imported because .NET has no method of its own for making a named pipe; it needs a Unix
    /// libc. The mode 0x180 used below is octal 600, read and write for the owner.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void ABadBundle_IsRefusedInOneLine_TheBuiltInSceneLoads_AndTheJobFinishes(string kind, string reason)
    {
        string path = Path.Combine(_dir, "A.assetbundle");
        // Writes to the same path as above, so a good file exists before each kind is prepared.
        string good = File.ReadAllText(WriteBundle("A", 9));
        string? text = kind switch
        {
            "corrupt" => good[..(good.Length / 2)],
            "newer" => good.Replace("\"version\": 1", "\"version\": 7"),
            "foreign" => "{ \"window\": { \"width\": 640 } }",
            "unfitting" => good.Replace("\"In A\"", "\"Somewhere\""),
            _ => good,
        };
        // These kinds need the name free. For "huge", the good text is padded with spaces to pass
        // MAX_BYTES; trailing spaces are valid JSON, so only the size can be the reason for the
        // refusal.
        if (kind is "missing" or "folder" or "pipe") File.Delete(path);
        if (kind == "missing") { }
        else if (kind == "folder") Directory.CreateDirectory(path);
        // Opening a pipe with no writer waits for ever: the loader must not even try.
        else if (kind == "pipe") Assert.Equal(0, mkfifo(path, 0x180));
        else if (kind == "huge") File.WriteAllText(path, good + new string(' ', (int)SceneBundle.MAX_BYTES + 1 - Encoding.UTF8.GetByteCount(good)), Encoding.UTF8);
        else File.WriteAllText(path, text, Encoding.UTF8);

        var loader = Loader("A");
        loader.assetbundle = true;
        loader._bundleFilePath = path;
        // Runs the loader as a start-up job: started once, then polled after each step. It must
        // reach FINISHED even with a bad bundle, or start-up would wait on it for ever.
        loader.OnStartInitialising();
        // A file that goes between the start and its read makes the download itself fail.
        if (kind == "vanished") File.Delete(path);
        Assert.True(_host.StepUntil(() => loader.OnUpdateInitialising() == InitialisationState.FINISHED, 50));

        // 1 is the built-in value; 9 would mean that the bundle had been applied.
        Assert.Equal(1, MarkerIn("A")!._value);
        var errors = _log.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.message).ToList();
        // Exactly one line at warning level or above, so the fallback must not log a second
        // complaint.
        var line = Assert.Single(errors);
        Assert.StartsWith("[SceneLoader] Scene bundle '" + path + "' refused: " + reason, line);
        Assert.EndsWith("The built-in scene 'A' loads instead.", line);
        Assert.Equal(new[] { "A" }, SceneLoader._pLoadedSceneNames);
    }

    [Fact]
    public void SceneObjectReferences_FindObjectsAndComponentsByName()
    {
        var a = new SceneObject("Thing");
        var marker = a.AddComponent<Marker>();
        var reference = a.AddComponent<SceneObjectReference>();
        // Found without stepping the host, so the reference registers its object's name as soon as
        // it is added.
        Assert.Same(a, SceneObjectReference.FindSceneObject("Thing"));
        Assert.Same(marker, SceneObjectReference.FindComponent<Marker>("Thing"));
        Assert.Null(SceneObjectReference.FindComponent<SceneLoader>("Thing"));
        Assert.Null(SceneObjectReference.FindSceneObject(""));

        // The name is taken, so this registration is refused with an error and the first object
        // keeps it.
        var twin = new SceneObject("Thing");
        twin.AddComponent<SceneObjectReference>();
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message == "[SceneObjectReference] Already registered reference named 'Thing'");
        SceneObject.DestroyImmediate(twin);
        Assert.Same(a, SceneObjectReference.FindSceneObject("Thing"));   // the refused twin took nothing with it

        // Destroying the registered object frees the name, so the lookup returns null and not a
        // destroyed object.
        SceneObject.DestroyImmediate(a);
        Assert.Null(SceneObjectReference.FindSceneObject("Thing"));
        _ = reference;
    }
}
