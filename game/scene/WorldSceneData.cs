using System.Numerics;
using Isleforge.Engine;
using static Isleforge.Game.EnvironmentController;

namespace Isleforge.Game;

/// <summary>
/// Authors the island's world in the default scene: the orbiting main camera, the environment with its sun, its
/// falling snow and the look of the four environments, the sea with its wake and open-sea materials, the wake
/// camera that looks straight down at what stands above the sea with the shore camera that blurs its picture for the
/// foam, and the desktop shortcuts.
/// </summary>
public static class WorldSceneData
{
    /// <summary>The sea level: balls whose centre is below 1.5 count as in water, and the sand band ends at 1.</summary>
    public const float SEA_LEVEL = 1f;

    /// <summary>Half the side of the square the wake camera sees (and the shallow sea it feeds): the island and its shore.</summary>
    public const float WAKE_AREA_HALF_SIZE = 36f;

    /// <summary>Where the open sea ends; the fog has long hidden it by then.</summary>
    public const float OPEN_SEA_HALF_SIZE = 700f;

    private const float WAKE_CAMERA_HEIGHT = 60f;
    private const int WAKE_TEXTURE_SIZE = 256;

    /// <summary>Builds the world around the volcano and the ground, starting in <paramref name="startEnvironment"/>.</summary>
    public static void Build(VolcanoManager volcano, GroundMeshController ground, eEnvironmentType startEnvironment = eEnvironmentType.TROPICAL)
    {
        var camera = BuildMainCamera();
        var surface = ground.GetComponent<IslandSurface>()?._surfaceMaterial;
        var environment = BuildEnvironment(surface, volcano._rockToSurfaceMaterial, camera);
        if (startEnvironment != eEnvironmentType.TROPICAL) environment._demoStartEnvironment = startEnvironment;
        var ocean = BuildOcean();
        BuildWakeCamera(ocean);
        new SceneObject("Desktop Shortcuts").AddComponent<DesktopShortcuts>();
    }

    internal static Camera BuildMainCamera()
    {
        var o = new SceneObject("Main Camera");
        // The normal-mode orientation, so the first frames do not swing down from the horizon.
        o.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.CullingMask = ~(1 << IslandSurface.SILHOUETTE_LAYER | 1 << OceanController.SHORE_COVER_LAYER);
        camera.FieldOfView = 45f;
        camera.NearClip = 0.5f;
        camera.FarClip = 900f;
        var controller = o.AddComponent<CameraController>();
        // A rumble rather than a sway: the noise's second coordinate runs fast.
        controller._shakeSpeed = 40f;
        controller._shakeDistance = 0.7f;
        return camera;
    }

    internal static EnvironmentController BuildEnvironment(Material? surface, Material? rockToSurface, Camera? sky)
    {
        var o = new SceneObject("Environment");
        var environment = o.AddComponent<EnvironmentController>();
        environment._surfaceShaderMaterial = surface;
        environment._matchingSurfaceMaterials = rockToSurface != null ? new[] { rockToSurface } : Array.Empty<Material>();
        environment._skyCamera = sky;
        environment._environmentSettings = Environments();
        // The beach: from the waterline up, so bought sand shows on the shore and not on the sea bed.
        environment._sandHeightRange = new Vector2(SEA_LEVEL, SEA_LEVEL + 1.6f);

        new SceneObject("Sun", o.Transform).AddComponent<Light>();

        // A wide disc high above the island, snowing straight down; the environment sets its rate.
        var ps = SceneShapes.Emitter(o.Transform, "Snow", new Vector3(0f, 42f, 0f), new Vector3(90f, 0f, 0f), looping: true, new ParticleLook(
            Rate: 0f, Speed: 3.2f, Lifetime: 13f, Size: 0.32f, SizeOverLife: 0.8f, ConeAngle: 12f, ShapeRadius: 48f,
            Color: new Color(1f, 1f, 1f, 0.95f), EndColor: new Color(0.95f, 0.97f, 1f, 0.6f), Duration: 10f, MaxParticles: 6000, PlayOnAwake: true));
        environment._snowParticles = ps;
        return environment;
    }

    /// <summary>The four environments: sun, snow, sky, ambient light, fog, sea tint and ground palette.</summary>
    internal static EnvironmentSettings[] Environments() => new[]
    {
        new EnvironmentSettings
        {
            _environmentType = eEnvironmentType.TROPICAL,
            _transitionSpeed = 1f,
            _snowParticleAmount = 0,
            _lightAngles = new Vector3(52f, -35f, 0f),
            _lightIntensity = 1.15f,
            _lightColor = new Color(1f, 0.95f, 0.84f),
            _skyColor = new Color(0.56f, 0.78f, 0.95f),
            _ambientColor = new Color(0.36f, 0.42f, 0.50f),
            _fogRange = new Vector2(90f, 320f),
            _rockColor = new Color(0.33f, 0.27f, 0.23f),
            _sandColor = new Color(0.92f, 0.82f, 0.58f),
            _grassColor = new Color(0.32f, 0.60f, 0.17f),
        },
        new EnvironmentSettings
        {
            _environmentType = eEnvironmentType.SNOW,
            _transitionSpeed = 0.5f,
            _snowParticleAmount = 420,
            _lightAngles = new Vector3(30f, -62f, 0f),
            _lightIntensity = 0.95f,
            _lightColor = new Color(0.90f, 0.94f, 1f),
            _skyColor = new Color(0.80f, 0.85f, 0.91f),
            _ambientColor = new Color(0.50f, 0.55f, 0.64f),
            _fogRange = new Vector2(60f, 260f),
            _rockColor = new Color(0.28f, 0.27f, 0.29f),
            _sandColor = new Color(0.76f, 0.74f, 0.68f),
            _grassColor = new Color(0.34f, 0.45f, 0.30f),
        },
        new EnvironmentSettings
        {
            _environmentType = eEnvironmentType.ALIEN,
            _transitionSpeed = 0.6f,
            _snowParticleAmount = 0,
            _lightAngles = new Vector3(40f, 45f, 0f),
            _lightIntensity = 1.1f,
            _lightColor = new Color(1f, 0.70f, 0.92f),
            _skyColor = new Color(0.38f, 0.17f, 0.44f),
            _ambientColor = new Color(0.34f, 0.24f, 0.46f),
            _fogRange = new Vector2(70f, 280f),
            _seaColor = new Color(0.10f, 0.64f, 0.44f, 0.72f),
            _rockColor = new Color(0.22f, 0.19f, 0.31f),
            _sandColor = new Color(0.96f, 0.68f, 0.42f),
            _grassColor = new Color(0.86f, 0.24f, 0.66f),
            _surfaceEffects = new Vector4(0f, 1f, 0f, 0f),
        },
        new EnvironmentSettings
        {
            _environmentType = eEnvironmentType.UNDERWATER,
            _transitionSpeed = 0.4f,
            _snowParticleAmount = 0,
            _lightAngles = new Vector3(74f, 10f, 0f),
            _lightIntensity = 1.05f,
            _lightColor = new Color(0.62f, 0.90f, 1f),
            _skyColor = new Color(0.04f, 0.29f, 0.40f),
            _ambientColor = new Color(0.22f, 0.40f, 0.46f),
            _fogRange = new Vector2(25f, 170f),
            _seaColor = new Color(0.08f, 0.42f, 0.52f, 0.5f),
            _rockColor = new Color(0.24f, 0.29f, 0.30f),
            _sandColor = new Color(0.80f, 0.78f, 0.62f),
            _grassColor = new Color(0.20f, 0.66f, 0.46f),
            _surfaceEffects = new Vector4(1.3f, 0f, 0f, 0f),
        },
    };

    internal static OceanController BuildOcean()
    {
        var o = new SceneObject("Ocean");
        o.Transform.Position = new Vector3(0f, SEA_LEVEL, 0f);
        var ocean = o.AddComponent<OceanController>();
        var wake = new Material(OceanShaders.CreateWake(), "OceanWake") { Transparent = true };
        var open = new Material(OceanShaders.CreateNoWake(), "OceanNoWake");
        var cover = new Material(OceanShaders.CreateShoreCover(), "ShoreCover");
        float inverseSide = 1f / (2f * WAKE_AREA_HALF_SIZE);
        wake.SetVector(OceanShaders.WAKE_AREA, new Vector4(0f, 0f, inverseSide, inverseSide));
        cover.SetVector(OceanShaders.WAKE_AREA, new Vector4(0f, 0f, inverseSide, inverseSide));
        ocean._oceanWakeMaterial = wake;
        ocean._oceanNoWakeMaterial = open;
        ocean._shoreCoverMaterial = cover;
        ocean._colorSummer = new Color(0.07f, 0.52f, 0.64f, 0.68f);
        ocean._colorWinter = new Color(0.20f, 0.33f, 0.42f, 0.85f);
        // The ring widens and brightens while the island goes under, then fades.
        ocean._wakeDistanceNormal = 1.1f;
        ocean._wakeDistanceSinking = 3f;
        ocean._wakeDistanceTransitionSpeed = 1.5f;
        ocean._wakeIntensityNormal = 1f;
        ocean._wakeIntensitySinking = 1.6f;
        ocean._wakeIntensityTransitionSpeed = 1f;

        // No colliders: rays for eruptions and creatures must pass through the water.
        var shallow = new SceneObject("Sea", o.Transform);
        shallow.AddComponent<MeshFilter>().SharedMesh = SeaSquare(WAKE_AREA_HALF_SIZE);
        shallow.AddComponent<MeshRenderer>().SharedMaterial = wake;
        var openSea = new SceneObject("Open Sea", o.Transform);
        openSea.AddComponent<MeshFilter>().SharedMesh = SeaFrame(WAKE_AREA_HALF_SIZE, OPEN_SEA_HALF_SIZE);
        openSea.AddComponent<MeshRenderer>().SharedMaterial = open;
        return ocean;
    }

    /// <summary>
    /// The camera whose picture the wake material's foam comes from: straight down, parallel, seeing only what is above
    /// the sea. A second camera over the same area draws, right after each of its pictures, the shore cover from it
    /// (a square on a layer of its own that only it sees), which the wake material samples.
    /// </summary>
    internal static WakeCameraController BuildWakeCamera(OceanController ocean)
    {
        var o = new SceneObject("Wake Camera");
        o.Transform.Position = new Vector3(0f, WAKE_CAMERA_HEIGHT, 0f);
        o.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        var camera = TopDownCamera(o);
        // Alpha 0 is open water; whatever the camera draws is land. The far plane lies just above the sea, so
        // ground and rock below the surface stay out of the picture.
        camera.FarClip = WAKE_CAMERA_HEIGHT - SEA_LEVEL - 0.05f;
        // The balls themselves, and the island's coarse outline instead of its full surface.
        camera.CullingMask = 1 << GlobalValues.Layers.DYNAMIC_GEO_PARTICLE | 1 << GlobalValues.Layers.STATIC_GEO_PARTICLE | 1 << IslandSurface.SILHOUETTE_LAYER;
        ocean._shoreCoverMaterial!.SetTexture(OceanShaders.WAKE_TEXTURE, camera.TargetTexture);

        var shore = new SceneObject("Shore Camera", o.Transform);
        var shoreCamera = TopDownCamera(shore);
        shoreCamera.FarClip = WAKE_CAMERA_HEIGHT;
        shoreCamera.CullingMask = 1 << OceanController.SHORE_COVER_LAYER;
        ocean._oceanWakeMaterial!.SetTexture(OceanShaders.SHORE_TEXTURE, shoreCamera.TargetTexture);
        var square = new SceneObject("Shore Cover", ocean.Transform) { Layer = OceanController.SHORE_COVER_LAYER };
        square.AddComponent<MeshFilter>().SharedMesh = SeaSquare(WAKE_AREA_HALF_SIZE);
        square.AddComponent<MeshRenderer>().SharedMaterial = ocean._shoreCoverMaterial;

        var controller = o.AddComponent<WakeCameraController>();
        controller._shoreCamera = shoreCamera;
        return controller;
    }

    // On demand, parallel, over the wake area, into a picture of its own that starts clear.
    private static Camera TopDownCamera(SceneObject o)
    {
        var camera = o.AddComponent<Camera>();
        camera.RenderOnDemand = true;
        camera.Orthographic = true;
        camera.OrthographicSize = WAKE_AREA_HALF_SIZE;
        camera.TargetTexture = new RenderTexture(WAKE_TEXTURE_SIZE, WAKE_TEXTURE_SIZE);
        camera.BackgroundColor = Color.Clear;
        camera.NearClip = 1f;
        return camera;
    }

    // A flat square facing up, centred on its object.
    private static Mesh SeaSquare(float halfSize)
    {
        var mesh = new Mesh("Sea");
        var rects = new List<(float x0, float z0, float x1, float z1)> { (-halfSize, -halfSize, halfSize, halfSize) };
        Fill(mesh, rects);
        return mesh;
    }

    // A flat square ring facing up, from the inner square out to the outer one.
    private static Mesh SeaFrame(float inner, float outer)
    {
        var mesh = new Mesh("Open Sea");
        var rects = new List<(float x0, float z0, float x1, float z1)>
        {
            (-outer, -outer, outer, -inner),
            (-outer, inner, outer, outer),
            (-outer, -inner, -inner, inner),
            (inner, -inner, outer, inner),
        };
        Fill(mesh, rects);
        return mesh;
    }

    private static void Fill(Mesh mesh, List<(float x0, float z0, float x1, float z1)> rects)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (x0, z0, x1, z1) in rects)
        {
            int a = vertices.Count;
            vertices.Add(new Vector3(x0, 0f, z0));
            vertices.Add(new Vector3(x1, 0f, z0));
            vertices.Add(new Vector3(x0, 0f, z1));
            vertices.Add(new Vector3(x1, 0f, z1));
            // Clockwise seen from above, so the faces look up.
            triangles.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        mesh.UV = vertices.Select(v => new Vector2(v.X, v.Z)).ToArray();
        mesh.Colors = Enumerable.Repeat(Color.White, vertices.Count).ToArray();
        mesh.Triangles = triangles.ToArray();
    }
}
