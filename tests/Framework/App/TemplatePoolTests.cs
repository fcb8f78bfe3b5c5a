using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;
using Policy = Isleforge.Framework.TemplatePool.EInstantiateFailedPolicy;

namespace Isleforge.Tests.Framework.App;

public class TemplatePoolTests
{
    /// <summary>Marks the first-made clones so that copies made by growth show which clone they copy.</summary>
    public sealed class Marker : Component, InstanceManager<Marker>.IInstance
    {
        /// <summary>
        /// Stays at -1 until the pool helper numbers the clone. A clone copied from a numbered one
        /// carries the same number.
        /// </summary>
        public int Id = -1;
        public int Created, Destroyed;
        private LinkedListNode<Marker>? _node;
        /// <summary>
        /// The node is built on first read and then kept, so the list that links it sees the same
        /// node each time.
        /// </summary>
        public LinkedListNode<Marker> _pInstanceListNode => _node ??= new LinkedListNode<Marker>(this);
        public IObjectDestroyer<Marker>? Destroyer;
        /// <summary>
        /// The interface needs only a setter; storing the value lets a test call the destroyer and
        /// see it become null afterwards.
        /// </summary>
        public IObjectDestroyer<Marker>? _pInstanceDestroyer { set => Destroyer = value; }
        public void OnInstanceCreated() => Created++;
        public void OnDestroyInstance() => Destroyed++;

        /// <summary>
        /// Dropped in the clone so that its next read builds a node whose value is the clone
        /// itself. A node taken over from the template would still hold the template's marker.
        /// </summary>
        protected override void OnCloned(Component template) => _node = null;
    }

    public sealed class MarkerManager : InstanceManager<Marker>
    {
        public int AllocatedNotices;
        /// <summary>
        /// Opens up the inherited creation call to the tests. The result is null when the pool
        /// behind the manager has nothing left.
        /// </summary>
        public Marker? Create() => CreateInstance();

        protected override void OnSetInstanceStateAllocated(Marker instance)
        {
            AllocatedNotices++;
            base.OnSetInstanceStateAllocated(instance);
        }
    }

    public sealed class SparkPool : OnDemandTemplatePool<SparkPool, Marker>
    {
        /// <summary>
        /// Static because the pool is made by the first read of its instance, so there is no object
        /// to configure beforehand. It has to be set before that read, and the test clears it again
        /// because it outlives the test.
        /// </summary>
        public static Marker? Template;
        protected override Marker? _pTemplate => Template;
    }

    /// <summary>
    /// Fills in all the settings before initialising, because the clones are made from them. With a
    /// count of 0 the pool still ends up with a list, only an empty one, so the numbering loop does
    /// nothing.
    /// </summary>
    private static TemplatePool Pool(int count, Policy policy, bool track = false)
    {
        var template = new SceneObject("Ball");
        template.AddComponent<Marker>();
        template.SetActive(false);
        var pool = new SceneObject("Pool").AddComponent<TemplatePool>();
        pool._templates = new[] { new TemplatePool.TemplateInfo { _template = template, _count = count } };
        pool._onInstantiateFailed = policy;
        pool._isTrackUsage = track;
        pool.Initialize();
        // Each clone's number equals its index in creation order. This happens before any growth,
        // so a repeated number later can only come from copying.
        for (int i = 0; i < pool._instances!.Count; i++) pool._instances[i].GetComponent<Marker>()!.Id = i;
        return pool;
    }

    private static int Id(SceneObject? o) => o!.GetComponent<Marker>()!.Id;

    /// <summary>
    /// Three clones are made. After 0 and 1 go out, 0 is returned and queues behind 2, so the next
    /// two allocations give 2 and then 0.
    /// </summary>
    [Fact]
    public void HandsOutInOrder_ActivatesAndParksClones_AndReusesReturnedOnesLast()
    {
        using var host = TestHost.Create();
        var pool = Pool(3, Policy.FAIL);
        Assert.All(pool._instances!, c => Assert.False(c.ActiveSelf));
        Assert.All(pool._instances!, c => Assert.Same(pool.Transform, c.Transform.Parent));

        var a = pool.AllocateFromPool(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = pool.AllocateFromPool();
        Assert.Equal((0, 1), (Id(a), Id(b)));
        Assert.True(a!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);

        pool.ReturnToPool(a);
        Assert.False(a.ActiveSelf);
        // Returning also resets the place: the clone stood at (1, 2, 3) and is now at the pool's
        // own origin.
        Assert.Equal(System.Numerics.Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(2, Id(pool.AllocateFromPool()));
        Assert.Equal(0, Id(pool.AllocateFromPool()));   // the returned one comes last

        // All three clones are out at this point, so this covers a full return and not just that
        // of a leftover.
        pool.ReturnAllToPool();
        Assert.Equal(0, pool._pActiveCount);
        Assert.All(pool._instances!, c => Assert.False(c.ActiveSelf));
    }

    /// <summary>
    /// An empty pool that fails must keep its counts at 2 and make no clone. One that reuses the
    /// oldest gives out the very object that went out first.
    /// </summary>
    [Fact]
    public void WhenEmpty_FailHandsOutNothing_UseOldestTakesBackTheFirstOut()
    {
        using var host = TestHost.Create();
        var fail = Pool(2, Policy.FAIL);
        fail.AllocateFromPool();
        fail.AllocateFromPool();
        Assert.Null(fail.AllocateFromPool());
        Assert.Equal(2, fail._pActiveCount);
        Assert.Equal(2, fail._instances!.Count);

        var reuse = Pool(3, Policy.USE_OLDEST);
        Assert.True(reuse._pCanReuseInstances);
        var first = reuse.AllocateFromPool();
        reuse.AllocateFromPool();
        reuse.AllocateFromPool();
        int freed = 0, allocated = 0;
        // Subscribed after the first three allocations, so the counters see only the fourth.
        // Taking back an object in use raises the allocated event once and no free event.
        reuse._OnSetInstanceStateFree += _ => freed++;
        reuse._OnSetInstanceStateAllocated += _ => allocated++;
        Assert.Same(first, reuse.AllocateFromPool());
        Assert.Equal((0, 1), (freed, allocated));
        Assert.Equal(3, reuse._pActiveCount);
    }

    /// <summary>
    /// Each case starts with 4 clones and grows twice. By one: 4, 5, 6, reached with the sixth
    /// allocation. By the original count: 4, 8, 12, and by doubling: 4, 8, 16, both reached with
    /// the ninth. The numbers run 0 to 3 over and over because copies are taken from the first four
    /// clones, not from later copies.
    /// </summary>
    [Theory]
    [InlineData(Policy.GROW_BY_ONE, 6, new[] { 0, 1, 2, 3, 0, 1 })]
    [InlineData(Policy.GROW_BY_ORIG, 9, new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3 })]
    [InlineData(Policy.GROW_DOUBLE, 9, new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3 })]
    public void Growth_CopiesTheFirstMadeClonesInTurn_AndIsReported(Policy policy, int allocations, int[] copiedIds)
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            using var host = TestHost.Create();
            var pool = Pool(4, policy, track: true);
            var handedOut = new List<SceneObject?>();
            for (int i = 0; i < allocations; i++) handedOut.Add(pool.AllocateFromPool());   // two growths
            Assert.Equal(copiedIds, pool._instances!.Select(Id));
            // Grown clones are appended to the list and handed out in that order, so the
            // allocations match the front of the list.
            Assert.Equal(pool._instances!.Take(allocations), handedOut);
            Assert.All(pool._instances!.Skip(allocations), c => Assert.False(c.ActiveSelf));   // grown spares start free
            Assert.Equal(2, pool._pUsageData._growCount);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Warning &&
                l.message == "[TemplatePool:Pool] - Has grown 2 times; currSize=" + copiedIds.Length + ", origSize=4");
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// With no first clone there is nothing to copy, so growing cannot help and the allocation
    /// gives null.
    /// </summary>
    [Fact]
    public void GrowingAPoolThatMadeNoClones_HandsOutNothing_AndUsageIsReported()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            using var host = TestHost.Create();
            Assert.Null(Pool(0, Policy.GROW_BY_ORIG).AllocateFromPool());
            Assert.Null(Pool(0, Policy.GROW_BY_ONE).AllocateFromPool());

            // One of three clones is used, which leaves the 2 named in the report; the pool below
            // uses its only clone and gets the other message.
            var unused = Pool(3, Policy.FAIL, track: true);
            unused.AllocateFromPool();
            unused.ReportUsage();
            var full = Pool(1, Policy.FAIL, track: true);
            full.AllocateFromPool();
            full.ReportUsage();
            var notReady = new SceneObject("Idle").AddComponent<TemplatePool>();
            Assert.Null(notReady.AllocateFromPool());
            // Compares the whole list in order, so the two empty pools above must not have logged
            // any line with this prefix. The filter drops lines from elsewhere.
            Assert.Equal(new[]
            {
                "[TemplatePool:Pool] - Has NOT Used Some Allocations: 2",
                "[TemplatePool:Pool] - Has Used ALL Allocations, Consider Raising",
                "[TemplatePool:Idle] Not initialized",
            }, log.Lines.Select(l => l.message).Where(m => m.StartsWith("[TemplatePool", StringComparison.Ordinal)));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Five strings are made, e0 to e4, and e0 and e1 are taken. Shrinking to 1 releases the free
    /// ones from the end, 4, 3, 2, and then the newest active one, 1, which leaves e0 in use.
    /// </summary>
    [Fact]
    public void ObjectPool_ShrinksFromTheFreeEndThenTheActiveEnd_AndAnEmptyFreeListHandsOutNothing()
    {
        int made = 0;
        var released = new List<int>();
        // The counter numbers the strings in the order they are made; the release callback cuts
        // off the letter to record the number.
        var pool = new ObjectPool<string>(5, () => "e" + made++, e => released.Add(int.Parse(e[1..])));
        Assert.Equal(("e0", "e1"), (pool.Allocate(), pool.Allocate()));
        pool.Size = 1;
        Assert.Equal(new[] { 4, 3, 2, 1 }, released);
        Assert.Equal((0, 1), (pool.FreeCount, pool.ActiveCount));

        Assert.Null(pool.Allocate());
        Assert.Equal((0, 1), (pool.FreeCount, pool.ActiveCount));
        // A value that is not among the active ones is ignored and must not enter the free list.
        pool.Free("not mine");
        Assert.Equal((0, 1), (pool.FreeCount, pool.ActiveCount));

        // Growing from 1 to 4 makes e5, e6 and e7, and the two allocations take e5 and e6. The
        // predicate selects what is freed, so e0 and e5 go and e6 stays.
        pool.Size = 4;
        pool.Allocate();
        pool.Allocate();
        pool.FreeSome(e => e != "e6");
        Assert.Equal(new[] { "e6" }, pool.ActiveObjects);
    }

    /// <summary>
    /// Clones may be made ahead of time only if the setting allows it and the scene is not yet
    /// running. Each refusal returns false and logs one error.
    /// </summary>
    [Fact]
    public void OfflineClones_AreMadeWhileTheSceneIsBuilt_AndRefusedOnceItRuns()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            TemplatePool? pool = null;
            using var host = TestHost.Create(build: _ =>
            {
                var template = new SceneObject("Rock");
                pool = new SceneObject("Pool").AddComponent<TemplatePool>();
                pool._templates = new[] { new TemplatePool.TemplateInfo { _template = template, _count = 2 } };
                Assert.False(pool.OfflineCreateInstances());          // not allowed by its settings
                pool._isCreateOffline = true;
                Assert.True(pool.OfflineCreateInstances());
                pool._initType = TemplatePool.EInitializeType.START;
            });
            // A copy of the list taken before the first step, so that the check below proves the
            // start-up kept these clones and did not make new ones.
            var stored = pool!._instances!.ToList();
            host.Step();
            Assert.True(pool._pIsInitialised);
            Assert.Same(stored[0], pool.AllocateFromPool());
            Assert.False(pool.OfflineDestroyInstances());
            // The prefix is cut by its length, which relies on each error line coming from the
            // pool named Pool.
            Assert.Equal(new[] { "Offline create not allowed by settings", "Offline destroy not allowed when playing" },
                log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message["[TemplatePool:Pool] ".Length..]));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// The manager is initialised by the facade through a proxy that points at it, not by the test.
    /// After two frames both the manager and its pool must be ready.
    /// </summary>
    [Fact]
    public void InstanceManager_TracksInstancesInUse_AndStartsAsAStartupJob()
    {
        MarkerManager? manager = null;
        TemplatePool? pool = null;
        using var host = TestHost.Create(build: _ =>
        {
            new SceneObject("Startup").AddComponent<InitialisationFacade>();
            var template = new SceneObject("Ball");
            template.AddComponent<Marker>();
            pool = new SceneObject("Pool").AddComponent<TemplatePool>();
            pool._templates = new[] { new TemplatePool.TemplateInfo { _template = template, _count = 2 } };
            var o = new SceneObject("Manager");
            manager = o.AddComponent<MarkerManager>();
            manager._initType = TemplatePool.EInitializeType.INIT_FACADE;
            manager._templatePool = pool;
            o.AddComponent<InitialisationProxy>()._targetScript = manager;
        });
        Assert.False(manager!._pIsInitialized);
        host.StepFrames(2);
        Assert.True(manager._pIsInitialized);
        Assert.True(pool!._pIsInitialised);

        var a = manager.Create()!;
        var b = manager.Create()!;
        // The pool holds two clones and its policy is left at the default, so a third request
        // gives null.
        Assert.Null(manager.Create());
        Assert.Equal(new[] { a, b }, manager._pInstances);
        Assert.Same(manager, a.Destroyer);
        Assert.Equal(1, a.Created);

        // The manager made itself the destroyer. Destroying through it unlinks the instance,
        // notifies it once, clears its destroyer and deactivates the object.
        a.Destroyer!.DestroyObject(a);
        Assert.Equal(new[] { b }, manager._pInstances);
        Assert.Equal(1, a.Destroyed);
        Assert.Null(a.Destroyer);
        Assert.False(a.SceneObject.ActiveSelf);
        manager.DestroyAllInstances();
        Assert.Empty(manager._pInstances);
        Assert.Equal(0, pool._pActiveCount);
    }

    [Fact]
    public void InstanceManager_OverAPoolThatReusesTheOldest_RestartsItAsTheNewest()
    {
        using var host = TestHost.Create();
        var pool = Pool(2, Policy.USE_OLDEST);
        var manager = new SceneObject("Manager").AddComponent<MarkerManager>();
        manager._templatePool = pool;
        manager.Initialize();
        var a = manager.Create()!;
        var b = manager.Create()!;
        Assert.Same(a, manager.Create());
        Assert.Equal(new[] { b, a }, manager._pInstances);
        Assert.Equal((2, 1), (a.Created, a.Destroyed));
        Assert.Same(b, manager.Create());
        Assert.Equal(new[] { a, b }, manager._pInstances);
    }

    [Fact]
    public void InstanceManager_GivenANewPool_NoLongerHearsTheOldOne()
    {
        using var host = TestHost.Create();
        var old = Pool(2, Policy.FAIL);
        var manager = new SceneObject("Manager").AddComponent<MarkerManager>();
        manager._templatePool = old;
        manager.Initialize();
        old.AllocateFromPool();
        Assert.Equal(1, manager.AllocatedNotices);
        var replacement = Pool(2, Policy.FAIL);
        manager.SetTemplatePool(replacement);
        old.AllocateFromPool();
        Assert.Equal(1, manager.AllocatedNotices);
        replacement.AllocateFromPool();
        Assert.Equal(2, manager.AllocatedNotices);
    }

    [Fact]
    public void Growth_CopiesAFirstMadeClone_NeverAGrownOne()
    {
        using var host = TestHost.Create();
        var pool = Pool(2, Policy.GROW_BY_ORIG);
        for (int i = 0; i < 3; i++) pool.AllocateFromPool();   // grows by two copies of clones 0 and 1
        foreach (var grown in pool._instances!.Skip(2)) grown.GetComponent<Marker>()!.Id += 100;
        for (int i = 0; i < 2; i++) pool.AllocateFromPool();   // grows again
        Assert.Equal(new[] { 0, 1, 100, 101, 0, 1 }, pool._instances!.Select(Id));
    }

    /// <summary>
    /// The template must be in place before the first read of the instance, since that read makes
    /// the pool and its clones.
    /// </summary>
    [Fact]
    public void OnDemandPool_IsMadeOnFirstUse_With16NamedClones_AndDoublesWhenEmpty()
    {
        using var host = TestHost.Create();
        var template = new SceneObject("Spark");
        SparkPool.Template = template.AddComponent<Marker>();
        try
        {
            var pool = SparkPool._pInstance;
            Assert.Same(pool, SparkPool._pInstance);
            Assert.Equal(nameof(SparkPool), pool.Name);
            Assert.Equal("DontDestroyOnLoad", pool.SceneObject.Scene.Name);
            Assert.Equal(SparkPool.INIT_POOL_SIZE, pool._instances!.Count);
            Assert.All(pool._instances, c => Assert.Equal("Spark (Clone)", c.Name));
            var spark = pool.InstantiateTyped();
            Assert.NotNull(spark);
            // With the one above this makes 17 allocations from 16 clones, so the last one doubles
            // the pool to 32.
            for (int i = 1; i <= 16; i++) pool.InstantiateTyped();
            Assert.Equal(32, pool._instances.Count);
            pool.Destroy(spark);
            Assert.False(spark!.SceneObject.ActiveSelf);
        }
        finally { SparkPool.Template = null; }
    }
}
