using System.Numerics;
using Isleforge.Engine;
using static Isleforge.Game.EnvironmentController.eEnvironmentType;

namespace Isleforge.Game;

/// <summary>
/// Authors island life in the default scene: the spawnables manager with its seven pools, each pool's tuning (unlock
/// item, environments, density by height, count and interval) and its template spawnable with its model. The sea
/// level the turtles swim at comes from the ocean object; the heights below assume it at 1, above the sand band's
/// foot at 0 and with grass from 4 up.
/// </summary>
public static class LifeSceneData
{
    /// <summary>The colours of a tinted part, by environment: tropical, snow, alien, underwater.</summary>
    private static Color[] Palette(Color tropical, Color snow, Color alien, Color underwater) => new[] { tropical, snow, alien, underwater };

    /// <summary>Builds the manager and the pools; without models the templates carry no renderers (tests of behaviour).</summary>
    public static SpawnablesManager Build(bool models = true)
    {
        var o = new SceneObject("Spawnables");
        var manager = o.AddComponent<SpawnablesManager>();
        var animals = models ? new Material(Shader.LitColoured, "IslandAnimals") { Color = Color.White } : null;
        var plants = models ? LifeShaders.CreatePlantMaterial() : null;
        _shadows = models ? LifeShaders.CreateShadowMaterial() : null;
        var parent = o.Transform;

        BuildBushes(parent, plants);
        BuildJungleTrees(parent, plants);
        BuildPalmTrees(parent, plants);
        BuildWinterPines(parent, plants);
        BuildGoats(parent, animals);
        BuildTurtles(parent, animals);
        BuildNestingBirds(parent, animals);
        return manager;
    }

    private static T Pool<T>(Transform parent, string name, UnlockItem.eUnlockType unlock, EnvironmentController.eEnvironmentType[] environments,
        Curve density, int maxCount, Vector2 interval) where T : SpawnPool, new()
    {
        var pool = new SceneObject(name, parent).AddComponent<T>();
        pool._unlockItemType = unlock;
        pool._environmentTypes = environments;
        pool._densityByAltitude = density;
        pool._maxCount = maxCount;
        pool._spawnInterval = interval;
        return pool;
    }

    private static Material? _shadows;
    private static Mesh? _shadowQuad;

    // A small contact shadow on the ground under the spawnable, turning, growing and going with it.
    private static void Shadow(Transform parent, float radius)
    {
        if (_shadows == null) return;
        var o = new SceneObject("Shadow", parent);
        o.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        o.Transform.LocalScale = new Vector3(radius * 2f, 1f, radius * 2f);
        o.AddComponent<MeshFilter>().SharedMesh = _shadowQuad ??= MeshFactory.Grid(1, 1, 1f, centered: true);
        o.AddComponent<MeshRenderer>().SharedMaterial = _shadows;
    }

    // A part of a model: its own object under the spawnable, drawing one shared mesh.
    private static SceneObject Part(Transform parent, string name, Material? material, Func<Mesh> mesh, Color[]? palette = null)
    {
        var o = new SceneObject(name, parent);
        if (material == null) return o;
        o.AddComponent<MeshFilter>().SharedMesh = mesh();
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        if (palette != null)
        {
            // The first colour stands until the first life picks its own.
            renderer.InstanceColor = palette[0];
            o.AddComponent<SpawnableTint>()._colours = palette;
        }
        return o;
    }

    // ---- Plants ------------------------------------------------------------------------------------------

    private static void BuildBushes(Transform parent, Material? material)
    {
        // From just above the beach to the hills, densest low down.
        var pool = Pool<BushPool>(parent, "BushPool", UnlockItem.eUnlockType.BUSHES, new[] { TROPICAL, ALIEN, UNDERWATER },
            Curve.Polyline((1.2f, 0f), (1.5f, 0.7f), (5f, 0.6f), (8f, 0.45f), (10f, 0f)), maxCount: 32, interval: new Vector2(0.5f, 1.5f));
        var bush = new SceneObject("Bush", pool.Transform).AddComponent<Bush>();
        bush.SceneObject.AddComponent<StandsOnShownGround>();
        bush._scaleRange = new Vector2(0.8f, 1.25f);
        bush._growTime = 3f;
        Shadow(bush.Transform, 0.8f);
        Part(bush.Transform, "Leaves", material, LifeModels.BushLeaves, Palette(
            new Color(0.3f, 0.6f, 0.2f), new Color(0.28f, 0.45f, 0.3f), new Color(0.6f, 0.28f, 0.74f), new Color(0.95f, 0.48f, 0.42f)));
        Part(bush.Transform, "Blossoms", material, LifeModels.BushBlossoms, Palette(
            new Color(1f, 0.5f, 0.62f), new Color(0.95f, 0.95f, 1f), new Color(0.45f, 1f, 0.9f), new Color(1f, 0.88f, 0.35f)));
    }

    private static void BuildJungleTrees(Transform parent, Material? material)
    {
        // The hills inland, above the palms and spaced wide for their canopies.
        var pool = Pool<JungleTreePool>(parent, "JungleTreePool", UnlockItem.eUnlockType.JUNGLE_TREES, new[] { TROPICAL, ALIEN },
            Curve.Polyline((3f, 0f), (3.6f, 0.34f), (8f, 0.38f), (11f, 0f)), maxCount: 12, interval: new Vector2(1f, 2f));
        var tree = new SceneObject("JungleTree", pool.Transform).AddComponent<JungleTree>();
        tree.SceneObject.AddComponent<StandsOnShownGround>();
        tree._scaleRange = new Vector2(0.7f, 1f);
        tree._growTime = 6f;
        Shadow(tree.Transform, 1.4f);
        Part(tree.Transform, "Trunk", material, LifeModels.JungleTrunk);
        Part(tree.Transform, "Canopy", material, LifeModels.JungleCanopy, Palette(
            new Color(0.16f, 0.46f, 0.17f), new Color(0.2f, 0.4f, 0.25f), new Color(0.18f, 0.7f, 0.6f), new Color(0.2f, 0.5f, 0.4f)));
    }

    private static void BuildPalmTrees(Transform parent, Material? material)
    {
        // Near the shore: on the first few units above the sea.
        var pool = Pool<PalmTreePool>(parent, "PalmTreePool", UnlockItem.eUnlockType.PALMS, new[] { TROPICAL },
            Curve.Polyline((1.05f, 0f), (1.2f, 0.55f), (3.2f, 0.5f), (4.5f, 0f)), maxCount: 20, interval: new Vector2(0.8f, 1.8f));
        var palm = new SceneObject("PalmTree", pool.Transform).AddComponent<PalmTree>();
        palm.SceneObject.AddComponent<StandsOnShownGround>();
        palm._scaleRange = new Vector2(0.8f, 1.1f);
        palm._growTime = 5f;
        palm._angleRandon = 6f;
        Shadow(palm.Transform, 0.8f);
        // Palms lean out over sloping shores; their curved trunks straighten toward the light.
        pool._minNormalY = 0.65f;
        Part(palm.Transform, "Trunk", material, LifeModels.PalmTrunk);
        Part(palm.Transform, "Fronds", material, LifeModels.PalmFronds, Palette(
            new Color(0.32f, 0.64f, 0.2f), new Color(0.3f, 0.5f, 0.3f), new Color(0.5f, 0.7f, 0.25f), new Color(0.3f, 0.6f, 0.35f)));
    }

    private static void BuildWinterPines(Transform parent, Material? material)
    {
        // Pines only in snow, from the shore to the peaks.
        var pool = Pool<WinterPinePool>(parent, "WinterPinePool", UnlockItem.eUnlockType.WINTER_PINE, new[] { SNOW },
            Curve.Polyline((1.2f, 0f), (1.5f, 0.55f), (9f, 0.5f), (14f, 0f)), maxCount: 32, interval: new Vector2(0.5f, 1.5f));
        var pine = new SceneObject("WinterPine", pool.Transform).AddComponent<WinterPine>();
        pine.SceneObject.AddComponent<StandsOnShownGround>();
        pine._scaleRange = new Vector2(0.8f, 1.3f);
        pine._growTime = 4f;
        pine._angleRandon = 5f;
        Shadow(pine.Transform, 0.9f);
        Part(pine.Transform, "Needles", material, LifeModels.PineNeedles, Palette(
            new Color(0.17f, 0.4f, 0.22f), new Color(0.15f, 0.34f, 0.26f), new Color(0.2f, 0.45f, 0.45f), new Color(0.15f, 0.4f, 0.3f)));
        Part(pine.Transform, "TrunkAndSnow", material, LifeModels.PineTrunkAndSnow);
    }

    // ---- Animals -----------------------------------------------------------------------------------------

    private static void BuildGoats(Transform parent, Material? material)
    {
        // Goats come up on the high ground and like it higher still.
        var pool = Pool<GoatPool>(parent, "GoatPool", UnlockItem.eUnlockType.GOAT, new[] { TROPICAL, SNOW, ALIEN },
            Curve.Polyline((3.5f, 0f), (4.5f, 0.3f), (20f, 0.3f)), maxCount: 10, interval: new Vector2(2f, 4f));
        var goat = new SceneObject("Goat", pool.Transform).AddComponent<Goat>();
        goat.SceneObject.AddComponent<StandsOnShownGround>();
        goat._hopAltitudePreference = Curve.Polyline((0f, 0f), (3f, 0.4f), (8f, 1f), (20f, 1.2f));
        Shadow(goat.Transform, 0.55f);
        var model = new SceneObject("Model", goat.Transform);
        model.Transform.LocalScale = new Vector3(1.25f);
        Part(model.Transform, "Coat", material, LifeModels.GoatCoat, Palette(
            new Color(0.88f, 0.82f, 0.72f), new Color(0.97f, 0.97f, 0.98f), new Color(0.7f, 0.62f, 0.9f), new Color(0.8f, 0.78f, 0.72f)));
        Part(model.Transform, "HornsAndHooves", material, LifeModels.GoatHornsAndHooves);
    }

    private static void BuildTurtles(Transform parent, Material? material)
    {
        // Turtles come up in the sea around the island: at and below the sea level.
        var pool = Pool<TurtlePool>(parent, "TurtlePool", UnlockItem.eUnlockType.TURTLE, new[] { TROPICAL, UNDERWATER },
            Curve.Polyline((-1f, 0.25f), (0.6f, 0.3f), (1.0f, 0.3f), (1.1f, 0f)), maxCount: 8, interval: new Vector2(2f, 4f));
        var turtle = new SceneObject("Turtle", pool.Transform).AddComponent<Turtle>();

        // The model hangs below the turtle's origin: swimming, the shell breaks the surface; ashore, the belly rests on the rock.
        var model = new SceneObject("Model", turtle.Transform);
        model.Transform.LocalPosition = new Vector3(0f, -0.21f, 0f);
        model.Transform.LocalScale = new Vector3(1.15f);
        Part(model.Transform, "Shell", material, LifeModels.TurtleShell, Palette(
            new Color(0.45f, 0.5f, 0.24f), new Color(0.45f, 0.45f, 0.35f), new Color(0.55f, 0.35f, 0.6f), new Color(0.3f, 0.56f, 0.48f)));
        Part(model.Transform, "Body", material, LifeModels.TurtleBody);
        var front = LifeModels.FrontFlipperPivot;
        var back = LifeModels.BackFlipperPivot;
        turtle._flipperFrontLeft = Flipper(model.Transform, "FlipperFrontLeft", material, front, left: true, 1f);
        turtle._flipperFrontRight = Flipper(model.Transform, "FlipperFrontRight", material, Mirror(front), left: false, 1f);
        turtle._flipperBackLeft = Flipper(model.Transform, "FlipperBackLeft", material, back, left: true, 0.65f);
        turtle._flipperBackRight = Flipper(model.Transform, "FlipperBackRight", material, Mirror(back), left: false, 0.65f);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Transform Flipper(Transform parent, string name, Material? material, Vector3 pivot, bool left, float scale)
    {
        var o = Part(parent, name, material, () => LifeModels.TurtleFlipper(left));
        o.Transform.LocalPosition = pivot;
        o.Transform.LocalScale = new Vector3(scale);
        return o.Transform;
    }

    private static void BuildNestingBirds(Transform parent, Material? material)
    {
        // Nests on the slopes and hills, well apart.
        var pool = Pool<NestingBirdPool>(parent, "NestingBirdPool", UnlockItem.eUnlockType.NESTING_BIRD, new[] { TROPICAL, SNOW },
            Curve.Polyline((1.8f, 0f), (2.2f, 0.25f), (12f, 0.25f), (15f, 0f)), maxCount: 6, interval: new Vector2(3f, 6f));
        var bird = new SceneObject("NestingBird", pool.Transform).AddComponent<NestingBird>();
        bird.SceneObject.AddComponent<StandsOnShownGround>();
        // A few beats a second; the engine's default would alias to a flicker at any frame rate.
        bird._flapSpeed = 13f;

        var nest = Part(bird.Transform, "Nest", material, LifeModels.Nest);
        Shadow(bird.Transform, 0.6f);
        var body = Palette(new Color(0.97f, 0.97f, 0.97f), new Color(0.86f, 0.86f, 0.9f), new Color(0.95f, 0.8f, 0.5f), new Color(0.9f, 0.95f, 1f));

        var carrier = new SceneObject("Bird", bird.Transform);
        carrier.Transform.LocalScale = new Vector3(1.3f);
        var perched = new SceneObject("Perched", carrier.Transform);
        // Sunk into the nest's hollow below the seat.
        perched.Transform.LocalPosition = new Vector3(0f, -0.15f, 0f);
        Part(perched.Transform, "Body", material, LifeModels.BirdPerchedBody, body);
        Part(perched.Transform, "Details", material, LifeModels.BirdPerchedDetails);

        var flying = new SceneObject("Flying", carrier.Transform);
        Part(flying.Transform, "Body", material, LifeModels.BirdFlyingBody, body);
        Part(flying.Transform, "Details", material, LifeModels.BirdFlyingDetails);
        bird._birdLeftWing = Wing(flying.Transform, "Left", material, left: true);
        bird._birdRightWing = Wing(flying.Transform, "Right", material, left: false);

        bird._nest = nest;
        bird._birdParent = carrier.Transform;
        bird._birdNesting = perched;
        bird._birdFlying = flying;
    }

    // The shoulder turns a quarter about y so that the wing's own turn about x beats it up and down.
    private static Transform Wing(Transform flying, string side, Material? material, bool left)
    {
        var shoulder = new SceneObject(side + "Shoulder", flying);
        shoulder.Transform.LocalPosition = new Vector3(left ? -0.07f : 0.07f, 0.05f, 0.04f);
        shoulder.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        var wing = Part(shoulder.Transform, side + "Wing", material, () => LifeModels.BirdWing(left));
        return wing.Transform;
    }
}
