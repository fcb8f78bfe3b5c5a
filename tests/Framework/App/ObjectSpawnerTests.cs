/*
 * Runs an ObjectSpawner against a real TemplatePool in a headless host and checks what the owner,
 * the spawned component and the pool each see. Host builds the scene and gives back the spawner,
 * the owner and the pool; each test then spawns and despawns through them. Owner records its
 * callbacks as text in call order, and Critter counts its own, so the tests can compare both the
 * order and the number of notifications. The pool's failure policy decides what happens once its
 * clones have run out.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.App;

public class ObjectSpawnerTests
{
    /// <summary>
    /// Events holds object names, so the expected strings depend on the names that Host gives the
    /// clones.
    /// </summary>
    private sealed class Owner : Component, ObjectSpawner.IOwner
    {
        public readonly List<string> Events = new();
        public void OnSpawned(SceneObject obj) => Events.Add("spawned " + obj.Name);
        public void OnDespawn(SceneObject obj) => Events.Add("despawn " + obj.Name);
    }

    private sealed class Critter : Component, ObjectSpawner.ISpawnObject
    {
        public int Spawns, Despawns;
        public SceneObject _pSceneObject => SceneObject;
        public ObjectSpawner? _pSpawner { get; set; }
        public void OnSpawned() => Spawns++;
        public void OnDespawn() => Despawns++;
    }

    /// <summary>
    /// Succeeds until call number failOn, then returns false once and leaves position as it was.
    /// The call count doubles as the x coordinate: with failOn 3 the points are (1, 0, 0) and (2,
    /// 0, 0).
    /// </summary>
    private sealed class FailingPoints(int failOn) : ObjectSpawner.ISpawnPoints
    {
        private int _calls;
        public bool ChooseSpawnPoint(ref Vector3 position)
        {
            if (++_calls == failOn) return false;
            position = new Vector3(_calls, 0, 0);
            return true;
        }
    }

    private static HeadlessHost Host(int clones, TemplatePool.EInstantiateFailedPolicy policy, out ObjectSpawner spawner, out Owner owner, out TemplatePool pool)
    {
        // A lambda cannot capture out parameters, so the build callback fills these locals and
        // they are copied out once the host exists.
        ObjectSpawner? s = null;
        Owner? o = null;
        TemplatePool? p = null;
        var host = TestHost.Create(build: _ =>
        {
            var template = new SceneObject("Critter");
            template.AddComponent<Critter>();
            p = new SceneObject("Pool").AddComponent<TemplatePool>();
            p._templates = new[] { new TemplatePool.TemplateInfo { _template = template, _count = clones } };
            p._onInstantiateFailed = policy;
            // Filling the pool on awake means its clones exist by the time TestHost.Create
            // returns, which the renaming loop below relies on.
            p._initType = TemplatePool.EInitializeType.AWAKE;
            p._instanceName = "";
            o = new SceneObject("Owner").AddComponent<Owner>();
            var spawnerObject = new SceneObject("Spawner");
            // A position away from the origin lets a test tell the spawner's own position from a
            // default vector.
            spawnerObject.Transform.Position = new Vector3(5, 6, 7);
            s = spawnerObject.AddComponent<ObjectSpawner>();
            s._owner = o.SceneObject;
            s._objectInstantiator = p.SceneObject;
            s._isFailedSpawnError = true;
        });
        // Names follow the pool's order, so the first clone is "c0". The event and record checks
        // compare against these names.
        for (int i = 0; i < p!._instances!.Count; i++) p._instances[i].Name = "c" + i;
        spawner = s!;
        owner = o!;
        pool = p;
        return host;
    }

    [Fact]
    public void SpawningThroughPoints_StopsAtTheFirstPointThatFails()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            // Five clones for five requested spawns, so only the failing point can cut the batch
            // short. Two are used, and the three left cover the two spawned later.
            using var host = Host(5, TemplatePool.EInstantiateFailedPolicy.FAIL, out var spawner, out var owner, out _);
            var seen = new List<Vector3>();
            spawner.SpawnObjects(5, new FailingPoints(failOn: 3), o => seen.Add(o.Transform.Position));
            Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, seen);
            Assert.Equal(2, spawner._pObjects.Count);
            Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.message == "[ObjectSpawner] Failed to choose spawn point");

            // Without a provider or default points, objects go to the spawner's own position.
            spawner.SpawnObjects(2, (ObjectSpawner.ISpawnPoints?)null, o => seen.Add(o.Transform.Position));
            Assert.Equal(new Vector3(5, 6, 7), seen[^1]);
            Assert.Equal(new Vector3(5, 6, 7), seen[^2]);
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// With two clones and USE_OLDEST, the third spawn takes back c0, the one that has been out
    /// longest. The owner must hear its despawn before its new spawn, and c0 keeps its first place
    /// in the records instead of moving behind c1.
    /// </summary>
    [Fact]
    public void AReusedObjectThatIsStillOut_IsDespawnedThenSpawnedAgain_KeepingItsRecord()
    {
        using var host = Host(2, TemplatePool.EInstantiateFailedPolicy.USE_OLDEST, out var spawner, out var owner, out _);
        var first = spawner.SpawnObject(Vector3.Zero)!;
        spawner.SpawnObject(Vector3.One);
        var third = spawner.SpawnObject(new Vector3(2, 2, 2));
        Assert.Same(first, third);
        Assert.Equal(new[] { "spawned c0", "spawned c1", "despawn c0", "spawned c0" }, owner.Events);
        Assert.Equal(new[] { "c0", "c1" }, spawner._pObjects.Select(r => r._sceneObject!.Name));
        var critter = first.GetComponent<Critter>()!;
        // Two spawns and one despawn: the reuse counts as a full despawn and spawn on the
        // component too.
        Assert.Equal((2, 1), (critter.Spawns, critter.Despawns));
        Assert.Same(spawner, critter._pSpawner);
    }

    [Fact]
    public void Despawning_HandsBack_ObjectsNotOutAreRefused_AndDestroyedOnesAreForgotten()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            using var host = Host(3, TemplatePool.EInstantiateFailedPolicy.FAIL, out var spawner, out var owner, out var pool);
            var a = spawner.SpawnObject(Vector3.Zero)!;
            var b = spawner.SpawnObject(Vector3.Zero)!;
            var c = spawner.SpawnObject(Vector3.Zero)!;

            // Handing back through the component switches the object off, clears the component's
            // spawner and lowers the pool's active count from 3 to 2.
            SpawnObjectUtils.Despawn(a.GetComponent<Critter>()!);
            Assert.False(a.ActiveSelf);
            Assert.Null(a.GetComponent<Critter>()!._pSpawner);
            Assert.Equal(2, pool._pActiveCount);

            owner.Events.Clear();
            // The object is already back, so a second despawn only logs a warning; the owner must
            // not be told twice.
            spawner.DespawnObject(a);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message == "[ObjectSpawner] Cannot despawn object");
            Assert.Empty(owner.Events);

            // Destruction from outside bypasses the spawner. After the frames have run, its record
            // is gone and the owner has heard no despawn.
            SceneObject.Destroy(b);
            host.StepFrames(2);
            Assert.Equal(new[] { c }, spawner._pObjects.Select(r => r._sceneObject));
            Assert.Empty(owner.Events);

            // Only c is still out, so exactly one event arrives, though three objects were
            // spawned.
            spawner.DespawnAll();
            Assert.Equal(new[] { "despawn c2" }, owner.Events);
            Assert.Empty(spawner._pObjects);
            Assert.False(c.ActiveSelf);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void ASpawnerWithoutAnInstantiator_LogsAndRefuses()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            using var host = TestHost.Create(build: _ =>
            {
                var s = new SceneObject("Spawner").AddComponent<ObjectSpawner>();
                // This object has no IOwner component, which is what produces the "Bad owner"
                // line.
                s._owner = new SceneObject("NotAnOwner");
                s._isFailedSpawnError = true;
            });
            Assert.Null(host.Runtime.FindObjectOfType<ObjectSpawner>()!.SpawnObject(Vector3.Zero));
            // The whole sequence is compared, so a repeated, missing or reordered message fails
            // the test. The last line belongs to the refused spawn.
            Assert.Equal(new[] { "[ObjectSpawner] Bad owner", "[ObjectSpawner] No object instantiator", "[ObjectSpawner] Cannot spawn objects" },
                log.Lines.Where(l => l.message.StartsWith("[ObjectSpawner]", StringComparison.Ordinal)).Select(l => l.message));
        }
        finally { Log.RemoveSink(log); }
    }
}
