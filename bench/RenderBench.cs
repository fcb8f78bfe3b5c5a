using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Bench;

/// <summary>
/// Frame time of a full island's worth of drawing at 1280×720: 5,000 balls of 48 triangles (300 of them moving),
/// a 10 × 10 grid of 11 × 11-vertex ground tiles (each its own mesh, as the ground's are) and 300 cones, drawn
/// first with instancing and then one object per call. Needs a window: skipped without a display.
/// Usage: render [frames] [--no-msaa]
/// </summary>
public static class RenderBench
{
    private const int Balls = 5000, Moving = 300, Cones = 300;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\").");
            return 0;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 300;
        bool msaa = !args.Contains("--no-msaa");

        using var host = new WindowHost(new HostOptions
        {
            Width = 1280, Height = 720, VSync = false, Antialiasing = msaa, InMemorySettings = true, Seed = 1, Title = "render bench",
        });
        var movers = new List<Transform>();
        host.Runtime.LoadScene("Render bench", _ => Build(movers));
        var render = RenderSystem.For(host.Runtime)!;

        var (instanced, instancedStats) = Measure(host, render, movers, frames, instancing: true);
        var (single, singleStats) = Measure(host, render, movers, frames, instancing: false);

        Console.WriteLine($"render: {Balls} balls (48 triangles, {Moving} moving), 100 tiles (200 triangles, own meshes), {Cones} cones; {Screen.Width}x{Screen.Height}{(msaa ? " 4x MSAA" : "")}, {frames} frames each");
        Console.WriteLine($"  instanced     mean {Mean(instanced),7:0.00} ms   p95 {P95(instanced),7:0.00} ms   {instancedStats.DrawCalls,5} draws  {instancedStats.Triangles,8} triangles  {instancedStats.Culled} culled");
        Console.WriteLine($"  one per call  mean {Mean(single),7:0.00} ms   p95 {P95(single),7:0.00} ms   {singleStats.DrawCalls,5} draws  {singleStats.Triangles,8} triangles  {singleStats.Culled} culled");
        Console.WriteLine($"  one per call / instanced: mean {Mean(single) / Mean(instanced):0.00}x, p95 {P95(single) / P95(instanced):0.00}x");
        return 0;
    }

    private static (List<double> ms, RenderStats stats) Measure(WindowHost host, RenderSystem render, List<Transform> movers, int frames, bool instancing)
    {
        render.InstancingEnabled = instancing;
        var ms = new List<double>(frames);
        for (int i = 0; i < frames + 30; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Move(movers, host.FrameCount);
            host.RunFrame(1.0 / 60.0);
            if (i >= 30) ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (ms, render.LastFrame);
    }

    private static void Move(List<Transform> movers, int frame)
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var p = movers[i].Position;
            movers[i].Position = new Vector3(p.X, 0.5f + 2f + 2f * MathF.Sin(frame * 0.05f + i), p.Z);
        }
    }

    private static void Build(List<Transform> movers)
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 55, -75);
        cam.Transform.LookAt(new Vector3(0, 0, -5));
        cam.FieldOfView = 55f;

        var ground = new Material(Shader.Lit, "Ground") { Color = new Color(0.4f, 0.6f, 0.35f) };
        var tile = MeshFactory.Grid(10, 10, 1f);
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 10; x++)
            {
                var o = new SceneObject("Tile");
                o.Transform.Position = new Vector3(-50 + x * 10, 0, -50 + z * 10);
                o.AddComponent<MeshFilter>().Mesh = tile.Clone();
                o.AddComponent<MeshRenderer>().SharedMaterial = ground;
            }

        var random = new RandomSource(7);
        var ball = MeshFactory.Sphere(0.5f, 8, 4);
        var ballMaterial = new Material(Shader.Lit, "Ball");
        for (int i = 0; i < Balls; i++)
        {
            var o = new SceneObject("Ball");
            o.Transform.Position = new Vector3(random.Range(-45f, 45f), 0.5f + random.Range(0f, 3f), random.Range(-45f, 45f));
            o.AddComponent<MeshFilter>().SharedMesh = ball;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = ballMaterial;
            r.InstanceColor = new Color(random.Range(0.3f, 1f), random.Range(0.2f, 0.6f), random.Range(0.1f, 0.4f));
            if (i < Moving) movers.Add(o.Transform);
        }

        var cone = MeshFactory.Cone(0.6f, 2f, 12);
        var coneMaterial = new Material(Shader.Lit, "Tree") { Color = new Color(0.2f, 0.45f, 0.2f) };
        for (int i = 0; i < Cones; i++)
        {
            var o = new SceneObject("Tree");
            o.Transform.Position = new Vector3(random.Range(-48f, 48f), 0, random.Range(-48f, 48f));
            o.AddComponent<MeshFilter>().SharedMesh = cone;
            o.AddComponent<MeshRenderer>().SharedMaterial = coneMaterial;
        }
    }

    private static double Mean(List<double> ms) => ms.Average();

    private static double P95(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
