using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Authors the game's one scene with all its tuning data: the game state, the volcano with its template magma ball
/// and template eruption, the ground grid, the world around them (<see cref="WorldSceneData"/>: cameras,
/// environment, sea), the economy and the interface (<see cref="EconomySceneData"/>, <see cref="UiSceneData"/>) and
/// island life (<see cref="LifeSceneData"/>).
/// </summary>
public static class DefaultScene
{
    public const string Name = "Island";

    public static Scene Load(Runtime runtime, bool autoplay = false,
        EnvironmentController.eEnvironmentType startEnvironment = EnvironmentController.eEnvironmentType.TROPICAL) =>
        runtime.LoadScene(Name, _ => Build(autoplay, startEnvironment: startEnvironment));

    /// <summary>Creates the scene's objects in the scene being loaded.</summary>
    public static void Build(bool autoplay = false, bool effects = true,
        EnvironmentController.eEnvironmentType startEnvironment = EnvironmentController.eEnvironmentType.TROPICAL,
        AutoPlayer.eInput autoplayInput = AutoPlayer.eInput.POINTER)
    {
        BuildIsland(effects, startEnvironment);
        AdConsentDialog.Build();
        new SceneObject("IslandRecorder").AddComponent<IslandRecorder>();
        if (autoplay) new SceneObject("AutoPlayer").AddComponent<AutoPlayer>()._input = autoplayInput;
    }

    /// <summary>
    /// The scene an island is rebuilt in from its log: the same island without the game's interface (the replay's
    /// own shows over it) and without anything that plays, asks or records; the replayer drives it. The interface
    /// only shows what the island does: the rebuilt island is the same without it.
    /// </summary>
    public static IslandReplayer BuildReplay()
    {
        BuildIsland(effects: true, EnvironmentController.eEnvironmentType.TROPICAL, withInterface: false);
        return new SceneObject("IslandReplayer").AddComponent<IslandReplayer>();
    }

    /// <summary>Threads for a frame that runs two physics steps (every fourth): half the processors, at most four.</summary>
    public static int BusyFrameThreads { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    // What the played and the rebuilt island share: everything that shapes an island, and its interface.
    private static void BuildIsland(bool effects, EnvironmentController.eEnvironmentType startEnvironment, bool withInterface = true)
    {
        // Before any ball's body exists: room is given when a body is made.
        Physics.Room = GlobalValues.Physics.ROOM;
        Physics.BusyFrameThreads = BusyFrameThreads;
        new SceneObject("GameState").AddComponent<GameStateController>();
        var volcano = BuildVolcano(effects);
        var ground = BuildGround();
        // The unlocks come first: the environment reads the sand and grass items on creation, the interface's
        // environment buttons their modes.
        EconomySceneData.Build();
        WorldSceneData.Build(volcano, ground, startEnvironment);
        if (withInterface) UiSceneData.Build(effects);
        LifeSceneData.Build();
    }

    /// <summary>The volcano with its two templates; without effects it has no sounds, smoke or steam.</summary>
    internal static VolcanoManager BuildVolcano(bool effects = true)
    {
        var o = new SceneObject("Volcano");
        var volcano = o.AddComponent<VolcanoManager>();
        volcano._magmaToRockMaterial = new Material(MagmaShaders.CreateMagmaToRock(), "MagmaToRock");
        volcano._rockToSurfaceMaterial = new Material(MagmaShaders.CreateRockToSurface(), "RockToSurface");
        // Silent within the cool-down of even a short charge.
        volcano._rumbleFadeOutVolume = Curve.Polyline((0f, 1f), (0.4f, 0.7f), (1.6f, 0f));
        volcano._sinkingFadeOutVolume = Curve.Linear(0f, 1f, 2.5f, 0f);
        if (effects)
        {
            volcano._rumbleSound = Sound(o, "Rumble", SoundFactory.Rumble(), loop: true);
            volcano._sinkingSound = Sound(o, "Sinking", SoundFactory.Sinking(), loop: true);
        }

        BuildMagmaBallTemplate(o.Transform, volcano._magmaToRockMaterial, effects);
        BuildEruptionTemplate(o.Transform, effects);
        return volcano;
    }

    private static void BuildMagmaBallTemplate(Transform parent, Material material, bool effects)
    {
        var o = new SceneObject("MagmaBall", parent);
        // 48 triangles: cheap enough to draw thousands of settled balls.
        var mesh = MeshFactory.Sphere(MagmaBall.RADIUS, segments: 8, rings: 4);
        mesh.Name = "MagmaBall";
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.AddComponent<SphereCollider>().Radius = MagmaBall.RADIUS;
        var ball = o.AddComponent<MagmaBall>();
        if (!effects) return;

        var ps = SceneShapes.Emitter(o.Transform, "Steam", Vector3.Zero, new Vector3(-90f, 0f, 0f), looping: true, new ParticleLook(
            Rate: 14f, Speed: 1.6f, Lifetime: 1.2f, Size: 0.45f, SizeOverLife: 2.2f, ConeAngle: 20f, ShapeRadius: 0.3f,
            Color: new Color(0.92f, 0.93f, 0.95f, 0.55f), Duration: 1f, MaxParticles: 24));
        ball._steamParticle = ps;
    }

    private static void BuildEruptionTemplate(Transform parent, bool effects)
    {
        var o = new SceneObject("MagmaSource", parent);
        // Balls launch along the eruption's forward axis: straight up.
        o.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var source = o.AddComponent<MagmaSource>();
        source._soundVolumeCurve = Curve.Polyline((0f, 0.5f), (0.15f, 1f), (3f, 0.85f));
        if (!effects) return;
        source._explosionSound = Sound(o, null, SoundFactory.Explosion(), loop: false);

        // Smoke rises slowly along the eruption's axis; the eruption sets its speed and rate.
        var ps = SceneShapes.Emitter(o.Transform, "Smoke", Vector3.Zero, Vector3.Zero, looping: false, new ParticleLook(
            Lifetime: 5f, Size: 2.2f, SizeOverLife: 3f, ConeAngle: 14f, ShapeRadius: 1f, Color: new Color(0.36f, 0.34f, 0.33f, 0.75f),
            Gravity: -0.03f, MaxParticles: 120));
        source._smokeParticles = ps;
    }

    private static AudioSource Sound(SceneObject owner, string? childName, AudioClip clip, bool loop) =>
        SceneShapes.Sound(owner, childName, clip, loop);

    internal static GroundMeshController BuildGround()
    {
        var o = new SceneObject("Ground");
        var controller = o.AddComponent<GroundMeshController>();
        controller._gridDimensions = new Vec2i(10, 10);

        var tile = new SceneObject("GroundTile", o.Transform) { Layer = GlobalValues.Layers.STATIC_TERRAIN_MESH };
        // One vertex per grid point, 11 × 11, one unit apart, centred on the tile's origin.
        var mesh = MeshFactory.Grid(10, 10, 1f, centered: true);
        mesh.Name = "GroundTile";
        tile.AddComponent<MeshFilter>().SharedMesh = mesh;
        tile.AddComponent<MeshCollider>().SharedMesh = mesh;
        var ground = tile.AddComponent<GroundMesh>();
        ground._meshSize = new Vector2(10f, 10f);
        ground._meshResolution = new Vec2i(11, 11);
        ground._meshSquareSize = 1f;
        ground._updateDelay = 1f;
        // The tiles are not drawn themselves: the island's surface draws them smoothed, with the finished rock.
        var surface = o.AddComponent<IslandSurface>();
        surface._surfaceMaterial = new Material(GroundShaders.CreateSurface(), "GroundSurface");
        surface._silhouetteMaterial = new Material(GroundShaders.CreateSilhouette(), "IslandSilhouette");
        surface._silhouetteAbove = WorldSceneData.SEA_LEVEL;
        return controller;
    }
}
