/*
 * Builds a synthetic island in a headless host, then times physics steps, mesh refreshes of one
 * ground tile and spatial queries, printing the figures to the console. Run drives it all: Build
 * fills the lists of tiles, balls and settling balls, and StepBench, TileBench and QueryBench then
 * work on that same scene in turn, so each finds it as the one before left it. One seeded random
 * source is handed through most of the code, so adding or reordering draws changes the scene and
 * the motion that follow. Stats formats the timing samples for the three benches.
 */
using System.Diagnostics;
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Bench;

/// <summary>
/// The island at its busiest, as the volcano leaves it: a 10 × 10 grid of 11 × 11-vertex ground tiles (100 × 100
/// units) raised into a hill, 5,000 settled balls, 100 balls settling (static, sinking into place and spreading a
/// few millimetres a step) and 300 balls in flight kept awake, a third of them freezing (turned every step).
/// Measures a physics step against the same content in a raw physics-library world (the baseline), a tile refresh
/// and the queries. Goals: our layer's own work at most 0.3 × the library's step; a tile refresh under 1 ms
/// without garbage.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Tiles counts along one side, so there are 100 in all. Eleven vertices make ten one-unit
    /// cells, which matches the ten-unit spacing Build uses, so neighbouring tiles meet without
    /// gaps.
    /// </summary>
    private const int Tiles = 10, TileVertices = 11, StaticBalls = 5000, SettlingBalls = 100, AwakeBalls = 300;
    private const int SettleSteps = 375; // five seconds at 75 steps a second

    /// <summary>
    /// One ball on its way from Start to End; Phase is the number of steps it has done, from 0 to
    /// SettleSteps.
    /// </summary>
    private sealed class Settling(SphereCollider ball, int phase)
    {
        public readonly SphereCollider Ball = ball;
        public int Phase = phase;
        public Vector3 Start, End;
    }

    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = Game.GlobalValues.Physics.STEPS_PER_SECOND, Seed = 1, InMemorySettings = true });
        var rand = new Random(1);
        var tiles = new List<MeshCollider>();
        var balls = new List<Rigidbody>();
        var settling = new List<Settling>();
        host.Load("PhysicsBench", _ => Build(rand, tiles, balls, settling));
        var world = host.Runtime.GetSystem<PhysicsWorld>()!;
        long t0 = Stopwatch.GetTimestamp();
        // The first step after loading is timed alone, which keeps its cost out of the step
        // statistics.
        host.Step();
        Console.WriteLine($"first frame after the load: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
        foreach (var rb in balls) KeepAwake(rb);
        float dt = (float)host.Runtime.FixedDeltaTime;

        Console.WriteLine($"scene: {tiles.Count} tiles ({tiles.Sum(t => t.TriangleCount)} triangles), {StaticBalls} settled balls, " +
                          $"{SettlingBalls} settling, {AwakeBalls} awake balls ({AwakeBalls / 3} freezing), dt {dt * 1000:F2} ms");
        StepBench(world, balls, settling, rand, dt, threads: 1, withBaseline: true);
        // Half the processors but at least two: 16 give 8 threads, and a single one still gives 2.
        // The baseline is left out because the run before has already printed it.
        StepBench(world, balls, settling, rand, dt, threads: Math.Max(2, Environment.ProcessorCount / 2), withBaseline: false);
        // StepBench leaves its thread count set, so it is put back to one before the tile and
        // query timings.
        world.ThreadCount = 1;
        TileBench(tiles);
        QueryBench(tiles, rand);
    }

    /// <summary>
    /// A cone 6 high in the middle that loses 0.3 per unit of distance and is flat from radius 20
    /// outwards. At (3, 4) the distance is 5, so the height is 6 - 1.5 = 4.5.
    /// </summary>
    private static float HillHeight(float x, float z) => MathF.Max(0f, 6f - MathF.Sqrt(x * x + z * z) * 0.3f);

    private static void Build(Random rand, List<MeshCollider> tiles, List<Rigidbody> balls, List<Settling> settling)
    {
        Physics.Room = Game.GlobalValues.Physics.ROOM;
        for (int i = 0; i < Tiles; i++)
            for (int j = 0; j < Tiles; j++)
            {
                var o = new SceneObject($"tile {i},{j}") { Layer = 10 };
                // The position is the tile's centre: centres run from -50 to 40, so with five
                // units to each side the ground spans -55 to 45 on both axes.
                var at = new Vector3(-50 + 10 * i, 0, -50 + 10 * j);
                o.Transform.Position = at;
                var c = o.AddComponent<MeshCollider>();
                c.SharedMesh = Grid(at);
                tiles.Add(c);
            }
        for (int k = 0; k < StaticBalls; k++)
        {
            var p = Disc(rand, 20f);
            var o = new SceneObject("rock") { Layer = 9 };
            o.Transform.Position = new Vector3(p.X, HillHeight(p.X, p.Y) + (float)rand.NextDouble() * 1.5f, p.Y);
            o.Transform.LocalScale = new Vector3(1.75f, 1, 1.75f);
            o.AddComponent<SphereCollider>();
        }
        for (int k = 0; k < SettlingBalls; k++)
        {
            var o = new SceneObject("settling") { Layer = 9 };
            // Staggers the starting phases in whole steps (0, 3, 7, 11 and so on up to 371), so
            // that the balls do not all finish and restart in the same step.
            var s = new Settling(o.AddComponent<SphereCollider>(), k * SettleSteps / SettlingBalls);
            NewSettlingPath(s, rand);
            settling.Add(s);
        }
        for (int k = 0; k < AwakeBalls; k++)
        {
            var p = Disc(rand, 16f);
            var o = new SceneObject("ball") { Layer = 8 };
            o.Transform.Position = new Vector3(p.X, HillHeight(p.X, p.Y) + 2 + (float)rand.NextDouble() * 8f, p.Y);
            o.AddComponent<SphereCollider>();
            var rb = o.AddComponent<Rigidbody>();
            rb.Drag = 1f;
            rb.AngularDrag = 10000f;
            rb.Velocity = new Vector3((float)rand.NextDouble() * 6 - 3, (float)rand.NextDouble() * 10, (float)rand.NextDouble() * 6 - 3);
            balls.Add(rb);
        }
    }

    // A ball that froze somewhere on the hill: it sinks half a unit and a quarter of its height into place.
    private static void NewSettlingPath(Settling s, Random rand)
    {
        var p = Disc(rand, 18f);
        float ground = HillHeight(p.X, p.Y);
        s.Start = new Vector3(p.X, ground + 0.5f + (float)rand.NextDouble(), p.Y);
        // The start lies 0.5 to 1.5 above the ground, so the drop is 0.625 to 0.875, and the
        // ball's centre ends between 0.125 below the ground and 0.625 above it.
        s.End = s.Start - new Vector3(0f, 0.5f + 0.25f * (s.Start.Y - ground), 0f);
        var t = s.Ball.Transform;
        // Uses the current phase, so a ball that Build starts halfway is placed halfway. Its scale
        // is reset to one here and catches up with the phase at the next SettleStep.
        t.Position = Vector3.Lerp(s.Start, s.End, s.Phase / (float)SettleSteps);
        t.LocalScale = Vector3.One;
    }

    private static void SettleStep(List<Settling> settling, Random rand)
    {
        foreach (var s in settling)
        {
            // Phase 375 still gets its full end pose; only the call after that starts a new path
            // at phase 0, which keeps the number of settling balls constant for the whole run.
            if (++s.Phase > SettleSteps)
            {
                s.Phase = 0;
                NewSettlingPath(s, rand);
                continue;
            }
            float f = s.Phase / (float)SettleSteps;
            var t = s.Ball.Transform;
            t.Position = Vector3.Lerp(s.Start, s.End, f);
            t.LocalScale = Vector3.Lerp(Vector3.One, new Vector3(1.75f, 1f, 1.75f), f);
        }
    }

    private static Vector2 Disc(Random rand, float radius)
    {
        // The square root spreads points evenly by area; without it they would crowd the middle. A
        // draw of 0.25 lands at half the radius, inside which a quarter of the area lies. Callers
        // use the result's Y as world Z.
        double a = rand.NextDouble() * Math.PI * 2, r = Math.Sqrt(rand.NextDouble()) * radius;
        return new Vector2((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
    }

    /// <summary>
    /// Vertices are local to the tile's centre, but heights are sampled at world positions, so the
    /// shared edges of neighbouring tiles get matching heights.
    /// </summary>
    private static Mesh Grid(Vector3 at)
    {
        var v = new Vector3[TileVertices * TileVertices];
        for (int i = 0; i < TileVertices; i++)
            for (int j = 0; j < TileVertices; j++)
                v[i * TileVertices + j] = new Vector3(i - 5, HillHeight(at.X + i - 5, at.Z + j - 5), j - 5);
        var t = new List<int>();
        for (int i = 0; i < TileVertices - 1; i++)
            for (int j = 0; j < TileVertices - 1; j++)
            {
                // Vertices are stored by i, then j, so one step in i is 11 indices: cell (2, 3)
                // has corners 25, 26, 36 and 37.
                int v00 = i * TileVertices + j, v01 = v00 + 1, v10 = v00 + TileVertices, v11 = v10 + 1;
                // Both triangles of a cell wind the same way, so their normals face the same side.
                // A tile has 10 × 10 × 2 = 200 triangles.
                t.AddRange(new[] { v00, v10, v01, v10, v11, v01 });
            }
        var mesh = new Mesh("tile") { Vertices = v, Triangles = t.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    // The bench keeps its flying balls awake for good; the game's balls fall asleep once they rest.
    private static void KeepAwake(Rigidbody rb)
    {
        // Needs a sphere collider whose body already exists; otherwise this throws.
        var body = rb.GetComponent<SphereCollider>()!._body!;
        body.DeactivationTime = TimeSpan.MaxValue;
    }

    /// <summary>
    /// Steps the world 1,400 times and reports on the last 1,200. The world's timings are running
    /// totals, so each step's share is the difference between a snapshot taken before it and the
    /// values after it.
    /// </summary>
    private static void StepBench(PhysicsWorld world, List<Rigidbody> balls, List<Settling> settling, Random rand, float dt, int threads, bool withBaseline)
    {
        world.ThreadCount = threads;
        var total = new List<double>();
        var library = new List<double>();
        var own = new List<double>();
        var raw = new List<double>();
        var before = new PhysicsTimings();
        long writes = 0, sync = 0, prepare = 0, writeBack = 0;
        for (int s = 0; s < 1400; s++)
        {
            // Keep the balls moving: relaunch any that came to rest or left the island.
            if (s % 75 == 0)
                foreach (var rb in balls)
                    if (rb.Velocity.LengthSquared() < 0.5f || rb.Position.Y < -5 || MathF.Abs(rb.Position.X) > 45 || MathF.Abs(rb.Position.Z) > 45)
                    {
                        var p = Disc(rand, 16f);
                        rb.Position = new Vector3(p.X, HillHeight(p.X, p.Y) + 4 + (float)rand.NextDouble() * 6, p.Y);
                        rb.Velocity = new Vector3((float)rand.NextDouble() * 6 - 3, (float)rand.NextDouble() * 6, (float)rand.NextDouble() * 6 - 3);
                    }
            // What the game does between steps: settling balls creep, freezing balls turn toward the ground.
            SettleStep(settling, rand);
            // Turns the first third of the list, so the same 100 balls act as the freezing ones in
            // every step.
            for (int k = 0; k < balls.Count / 3; k++)
                balls[k].MoveRotation(Quaternion.CreateFromYawPitchRoll(s * 0.01f + k, 0.3f, 0f));

            // The snapshot comes after the relaunches, settling and turning, so the work counted
            // is what the step adds. It is copied into one reused object.
            world.Timings.CopyTo(before);
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var after = world.Timings;
            // The first 200 steps run in full but are not recorded, which leaves warm-up out of
            // the figures.
            if (s < 200) continue;
            total.Add(ms);
            library.Add(PhysicsTimings.Milliseconds(after.LibraryTicks - before.LibraryTicks));
            own.Add(PhysicsTimings.Milliseconds(after.EngineTicks - before.EngineTicks));
            writes += after.PoseWrites - before.PoseWrites;
            sync += after.SyncTicks - before.SyncTicks;
            prepare += after.PrepareTicks - before.PrepareTicks;
            writeBack += after.WriteBackTicks - before.WriteBackTicks;
            // The baseline: the same content, copied into a raw world now and then and stepped there.
            if (withBaseline && s % 100 == 50) raw.AddRange(RawWorld.StepCopy(world, dt));
        }
        Console.WriteLine($"step, {threads} thread(s), {world.AwakeBodyCount} awake: {Stats(total, "ms")}");
        Console.WriteLine($"  of which the library's step {Stats(library, "ms")}");
        double n = total.Count;
        Console.WriteLine($"  and our layer's own work {Stats(own, "ms")}");
        Console.WriteLine($"    mean a step: sync {PhysicsTimings.Milliseconds(sync) / n:F3} ms ({writes / n:F1} pose writes), " +
                          $"prepare {PhysicsTimings.Milliseconds(prepare) / n:F3} ms, write-back {PhysicsTimings.Milliseconds(writeBack) / n:F3} ms");
        // Without the baseline the raw list is empty, and its average and percentiles could not be
        // taken.
        if (!withBaseline) return;
        // The raw samples come from twelve copies of the world, at steps 250, 350 and so on up to
        // 1350, each made after the engine's own step was timed.
        double rawP50 = BenchMath.Percentile(raw, 0.5), totalP50 = BenchMath.Percentile(total, 0.5), ownMean = own.Average();
        Console.WriteLine($"  baseline, the same content in a raw world: {Stats(raw, "ms")}");
        Console.WriteLine($"  ratio engine/raw (p50): {totalP50 / rawP50:F2}; our own work / raw step (mean/p50): {ownMean / rawP50:F2}");
    }

    // A tile's refresh as the game makes them: settling balls raise one or a few heights, a sold island sinks every
    // height a little; and every height rising by more than a leaf's room in the broad phase, the worst case.
    private static void TileBench(List<MeshCollider> tiles)
    {
        // Index 55 is tile (5, 5), whose centre is the origin, in the middle of the hill and the
        // rocks.
        var tile = tiles[Tiles * Tiles / 2 + Tiles / 2];
        var mesh = tile.SharedMesh!;
        var heights = mesh.Vertices;
        // Starts from a level tile at 1.5. The edits below all work on this one array, so each
        // series begins with the heights the previous one left.
        for (int i = 0; i < heights.Length; i++) heights[i].Y = 1.5f;
        mesh.SetVertices(heights);
        tile.SharedMesh = mesh;
        long allocated = 0;
        int refreshes = 0;
        var rand = new Random(3);

        // Runs one kind of edit 220 times and keeps the last 200 timings. The allocation and
        // refresh counters lie outside it and add up over the series, to 800 refreshes in the end.
        List<double> Refresh(string name, Action<Vector3[]> edit)
        {
            var times = new List<double>();
            for (int round = 0; round < 220; round++)
            {
                edit(heights);
                mesh.SetVertices(heights);
                // Measuring starts after the edit and SetVertices, so only the collider's refresh
                // counts. The second allocation reading comes before the sample is stored, which
                // keeps the list's own growth out of the garbage figure.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                tile.SharedMesh = mesh;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (round < 20) continue;
                allocated += a1 - a0;
                refreshes++;
                times.Add(ms);
            }
            Console.WriteLine($"tile refresh, {name}: {Stats(times, "ms")}");
            return times;
        }

        Refresh("one height raised by 1", h => h[rand.Next(h.Length)].Y += 1f);
        Refresh("every height lowered by 0.01 (sinking)", h => { for (int i = 0; i < h.Length; i++) h[i].Y -= 0.01f; });
        Refresh("every height raised by 0.01", h => { for (int i = 0; i < h.Length; i++) h[i].Y += 0.01f; });
        // Alternates down and up, starting down, so the tile swings between two levels instead of
        // drifting away from the rocks.
        int flip = 0;
        Refresh("every height up or down by 1 among the rocks (worst case: every leaf re-inserted)", h =>
        {
            float dy = flip++ % 2 == 0 ? -1f : 1f;
            for (int i = 0; i < h.Length; i++) h[i].Y += dy;
        });
        Console.WriteLine($"tile refresh garbage over {refreshes} refreshes: {allocated} bytes (in place: {tile.LastRefreshWasInPlace})");
    }

    /// <summary>
    /// Runs four kinds of query from the same 1,000 random points. Mask 1536 is 512 + 1024, bits 9
    /// and 10, the layer numbers Build gives to rocks and tiles; 512 is bit 9 alone. The balls in
    /// flight have layer 8.
    /// </summary>
    private static void QueryBench(List<MeshCollider> tiles, Random rand)
    {
        const int n = 1000;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var p = Disc(rand, 25f);
            points[i] = new Vector3(p.X, 0, p.Y);
        }
        var buffer = new Collider[20];
        // Counts over all queries, warm-up batches included, and is printed at the end so that the
        // results are used.
        int hits = 0;
        Measure("masked ray, 101 down, mask 1536", () =>
        {
            foreach (var p in points)
                if (Physics.Raycast(p + new Vector3(0, 100, 0), -Vector3.UnitY, out _, 101f, 1536)) hits++;
        });
        var tile = tiles[Tiles * Tiles / 2 + Tiles / 2];
        Measure("ray against one tile, 1000 down", () =>
        {
            var c = tile.Transform.Position;
            // The remainder keeps its sign, so offsets stay within five units either side of the
            // centre and each ray starts above the tile: -12.3 becomes -2.3.
            foreach (var p in points)
                if (tile.Raycast(new Ray(new Vector3(c.X + p.X % 5, 1000, c.Z + p.Z % 5), -Vector3.UnitY), out _, 1000f)) hits++;
        });
        Measure("overlap sphere r 0.5, 20 slots, mask 1536", () =>
        {
            foreach (var p in points) hits += Physics.OverlapSphereNonAlloc(p + new Vector3(0, 0.5f, 0), 0.5f, buffer, 1536);
        });
        Measure("sphere cast r 0.15, 20 down, mask 512", () =>
        {
            foreach (var p in points)
                if (Physics.SphereCast(p + new Vector3(0, 10, 0), 0.15f, -Vector3.UnitY, out _, 20f, 512)) hits++;
        });
        Console.WriteLine($"(hits {hits})");
    }

    /// <summary>
    /// Times 20 batches after four unrecorded ones. A batch must make 1,000 queries, because both
    /// the unit printed and the garbage divisor, 20 × 1,000 = 20,000, rest on that.
    /// </summary>
    private static void Measure(string name, Action batch)
    {
        // Warm up, and give the runtime time to finish optimising the hot code before measuring.
        for (int r = 0; r < 3; r++) batch();
        Thread.Sleep(300);
        batch();
        var per = new List<double>();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 20; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            batch();
            per.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); // 1,000 queries: ms per batch = µs per query
        }
        long garbage = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"{name}: {Stats(per, "µs")} each, garbage {garbage / 20000.0:F1} bytes/query");
    }

    /// <summary>
    /// Needs at least one value, since the average and maximum of an empty list throw.
    /// </summary>
    private static string Stats(List<double> values, string unit) =>
        $"mean {values.Average():F3} p50 {BenchMath.Percentile(values, 0.5):F3} p95 {BenchMath.Percentile(values, 0.95):F3} max {values.Max():F3} {unit} (n {values.Count})";
}
