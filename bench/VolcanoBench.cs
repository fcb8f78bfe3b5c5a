using System.Diagnostics;
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.Bench;

/// <summary>
/// A scripted island without a window: eruptions all over the build area keep a few hundred balls in flight until
/// 5,000 (or <c>--balls N</c>) have settled, then run on for a while. Prints the CPU time of each frame's simulation
/// (every update and physics step) by phase, the allocation per frame once the island's objects all exist, and the
/// peak memory. <c>--seed S</c> seeds the game's random source (5 by default).
/// Usage: volcano [--seed S] [--balls N]
/// </summary>
public static class VolcanoBench
{
    private const int DefaultSettled = 5000;
    private const int SteadyFrames = 1800;
    // Frames allowed per settled ball wanted: 5,000 take about 50,000.
    private const int MaxFramesPerBall = 18;
    private const int InFlightTarget = 300;

    private sealed class Phase(string name)
    {
        public readonly string Name = name;
        public readonly FrameTimer Timer = new();
        public readonly FrameTimer Engine = new();
        public readonly FrameTimer Library = new();
        // The frames by how many physics steps they took (75 steps a second against 60 frames: every fourth takes two).
        public readonly FrameTimer OneStep = new(), TwoSteps = new();
        public readonly long[] Parts = new long[5];
        public readonly List<double> Raw = new();
        // The same copies stepped once after each of the game's next frames instead of in a loop of their own.
        public readonly List<double> Interleaved = new();
        // The library's stages, summed over the steps after which they were read: ours, and the copies' in a loop.
        public readonly Dictionary<string, double> OurStages = new(), CopyStages = new();
        public int OurStageSteps, CopyStageSteps;
        public long OurContacts, CopyContacts, OurActive, CopyActive, OurPairs, CopyPairs;

        public void AddStages(Jitter2.World world, bool ours)
        {
            foreach (var (stage, ms) in RawWorld.StageTimes(world))
                (ours ? OurStages : CopyStages)[stage] = (ours ? OurStages : CopyStages).GetValueOrDefault(stage) + ms;
            var data = world.RawData;
            long pairs = world.DynamicTree.HashSetInfo.Item2;
            if (ours) OurPairs += pairs;
            else CopyPairs += pairs;
            if (ours)
            {
                OurStageSteps++;
                OurContacts += data.ActiveContacts.Length;
                OurActive += data.ActiveRigidBodies.Length;
            }
            else
            {
                CopyStageSteps++;
                CopyContacts += data.ActiveContacts.Length;
                CopyActive += data.ActiveRigidBodies.Length;
            }
        }
        public long EngineTicks, LibraryTicks, Steps;
        public int MinInFlight = int.MaxValue, MaxInFlight;
        public long InFlightSum;

        public void Add(float ms, int inFlight, PhysicsTimings before, PhysicsTimings after)
        {
            Timer.Add(ms);
            long steps = after.Steps - before.Steps;
            if (steps == 1) OneStep.Add(ms);
            else if (steps == 2) TwoSteps.Add(ms);
            Engine.Add((float)PhysicsTimings.Milliseconds(after.EngineTicks - before.EngineTicks));
            Library.Add((float)PhysicsTimings.Milliseconds(after.LibraryTicks - before.LibraryTicks));
            Parts[0] += after.SyncTicks - before.SyncTicks;
            Parts[1] += after.PrepareTicks - before.PrepareTicks;
            Parts[2] += after.WriteBackTicks - before.WriteBackTicks;
            Parts[3] += after.PoseWrites - before.PoseWrites;
            Parts[4] += after.Steps - before.Steps;
            EngineTicks += after.EngineTicks - before.EngineTicks;
            LibraryTicks += after.LibraryTicks - before.LibraryTicks;
            Steps += after.Steps - before.Steps;
            MinInFlight = Math.Min(MinInFlight, inFlight);
            MaxInFlight = Math.Max(MaxInFlight, inFlight);
            InFlightSum += inFlight;
        }
    }

    public static int Run(string[] args)
    {
        int seed = 5, target = DefaultSettled;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seed" && int.TryParse(args[i + 1], out int s)) seed = s;
            else if (args[i] == "--balls" && int.TryParse(args[i + 1], out int b) && b >= 1500) target = b;
            else if (args[i] is "--seed" or "--balls")
            {
                Console.Error.WriteLine($"volcano: {args[i]} takes a whole number{(args[i] == "--balls" ? " of at least 1500" : "")}, not '{args[i + 1]}'.");
                return 2;
            }
        }
        var options = new HostOptions { FixedStepsPerSecond = Game.GlobalValues.Physics.STEPS_PER_SECOND, Seed = seed, InMemorySettings = true, FrameDeltaTime = 1.0 / 60.0 };
        using var host = new HeadlessHost(options);
        host.Load(DefaultScene.Name, _ => DefaultScene.Build(effects: true));
        host.Step();
        var volcano = VolcanoManager._pInstance!;
        volcano.SetMaxMagma(1_000_000);
        var random = new RandomSource(11);
        var physics = host.Runtime.GetSystem<PhysicsWorld>()!;
        var timingsBefore = new PhysicsTimings();

        var few = new Phase("few settled (< 500)");
        var thousand = new Phase("1,000-1,500 settled");
        var five = new Phase($"{target:N0}+ settled");
        float spread = IslandStaging.SpreadFor(target);
        Console.WriteLine($"volcano: seed {seed}, to {target} settled");
        long steadyBytes = 0, steadyLibraryBytes = 0, steadyFrames = 0, steadyMaxBytes = 0, steadyZeroFrames = 0;
        int frame = 0, framesAtTarget = 0, eruptions = 0;
        var wall = Stopwatch.StartNew();
        RawWorld.Replica? interleaved = null;
        int interleavedLeft = 0;

        int maxFrames = MaxFramesPerBall * target;
        while (frame < maxFrames && framesAtTarget < SteadyFrames)
        {
            int inFlight = volcano._pActiveMagmas.Count;
            int settled = Settled(volcano);
            if (inFlight < InFlightTarget - 60 && volcano._pMagmaSources.Count < 4)
            {
                EruptSomewhere(volcano, random, spread);
                eruptions++;
            }

            int objectsBefore = volcano._pMagmaBallObjectsCreated;
            int sourcesBefore = eruptions;
            int runningBefore = volcano._pMagmaSources.Count;
            physics.Timings.CopyTo(timingsBefore);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Runtime.Step(options.FrameDeltaTime);
            float ms = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            frame++;

            // Measured phases need a good number of balls in the air.
            if (inFlight >= 200)
            {
                var t = physics.Timings;
                if (settled < 500) few.Add(ms, inFlight, timingsBefore, t);
                else if (settled is >= 1000 and < 1500) thousand.Add(ms, inFlight, timingsBefore, t);
                else if (settled >= target)
                {
                    five.Add(ms, inFlight, timingsBefore, t);
                    if (t.Steps > timingsBefore.Steps) five.AddStages(physics.World, ours: true);
                    // The baseline, between frames: this moment's content copied into a raw physics world.
                    if (five.Timer.Count % 300 == 150)
                    {
                        interleaved?.Dispose();
                        interleaved = new RawWorld.Replica(physics, (float)host.Runtime.FixedDeltaTime);
                        for (int i = 0; i < 6; i++)
                        {
                            five.Raw.Add(interleaved.Step((float)host.Runtime.FixedDeltaTime));
                            five.AddStages(interleaved.World, ours: false);
                        }
                        interleavedLeft = 12;
                    }
                    else if (interleaved != null)
                    {
                        five.Interleaved.Add(interleaved.Step((float)host.Runtime.FixedDeltaTime));
                        if (--interleavedLeft == 0)
                        {
                            interleaved.Dispose();
                            interleaved = null;
                        }
                    }
                }
            }
            if (settled >= target)
            {
                framesAtTarget++;
                // Steady state: no ball object made and no eruption made or ended (destroyed) this frame.
                if (volcano._pMagmaBallObjectsCreated == objectsBefore && eruptions == sourcesBefore
                    && volcano._pMagmaSources.Count >= runningBefore)
                {
                    steadyBytes += bytes;
                    steadyLibraryBytes += physics.Timings.LibraryBytes - timingsBefore.LibraryBytes;
                    steadyFrames++;
                    steadyMaxBytes = Math.Max(steadyMaxBytes, bytes);
                    if (bytes == 0) steadyZeroFrames++;
                }
            }
            if (frame % 3000 == 0)
                Console.WriteLine($"  frame {frame}: {settled} settled, {inFlight} in flight, {volcano._pMagmaBallObjectsCreated} ball objects, {wall.Elapsed.TotalSeconds:0}s");
        }

        Console.WriteLine($"frames {frame}, eruptions {eruptions}, settled {Settled(volcano)}, ball objects {volcano._pMagmaBallObjectsCreated}, " +
                          $"buried and reused {volcano._pDisabledMagmas.Count} waiting, wall {wall.Elapsed.TotalSeconds:0.0}s");
        Console.WriteLine("simulation CPU per frame (updates + physics), ms:");
        foreach (var p in new[] { few, thousand, five })
        {
            if (p.Timer.Count == 0)
            {
                Console.WriteLine($"  {p.Name,-22} no frames");
                continue;
            }
            Console.WriteLine($"  {p.Name,-22} p50 {p.Timer.Percentile(50),6:0.000}  p95 {p.Timer.Percentile(95),6:0.000}  max {p.Timer.Max,7:0.000}" +
                              $"  ({p.Timer.Count} frames, {p.MinInFlight}-{p.MaxInFlight} in flight, mean {p.InFlightSum / p.Timer.Count})");
            double n = p.Timer.Count;
            Console.WriteLine($"    one-step frames p50 {p.OneStep.Percentile(50):0.000} p95 {p.OneStep.Percentile(95):0.000} ({p.OneStep.Count}); " +
                              $"two-step frames p50 {p.TwoSteps.Percentile(50):0.000} p95 {p.TwoSteps.Percentile(95):0.000} ({p.TwoSteps.Count})");
            if (p.Raw.Count > 0)
            {
                double ours = PhysicsTimings.Milliseconds(p.EngineTicks + p.LibraryTicks) / p.Steps;
                double own = PhysicsTimings.Milliseconds(p.EngineTicks) / p.Steps;
                double raw = BenchMath.Median(p.Raw);
                Console.WriteLine($"    physics a step (mean): ours {ours:0.000} ms (library {ours - own:0.000}, our own work {own:0.000}); " +
                                  $"baseline, the same content in a raw world: {raw:0.000} ms (median of {p.Raw.Count}); " +
                                  $"ratio ours/raw {ours / raw:0.00}, our own work/raw {own / raw:0.00}");
                if (p.Interleaved.Count > 0)
                {
                    // The library's step in our world against the same copies stepped between the game's frames,
                    // where the frame's other work has had the caches meanwhile, as it has for our own step.
                    double between = BenchMath.Median(p.Interleaved);
                    Console.WriteLine($"    the copies stepped once after each game frame instead: {between:0.000} ms (median of {p.Interleaved.Count}); " +
                                      $"library in our world / copy between frames {(ours - own) / between:0.00}, copy between frames / copy in a loop {between / raw:0.00}");
                }
            }
            if (p.OurStageSteps > 0 && p.CopyStageSteps > 0)
            {
                // Where the library's time goes, stage by stage (its own timings of a step), ours against the copies'.
                Console.WriteLine($"    library stages, ms a step, ours / copy: " + string.Join(", ", p.OurStages.Keys.Select(k =>
                    $"{k} {p.OurStages[k] / p.OurStageSteps:0.000}/{p.CopyStages.GetValueOrDefault(k) / p.CopyStageSteps:0.000}")) +
                    $"; active contacts {p.OurContacts / p.OurStageSteps}/{p.CopyContacts / p.CopyStageSteps}, active bodies {p.OurActive / p.OurStageSteps}/{p.CopyActive / p.CopyStageSteps}, " +
                    $"broad-phase pairs {p.OurPairs / p.OurStageSteps}/{p.CopyPairs / p.CopyStageSteps}");
            }
            Console.WriteLine($"    physics a frame: library step p50 {p.Library.Percentile(50):0.000} p95 {p.Library.Percentile(95):0.000}; engine's own p50 {p.Engine.Percentile(50):0.000} p95 {p.Engine.Percentile(95):0.000}" +
                              $" (mean/frame: sync {PhysicsTimings.Milliseconds(p.Parts[0]) / n:0.000}, prepare {PhysicsTimings.Milliseconds(p.Parts[1]) / n:0.000}, write-back {PhysicsTimings.Milliseconds(p.Parts[2]) / n:0.000}; {p.Parts[3] / n:0} pose writes, {p.Parts[4] / n:0.00} steps)");
        }
        Console.WriteLine(steadyFrames == 0
            ? "steady-state allocation: no frames"
            : $"steady-state allocation: {steadyBytes / (double)steadyFrames:0.0} bytes/frame mean, {steadyMaxBytes} max, " +
              $"{steadyZeroFrames * 100.0 / steadyFrames:0.0}% of frames allocate nothing ({steadyFrames} frames); " +
              $"of the mean, {steadyLibraryBytes / (double)steadyFrames:0.0} bytes/frame inside the physics library's step");
        Console.WriteLine($"peak memory: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0} MB working set, " +
                          $"{GC.GetTotalMemory(false) / (1024.0 * 1024.0):0} MB managed now");
        return 0;
    }


    /// <summary>
    /// A ball counts as settled in any of three states: settling, surfacing or complete.
    /// </summary>
    private static int Settled(VolcanoManager v) => v._pSettlingMagmas.Count + v._pSurfacingMagmas.Count + v._pCompleteMagmas.Count;

    // A strong eruption on top of whatever lies at a random spot. The spots spread wider than a player may press
    // (the build radius): buried rock recycles itself, so the rock within the radius alone levels off near 2,600.
    // (See IslandStaging.SpreadFor.)
    private static void EruptSomewhere(VolcanoManager volcano, RandomSource random, float spread)
    {
        var u = random.InsideUnitCircle() * spread;
        var top = new Vector3(u.X, 200f, u.Y);
        var at = Physics.Raycast(top, -Vector3.UnitY, out var hit, 400f, GlobalValues.Layers.MASK_STATIC_GEOMETRY) ? hit.Point : new Vector3(u.X, 0f, u.Y);
        volcano.StartEruption(at, -Vector3.UnitY, random.Range(0.6f, 1f));
    }
}
