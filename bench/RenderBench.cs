using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Raylib_cs;

namespace Isleforge.Bench;

/// <summary>
/// The game's drawing at 1280×720 against a raw raylib floor, in one window and one run. The island scene is
/// grown through the game's own rules to 5,000 complete balls with every unlock bought (sand, grass, plants and
/// animals), then one eruption starts (balls in flight, smoke) and the game runs frame by frame with the building
/// screen up. Three raw programs then draw a captured frame of the same scene, the same triangles with one plain lit
/// shader (see <see cref="RawFloor"/>); the fastest is the floor. Prints the game's figure, each raw program's, the
/// ratio to the floor, the triangles of a frame, the game's frames per second (drawing plus the simulation's step)
/// and what a game frame allocates. Needs a window: skipped without a display.
/// Usage: render [frames] [--balls N] [--msaa on|off] [--environment NAME] [--screenshot FILE] [--shader-costs] [--resolution WxH | --size WxH] [--scale S] [--no-flat-blocks] [--wake-full] [--as-before]
/// </summary>
public static class RenderBench
{
    private const int WarmupFrames = 10;
    private const int Blocks = 6;
    private const int WakeEveryFrames = 15;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\").");
            return 0;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 300;
        int balls = IntOption(args, "--balls", 5000);
        string? msaa = Option(args, "--msaa");
        string environment = Option(args, "--environment") ?? "tropical";
        string? screenshot = Option(args, "--screenshot");
        // A smaller window shows what the pixels cost (the case for drawing the world at a lower resolution).
        var size = (Option(args, "--resolution") ?? Option(args, "--size") ?? "1280x720").Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);

        var setup = Stopwatch.StartNew();
        using var host = new WindowHost(new HostOptions
        {
            Width = width, Height = height, VSync = false, InMemorySettings = true, Seed = 3, Title = "render bench",
            FixedStepsPerSecond = Game.GlobalValues.Physics.STEPS_PER_SECOND,
            Antialiasing = msaa == null ? null : msaa == "on",
            ResolutionScale = Option(args, "--scale") is { } scale ? float.Parse(scale, CultureInfo.InvariantCulture) : 1f,
        });
        // Levers turned back, to measure what each gives.
        if (args.Contains("--no-flat-blocks")) IslandSurfaceBuilder.CollapseFlatBlocks = false;
        // All of them: every ball drawn by itself, the tiles' own grids lit plainly, the wake camera seeing all.
        bool asBefore = args.Contains("--as-before");
        if (asBefore) IslandSurface.Drawing = false;
        IslandStaging.BuyEverything();
        DefaultScene.Load(host.Runtime, startEnvironment: Enum.Parse<EnvironmentController.eEnvironmentType>(environment, ignoreCase: true));
        int grownIn = IslandStaging.Grow(host.Runtime, balls, seed: 11);
        IslandStaging.Wait(host.Runtime, 20f);
        var volcano = VolcanoManager._pInstance!;
        IslandStaging.Erupt(0.6f);
        IslandStaging.Wait(host.Runtime, 1f);
        var render = RenderSystem.For(host.Runtime)!;
        var wake = host.Runtime.FindObjectsOfType<WakeCameraController>().FirstOrDefault()?._pCamera;
        if (asBefore)
        {
            var plain = new Engine.Material(Engine.Shader.Lit, "GroundTiles") { Color = new Engine.Color(0.45f, 0.5f, 0.3f) };
            foreach (var tile in GroundMeshController._pInstance!._pGroundMeshes) tile.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = plain;
        }
        if ((asBefore || args.Contains("--wake-full")) && wake != null)
        {
            // The wake camera drawing the full surface (as the main camera does) instead of the coarse outline.
            wake.CullingMask = (wake.CullingMask | 1 << GlobalValues.Layers.STATIC_TERRAIN_MESH) & ~(1 << IslandSurface.SILHOUETTE_LAYER);
        }
        Console.WriteLine($"render: {volcano._pCompleteMagmas.Count} complete balls ({grownIn} frames to grow), {volcano._pActiveMagmas.Count} in flight, " +
                          $"{host.GlRenderer}, {(host.Multisampled ? "4x MSAA" : "no MSAA")}, {Screen.Width}x{Screen.Height} (world at {render.ResolutionScale:0.##}), {frames} frames each; set-up {setup.Elapsed.TotalSeconds:0.0} s");

        // The game (step and draw, as the window runs it) and the floor (a captured frame of it, drawn raw) take
        // turns in blocks, so that a change in the machine's load reaches both alike.
        var gameDraw = new List<double>(frames);
        var gameFrame = new List<double>(frames);
        var gameStep = new List<double>(frames);
        var kinds = Enum.GetValues<RawFloor.Kind>();
        var rawDraw = kinds.ToDictionary(k => k, _ => new List<double>(frames));
        long allocated = 0, allocatedAll = 0, allocatedMax = 0, steadyBytes = 0, steadyMax = 0;
        int steadyFrames = 0;
        var frameBytes = new List<double>(frames);
        int allocationFree = 0;
        long trianglesSum = 0, trianglesMax = 0;
        using var raw = new RawFloor();
        RawFloor.Pass? mainPass = null, wakePass = null;
        var wakeCamera = host.Runtime.FindObjectsOfType<WakeCameraController>().FirstOrDefault()?._pCamera;
        var sun = render.Sun?.Transform.Forward ?? -Vector3.UnitY;
        var ui = host.OverlayRenderers;
        int perBlock = Math.Max(1, frames / Blocks);
        // With --shader-costs, blocks where one group of materials draws with the floor's own shading instead (a
        // sun-and-ambient dot per pixel over the instance or vertex colour), so what remains is the rest of the engine.
        var variants = new List<(string Name, Engine.Material[] Materials)>();
        if (args.Contains("--shader-costs"))
        {
            var all = render.Renderers.Select(r => r.SharedMaterial).OfType<Engine.Material>().Distinct().ToArray();
            foreach (var group in all.GroupBy(m => m.Name.StartsWith("Ocean") ? "sea" : m.Name is "GroundSurface" ? "ground" : m.Name.Contains("Rock") ? "magma" : "life and others"))
                variants.Add(("plain " + group.Key, group.ToArray()));
            variants.Add(("plain everything", all));
        }
        var variantDraw = variants.ToDictionary(v => v.Name, _ => new List<double>());
        // The set-up stepped without drawing: the first drawn frames upload meshes and make what each pass keeps
        // (the wake camera's first picture, every 15 frames, among them). Drawn once, before anything is measured.
        for (int i = 0; i < 2 * WakeEveryFrames; i++) host.RunFrame(1.0 / 60.0);
        for (int block = 0; block < Blocks; block++)
        {
            for (int i = 0; i < perBlock + WarmupFrames; i++)
            {
                int objectsBefore = volcano._pMagmaBallObjectsCreated, sourcesBefore = volcano._pMagmaSources.Count;
                long madeBefore = host.Runtime.ObjectsCreated;
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread(), allBefore = GC.GetTotalAllocatedBytes(true);
                long start = Stopwatch.GetTimestamp();
                bool lastFrame = block == Blocks - 1 && i == perBlock + WarmupFrames - 1;
                host.RunFrame(1.0 / 60.0, lastFrame ? screenshot : null);
                if (i < WarmupFrames) continue;
                if (!lastFrame)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                    allocated += bytes;
                    allocatedMax = Math.Max(allocatedMax, bytes);
                    frameBytes.Add(bytes);
                    // Steady frames, as the volcano bench counts them: no ball object made, no eruption begun or ended;
                    // and no other object made either (a plant or animal pool making its first clones).
                    if (volcano._pMagmaBallObjectsCreated == objectsBefore && volcano._pMagmaSources.Count == sourcesBefore &&
                        host.Runtime.ObjectsCreated == madeBefore)
                    {
                        steadyBytes += bytes;
                        steadyMax = Math.Max(steadyMax, bytes);
                        steadyFrames++;
                    }
                    if (bytes == 0) allocationFree++;
                    allocatedAll += GC.GetTotalAllocatedBytes(true) - allBefore;
                }
                gameFrame.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                gameDraw.Add(host.DrawTimer.Last);
                gameStep.Add(host.FrameTimer.Last);
                long t = render.LastFrame.Triangles;
                trianglesSum += t;
                trianglesMax = Math.Max(trianglesMax, t);
            }
            foreach (var (name, materials) in variants)
            {
                var saved = materials.Select(m => m.Shader).ToArray();
                foreach (var m in materials) m.Shader = FloorShading;
                var list = variantDraw[name];
                for (int i = 0; i < perBlock + WarmupFrames; i++)
                {
                    host.RunFrame(1.0 / 60.0);
                    if (i >= WarmupFrames) list.Add(host.DrawTimer.Last);
                }
                for (int k = 0; k < materials.Length; k++) materials[k].Shader = saved[k];
            }
            if (mainPass == null)
            {
                mainPass = raw.Capture(render, render.MainCamera!, Screen.Width, Screen.Height);
                wakePass = wakeCamera != null ? raw.Capture(render, wakeCamera, 0, 0) : null;
            }
            foreach (var kind in kinds)
            {
                for (int i = 0; i < perBlock + WarmupFrames; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    if (wakePass != null && i % WakeEveryFrames == 0) raw.DrawToTexture(wakePass, kind, sun, wakeCamera!.TargetTexture!.Width);
                    raw.DrawMain(mainPass, kind, sun);
                    foreach (var overlay in ui) overlay.Render(host.Runtime, Screen.Width, Screen.Height);
                    Raylib.EndDrawing();
                    if (i >= WarmupFrames) rawDraw[kind].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        }
        var mainStats = render.LastFrame;

        // The floor is the fastest of the raw programs.
        var fastest = kinds.MinBy(k => Mean(rawDraw[k]));
        double game = Mean(gameDraw), floor = Mean(rawDraw[fastest]);
        int measuredFrames = Math.Max(1, gameFrame.Count - 1);
        foreach (var (name, list) in variantDraw)
            Console.WriteLine($"  {name,-18} draw mean {Mean(list),6:0.00} ms   {Mean(list) / game:0.00}x the game's");
        Console.WriteLine($"  game  draw mean {game,6:0.00} ms  p95 {P95(gameDraw),6:0.00} ms   step mean {Mean(gameStep),5:0.00} ms   frame mean {Mean(gameFrame),6:0.00} ms  p95 {P95(gameFrame),6:0.00} ms");
        foreach (var kind in kinds)
            Console.WriteLine($"  raw {Describe(kind),-22} draw mean {Mean(rawDraw[kind]),6:0.00} ms  p95 {P95(rawDraw[kind]),6:0.00} ms{(kind == fastest ? "   <- the floor" : "")}");
        Console.WriteLine($"  raw floor: {Describe(fastest)} won   ({mainPass!.Triangles} triangles in the main pass{(wakePass != null ? $", {wakePass.Triangles} in the wake pass every {WakeEveryFrames} frames" : "")})");
        Console.WriteLine($"  main pass by material: {string.Join(", ", mainPass.ByMaterial.Select(kv => $"{kv.Key} {kv.Value}"))}");
        Console.WriteLine($"  game / raw: {game / floor:0.00}x   triangles per frame: mean {trianglesSum / Math.Max(1, gameDraw.Count)}, max {trianglesMax} " +
                          $"({mainStats.DrawCalls} draws, {mainStats.Objects} objects, {mainStats.Culled} culled in the last)   fps {1000.0 / Mean(gameFrame):0.0}");
        // The main thread's allocation (the game loop); every thread's beside it (background writers, sound).
        Console.WriteLine($"  allocated per frame: {(steadyFrames == 0 ? 0 : steadyBytes / steadyFrames)} B   (steady frames, {steadyFrames} of {measuredFrames}: no object made, no eruption begun or ended; largest {steadyMax} B; " +
                          $"every frame: mean {allocated / measuredFrames} B, median {BenchMath.Median(frameBytes):0} B, max {allocatedMax} B, {allocationFree * 100.0 / measuredFrames:0.0}% allocate nothing; every thread {allocatedAll / measuredFrames} B)");
        return 0;
    }

    private static readonly Engine.Shader FloorShading = Engine.Shader.Create("FloorShading", """
        out vec3 normal;
        out vec4 colour;
        void main()
        {
            normal = mat3(instanceTransform) * vertexNormal;
            colour = vertexColor;
            gl_Position = matViewProj * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """, """
        in vec3 normal;
        in vec4 colour;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(normal), -_SunDirection), 0.0);
            finalColor = vec4(colour.rgb * (0.35 + 0.65 * d), 1.0);
        }
        """);

    private static string Describe(RawFloor.Kind kind) => kind switch
    {
        RawFloor.Kind.PerObject => "one call per object",
        RawFloor.Kind.Instanced => "instanced per mesh",
        _ => "merged per material",
    };

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    private static double Mean(List<double> ms) => ms.Count == 0 ? 0 : ms.Average();

    private static double P95(List<double> ms)
    {
        if (ms.Count == 0) return 0;
        var sorted = ms.OrderBy(x => x).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
