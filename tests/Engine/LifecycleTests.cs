/*
 * Pins down the order in which the engine calls component methods, and how frames, fixed steps and
 * game time relate. Small probe components write each call they receive to a list, and the tests
 * compare that list after loading a scene or stepping the host. Recorder's list is static and
 * shared by its tests, so each of them clears it before building its host. Other probes write to a
 * list handed to them by the test.
 */
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that calls from several objects land in one sequence, which is what makes
        /// their relative order visible.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        /// <summary>
        /// The tag is set only after AddComponent returns, so a call made during AddComponent is
        /// recorded under the object's name.
        /// </summary>
        private string T => Tag.Length > 0 ? Tag : Name;
        protected override void Awake() => Calls.Add($"{T}.Awake");
        protected override void OnEnable() => Calls.Add($"{T}.OnEnable");
        protected override void Start() => Calls.Add($"{T}.Start");
        protected override void FixedUpdate() => Calls.Add($"{T}.Fixed");
        protected override void Update() => Calls.Add($"{T}.Update");
        protected override void LateUpdate() => Calls.Add($"{T}.Late");
        protected override void OnDisable() => Calls.Add($"{T}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{T}.OnDestroy");
    }

    private static Recorder Add(SceneObject o, string tag)
    {
        var r = o.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void SceneLoad_AwakesEveryComponentInHierarchyOrderBeforeAnyStart_AndLateFollowsAllUpdates()
    {
        Recorder.Calls.Clear();
        using var host = TestHost.Create(build: scene =>
        {
            var a = new SceneObject("a");
            Add(a, "a");
            var b = new SceneObject("b", a.Transform);
            Add(b, "b");
            var hidden = new SceneObject("hidden");
            // Deactivated before the component is added, so the component never sees an active
            // object; it still gets Awake but no OnEnable.
            hidden.SetActive(false);
            Add(hidden, "h");
        }, frameDt: 1.0 / 75.0);
        // Awake and OnEnable run as a pair for each component, so a is already enabled when b
        // awakes.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "h.Awake" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // A frame of 1/75 s matches the fixed step, so exactly one FixedUpdate per component is
        // expected.
        host.Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late" }, Recorder.Calls);
    }

    private sealed class Persister : Component
    {
        /// <summary>
        /// Moves its root out of the loading scene while that scene's roots are still being
        /// awakened; a loop that relied on unchanged positions would skip the next root.
        /// </summary>
        protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);
    }

    [Fact]
    public void SceneLoad_AwakesTheRootAfterOneThatAwakeMovedToThePersistentScene()
    {
        Recorder.Calls.Clear();
        using var host = TestHost.Create(build: _ =>
        {
            new SceneObject("keeper").AddComponent<Persister>();
            Add(new SceneObject("next"), "next");
        });
        // The object after the keeper must still get its calls.
        Assert.Equal(new[] { "next.Awake", "next.OnEnable" }, Recorder.Calls);
        Assert.NotNull(host.Runtime.PersistentScene.FindRoot("keeper"));
    }

    [Fact]
    public void InactiveObjects_GetNoCalls_AndReactivationEnablesAndStartsOnce()
    {
        Recorder.Calls.Clear();
        SceneObject? obj = null;
        using var host = TestHost.Create(build: _ =>
        {
            obj = new SceneObject("o");
            Add(obj, "o");
        });
        // Uses up the first Start, so that a second one after reactivation would show.
        host.Step();
        obj!.SetActive(false);
        Recorder.Calls.Clear();
        host.StepFrames(3);
        Assert.Empty(Recorder.Calls);

        obj.SetActive(true);
        host.Step();
        Assert.Equal("o.OnEnable", Recorder.Calls[0]);
        Assert.DoesNotContain("o.Start", Recorder.Calls);
        Assert.Contains("o.Update", Recorder.Calls);
    }

    [Fact]
    public void ChildOfInactiveParent_StartsOnlyWhenParentActivates()
    {
        Recorder.Calls.Clear();
        SceneObject? parent = null;
        using var host = TestHost.Create(build: _ =>
        {
            parent = new SceneObject("p");
            parent.SetActive(false);
            Add(new SceneObject("c", parent.Transform), "c");
        });
        host.StepFrames(2);
        Assert.Equal(new[] { "c.Awake" }, Recorder.Calls);
        Assert.False(parent!.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
        // The child's own flag stays true; only the parent keeps it from being active in the
        // hierarchy.
        Assert.True(parent.Transform.GetChild(0).SceneObject.ActiveSelf);

        parent.SetActive(true);
        host.Step();
        // Fixed calls are left out because their number depends on how much time has accumulated.
        // The list is not cleared after loading, so it still begins with the single Awake from
        // then.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.Late" }, Recorder.Calls.Where(c => !c.EndsWith("Fixed")));
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_WithDisableBeforeDestroy()
    {
        Recorder.Calls.Clear();
        SceneObject? obj = null;
        using var host = TestHost.Create(build: _ =>
        {
            obj = new SceneObject("o");
            Add(obj, "o");
            Add(new SceneObject("child", obj.Transform), "c");
        });
        host.Step();
        SceneObject.Destroy(obj!);
        // Destroy only marks the object here; it goes at the end of the next stepped frame.
        Assert.False(obj!.IsDestroyed);
        Recorder.Calls.Clear();
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.True(SceneObject.IsNullOrDestroyed(obj));
        int lastUpdate = Recorder.Calls.LastIndexOf("c.Late");
        Assert.True(lastUpdate >= 0, "the object still runs in the frame it was destroyed in");
        // Both sides are sorted, so this compares which calls follow the last LateUpdate, each
        // exactly once, and not their sequence.
        Assert.Equal(new[] { "o.OnDisable", "c.OnDisable", "o.OnDestroy", "c.OnDestroy" }.OrderBy(s => s), Recorder.Calls.Skip(lastUpdate + 1).OrderBy(s => s));
        Assert.Empty(host.Runtime.ActiveScene.Roots);
    }

    [Fact]
    public void ComponentAddedMidFrame_StartsNextFrameBeforeItsFirstUpdate()
    {
        Recorder.Calls.Clear();
        using var host = TestHost.Create(build: _ => new SceneObject("spawner").AddComponent<Spawner>());
        host.Step();
        // The object is created during Update, so it gets Awake and OnEnable at once but neither
        // Start nor LateUpdate in that frame.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step();
        // Start comes first in the next frame, ahead of any fixed step as well.
        Assert.Equal("late.Start", Recorder.Calls[0]);
    }

    private sealed class Spawner : Component
    {
        private bool _done;
        protected override void Update()
        {
            // Without this guard each later frame would spawn another object and add its calls to
            // the list.
            if (_done) return;
            _done = true;
            Add(new SceneObject("late"), "late");
        }
    }

    [Fact]
    public void FixedSteps_FollowTheAccumulator()
    {
        using var host = TestHost.Create(build: _ => { });
        // 75 steps a second against 60 frames: 1.25 steps per frame on average.
        host.StepFrames(60);
        Assert.Equal(75, host.Runtime.FixedStepCount);
        // Four more frames bring exactly five steps: 64 × 1.25 = 80, with no fraction lost between
        // frames.
        host.StepFrames(4);
        Assert.Equal(80, host.Runtime.FixedStepCount);
        Assert.Equal(64, host.Runtime.FrameCount);
        Assert.Equal(64 / 60.0, host.Runtime.GameTime, 9);
    }

    [Fact]
    public void DeltaTime_IsTheFixedStepInsideFixedUpdate_AndRealTimeIsPositiveAtStart()
    {
        var probe = new List<(float dt, bool fixedStep)>();
        // Begins negative, so the check below also fails if Start never runs.
        float realAtStart = -1;
        using var host = TestHost.Create(build: _ =>
        {
            var p = new SceneObject("p").AddComponent<TimeProbe>();
            // Set after AddComponent but before the first step, which is when Start and the
            // updates read these fields.
            p.Seen = probe;
            p.OnStart = () => realAtStart = GameTime.RealtimeSinceStartup;
        });
        host.Step();
        Assert.True(realAtStart > 0f);
        Assert.Contains((1f / 75f, true), probe);
        Assert.Contains((1f / 60f, false), probe);
    }

    private sealed class TimeProbe : Component
    {
        public List<(float, bool)> Seen = new();
        public Action? OnStart;
        protected override void Start() => OnStart?.Invoke();
        /// <summary>
        /// Reads the same property as Update does; the flag records which value the engine supplied
        /// in each phase.
        /// </summary>
        protected override void FixedUpdate() => Seen.Add((GameTime.DeltaTime, true));
        protected override void Update() => Seen.Add((GameTime.DeltaTime, false));
    }

    [Fact]
    public void LongFrame_IsClampedToTheLargestDelta()
    {
        using var host = TestHost.Create(build: _ => { }, frameDt: 2.0);
        host.Step();
        // The 2 s frame counts as 0.1 s. That holds 7.5 fixed steps, and only the 7 whole ones
        // run.
        Assert.Equal(0.1, host.Runtime.GameTime, 9);
        Assert.Equal(7, host.Runtime.FixedStepCount); // 0.1 s at 75 Hz
    }

    [Fact]
    public void PauseAndQuit_ReachActiveComponents()
    {
        var events = new List<string>();
        var host = TestHost.Create(build: _ =>
        {
            var a = new SceneObject("a").AddComponent<AppProbe>();
            a.Events = events;
            var b = new SceneObject("b");
            b.AddComponent<AppProbe>().Events = events;
            b.SetActive(false);
        });
        host.Step();
        host.Runtime.SetPaused(true);
        // Repeating the current state must not send a second event.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        // Disposed by hand instead of with using, because the quit and destroy events must be in
        // the list before it is compared.
        host.Dispose();
        // The inactive object gets neither pause nor quit, but it is destroyed like the other,
        // hence two destroy entries.
        Assert.Equal(new[] { "pause:True", "pause:False", "quit", "destroy", "destroy" }, events);
    }

    private sealed class AppProbe : Component
    {
        public List<string> Events = new();
        protected override void OnApplicationPause(bool paused) => Events.Add($"pause:{paused}");
        protected override void OnApplicationQuit() => Events.Add("quit");
        protected override void OnDestroy() => Events.Add("destroy");
    }

    [Fact]
    public void MainThreadQueue_RunsPostedActionsAtTheNextFrame()
    {
        using var host = TestHost.Create(build: _ => { });
        int ran = 0;
        var t = new Thread(() => MainThread.Post(() => ran++));
        t.Start();
        // Waiting for the thread ensures the action is already queued, so the 0 below shows that
        // posting does not run it.
        t.Join();
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }
}
