using System.Diagnostics;
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Bench;

/// <summary>
/// The island at its busiest: a 10 × 10 grid of 11 × 11-vertex ground tiles (100 × 100 units), 3,000 settled
/// balls and 300 balls in flight kept awake. Measures a physics step, a tile refresh and the queries.
/// Goals: a step under 2 ms on one thread, a tile refresh under 1 ms without garbage.
/// </summary>
public static class PhysicsBench
{
    private const int Tiles = 10, TileVertices = 11, StaticBalls = 3000, AwakeBalls = 300;

    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1, InMemorySettings = true });
        var rand = new Random(1);
        var tiles = new List<MeshCollider>();
        var balls = new List<Rigidbody>();
        host.Load("PhysicsBench", _ => Build(rand, tiles, balls));
        var world = host.Runtime.GetSystem<PhysicsWorld>()!;
        long t0 = Stopwatch.GetTimestamp();
        host.Step(); // the first frame regroups the broad phase after the load
        Console.WriteLine($"first frame after the load: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
        foreach (var rb in balls) KeepAwake(rb);
        float dt = (float)host.Runtime.FixedDeltaTime;

        Console.WriteLine($"scene: {tiles.Count} tiles ({tiles.Sum(t => t.TriangleCount)} triangles), {StaticBalls} static balls, {AwakeBalls} awake balls, dt {dt * 1000:F2} ms");
        StepBench(world, balls, dt, threads: 1);
        StepBench(world, balls, dt, threads: Math.Max(2, Environment.ProcessorCount / 2));
        world.ThreadCount = 1;
        TileBench(tiles);
        QueryBench(tiles, rand);
    }

    private static void Build(Random rand, List<MeshCollider> tiles, List<Rigidbody> balls)
    {
        for (int i = 0; i < Tiles; i++)
            for (int j = 0; j < Tiles; j++)
            {
                var o = new SceneObject($"tile {i},{j}") { Layer = 10 };
                o.Transform.Position = new Vector3(-50 + 10 * i, 0, -50 + 10 * j);
                var c = o.AddComponent<MeshCollider>();
                c.SharedMesh = Grid();
                tiles.Add(c);
            }
        for (int k = 0; k < StaticBalls; k++)
        {
            var p = Disc(rand, 20f);
            var o = new SceneObject("rock") { Layer = 9 };
            o.Transform.Position = new Vector3(p.X, (float)rand.NextDouble() * 1.5f, p.Y);
            o.Transform.LocalScale = new Vector3(1.75f, 1, 1.75f);
            o.AddComponent<SphereCollider>();
        }
        for (int k = 0; k < AwakeBalls; k++)
        {
            var p = Disc(rand, 16f);
            var o = new SceneObject("ball") { Layer = 8 };
            o.Transform.Position = new Vector3(p.X, 2 + (float)rand.NextDouble() * 8f, p.Y);
            o.AddComponent<SphereCollider>();
            var rb = o.AddComponent<Rigidbody>();
            rb.Drag = 1f;
            rb.AngularDrag = 10000f;
            rb.Velocity = new Vector3((float)rand.NextDouble() * 6 - 3, (float)rand.NextDouble() * 10, (float)rand.NextDouble() * 6 - 3);
            balls.Add(rb);
        }
    }

    private static Vector2 Disc(Random rand, float radius)
    {
        double a = rand.NextDouble() * Math.PI * 2, r = Math.Sqrt(rand.NextDouble()) * radius;
        return new Vector2((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
    }

    private static Mesh Grid()
    {
        var v = new Vector3[TileVertices * TileVertices];
        for (int i = 0; i < TileVertices; i++)
            for (int j = 0; j < TileVertices; j++) v[i * TileVertices + j] = new Vector3(i - 5, 0, j - 5);
        var t = new List<int>();
        for (int i = 0; i < TileVertices - 1; i++)
            for (int j = 0; j < TileVertices - 1; j++)
            {
                int v00 = i * TileVertices + j, v01 = v00 + 1, v10 = v00 + TileVertices, v11 = v10 + 1;
                t.AddRange(new[] { v00, v10, v01, v10, v11, v01 });
            }
        var mesh = new Mesh("tile") { Vertices = v, Triangles = t.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    // The bench keeps its flying balls awake for good; the game's balls fall asleep once they rest.
    private static void KeepAwake(Rigidbody rb)
    {
        var body = rb.GetComponent<SphereCollider>()!._body!;
        body.DeactivationTime = TimeSpan.MaxValue;
    }

    private static void StepBench(PhysicsWorld world, List<Rigidbody> balls, float dt, int threads)
    {
        world.ThreadCount = threads;
        var times = new List<double>();
        var rand = new Random(2);
        for (int s = 0; s < 1200; s++)
        {
            // Keep the balls moving: relaunch any that came to rest or left the island.
            if (s % 75 == 0)
                foreach (var rb in balls)
                    if (rb.Velocity.LengthSquared() < 0.5f || rb.Position.Y < -5 || MathF.Abs(rb.Position.X) > 45 || MathF.Abs(rb.Position.Z) > 45)
                    {
                        var p = Disc(rand, 16f);
                        rb.Position = new Vector3(p.X, 4 + (float)rand.NextDouble() * 6, p.Y);
                        rb.Velocity = new Vector3((float)rand.NextDouble() * 6 - 3, (float)rand.NextDouble() * 6, (float)rand.NextDouble() * 6 - 3);
                    }
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            if (s >= 200) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"step, {threads} thread(s), {world.AwakeBodyCount} awake: {Stats(times, "ms")}");
    }

    // A tile's refresh as the game makes them: settling balls raise one or a few heights, a sold island sinks every
    // height a little; and every height rising by more than a leaf's room in the broad phase, the worst case.
    private static void TileBench(List<MeshCollider> tiles)
    {
        var tile = tiles[Tiles * Tiles / 2 + Tiles / 2];
        var mesh = tile.SharedMesh!;
        var heights = mesh.Vertices;
        for (int i = 0; i < heights.Length; i++) heights[i].Y = 1.5f;
        mesh.SetVertices(heights);
        tile.SharedMesh = mesh;
        long allocated = 0;
        int refreshes = 0;
        var rand = new Random(3);

        List<double> Refresh(string name, Action<Vector3[]> edit)
        {
            var times = new List<double>();
            for (int round = 0; round < 220; round++)
            {
                edit(heights);
                mesh.SetVertices(heights);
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
        int flip = 0;
        Refresh("every height up or down by 1 among the rocks (worst case: every leaf re-inserted)", h =>
        {
            float dy = flip++ % 2 == 0 ? -1f : 1f;
            for (int i = 0; i < h.Length; i++) h[i].Y += dy;
        });
        Console.WriteLine($"tile refresh garbage over {refreshes} refreshes: {allocated} bytes (in place: {tile.LastRefreshWasInPlace})");
    }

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

    private static string Stats(List<double> values, string unit)
    {
        var s = values.OrderBy(v => v).ToArray();
        double P(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        return $"mean {s.Average():F3} p50 {P(0.5):F3} p95 {P(0.95):F3} max {s[^1]:F3} {unit} (n {s.Length})";
    }
}
