using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The meshes of the island's plants and animals, made in code: low-poly and flat-shaded so they read from the
/// game camera's distance. Plants and walking animals stand on their origin and face +z. Parts drawn white are
/// coloured per instance (see <see cref="SpawnableTint"/>); the rest carry their own vertex colours.
/// </summary>
public static class LifeModels
{
    private static readonly Color White = Color.White;
    private static readonly Color Bark = new(0.42f, 0.29f, 0.18f);
    private static readonly Color DarkBark = new(0.3f, 0.2f, 0.12f);
    private static readonly Color PalmBark = new(0.6f, 0.47f, 0.3f);
    private static readonly Color PalmBarkRing = new(0.5f, 0.38f, 0.24f);
    private static readonly Color Coconut = new(0.36f, 0.25f, 0.12f);
    private static readonly Color Snow = new(0.95f, 0.97f, 1f);
    private static readonly Color Horn = new(0.32f, 0.29f, 0.26f);
    private static readonly Color Hoof = new(0.16f, 0.14f, 0.13f);
    private static readonly Color Eye = new(0.05f, 0.05f, 0.05f);
    private static readonly Color TurtleSkin = new(0.55f, 0.6f, 0.4f);
    private static readonly Color TurtleBelly = new(0.82f, 0.78f, 0.55f);
    private static readonly Color ShellRim = new(0.3f, 0.26f, 0.16f);
    private static readonly Color Beak = new(0.98f, 0.62f, 0.15f);
    private static readonly Color WingTip = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Twig = new(0.52f, 0.38f, 0.22f);
    private static readonly Color DarkTwig = new(0.4f, 0.28f, 0.16f);
    private static readonly Color Egg = new(0.8f, 0.9f, 0.92f);

    // ---- Plants ------------------------------------------------------------------------------------------

    /// <summary>A round bush of three lumpy blobs, about 1.1 units tall.</summary>
    public static Mesh BushLeaves()
    {
        var b = new LifeMeshBuilder();
        b.Ellipsoid(new Vector3(0f, 0.5f, 0f), new Vector3(0.55f, 0.5f, 0.55f), 4, 7, White, 0.12f, seed: 1);
        b.Ellipsoid(new Vector3(0.38f, 0.32f, 0.12f), new Vector3(0.34f, 0.3f, 0.34f), 3, 6, White, 0.1f, seed: 2);
        b.Ellipsoid(new Vector3(-0.3f, 0.3f, -0.22f), new Vector3(0.32f, 0.28f, 0.32f), 3, 6, White, 0.1f, seed: 3);
        return b.Build("BushLeaves");
    }

    /// <summary>Small blossoms dotted over the bush.</summary>
    public static Mesh BushBlossoms()
    {
        var b = new LifeMeshBuilder();
        var random = new RandomSource(7);
        for (int i = 0; i < 7; i++)
        {
            float azimuth = MathF.Tau * i / 7f + random.Range(-0.3f, 0.3f);
            float polar = random.Range(0.5f, 1.3f);
            var dir = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
            var p = new Vector3(0f, 0.5f, 0f) + dir * new Vector3(0.56f, 0.5f, 0.56f);
            b.Ellipsoid(p, new Vector3(0.08f), 2, 4, White);
        }
        return b.Build("BushBlossoms");
    }

    /// <summary>The points the palm trunk's centre line passes through, foot to crown, leaning toward +x.</summary>
    public static Vector3[] PalmSpine()
    {
        const int segments = 6;
        var spine = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            // A curve that leans out and straightens near the crown, as palms grow toward the light.
            spine[i] = new Vector3(0.9f * t * t, 3.3f * t, 0f);
        }
        return spine;
    }

    /// <summary>A curved, ringed palm trunk with a bunch of coconuts under the crown.</summary>
    public static Mesh PalmTrunk()
    {
        var b = new LifeMeshBuilder();
        var spine = PalmSpine();
        for (int i = 0; i + 1 < spine.Length; i++)
        {
            float r0 = MathX.Lerp(0.17f, 0.1f, i / (float)(spine.Length - 1));
            float r1 = MathX.Lerp(0.17f, 0.1f, (i + 1) / (float)(spine.Length - 1));
            b.Frustum(spine[i], spine[i + 1], r0 * 1.08f, r1, 6, i % 2 == 0 ? PalmBark : PalmBarkRing, caps: i == 0);
        }
        var crown = spine[^1];
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f + 0.4f;
            b.Ellipsoid(crown + new Vector3(MathF.Cos(a) * 0.14f, -0.16f, MathF.Sin(a) * 0.14f), new Vector3(0.11f), 2, 5, Coconut);
        }
        return b.Build("PalmTrunk");
    }

    /// <summary>Seven drooping fronds fanning out from the top of the trunk.</summary>
    public static Mesh PalmFronds()
    {
        var b = new LifeMeshBuilder();
        var crown = PalmSpine()[^1] + new Vector3(0f, 0.05f, 0f);
        const int fronds = 7;
        for (int i = 0; i < fronds; i++)
        {
            float azimuth = MathF.Tau * i / fronds + 0.2f;
            var outward = new Vector3(MathF.Cos(azimuth), 0f, MathF.Sin(azimuth));
            var side = Vector3.Cross(Rotation.Up, outward);
            float length = i % 2 == 0 ? 1.7f : 1.45f;
            Frond(b, crown, outward, side, length, rise: 0.35f, droop: 1.1f, width: 0.38f);
        }
        return b.Build("PalmFronds");
    }

    // A frond as a strip with a raised midrib: it rises, then arcs down toward its tip.
    private static void Frond(LifeMeshBuilder b, Vector3 start, Vector3 outward, Vector3 side, float length, float rise, float droop, float width)
    {
        const int steps = 3;
        Vector3 Mid(float t) => start + outward * (length * t) + Rotation.Up * (rise * MathF.Sin(MathF.PI * t * 0.7f) - droop * t * t);
        for (int s = 0; s < steps; s++)
        {
            float t0 = s / (float)steps, t1 = (s + 1) / (float)steps;
            float w0 = width * MathF.Sin(MathF.PI * MathF.Max(t0, 0.15f)), w1 = width * MathF.Sin(MathF.PI * MathF.Min(t1, 0.92f));
            if (s == steps - 1) w1 = 0f;
            var m0 = Mid(t0);
            var m1 = Mid(t1);
            // The leaf halves hang a little below the midrib, which gives the fold its shading.
            var hang = Rotation.Up * -0.08f;
            b.TwoSidedQuad(m0, m1, m1 + side * w1 + hang * (w1 / width), m0 + side * w0 + hang * (w0 / width), White);
            b.TwoSidedQuad(m0, m0 - side * w0 + hang * (w0 / width), m1 - side * w1 + hang * (w1 / width), m1, White);
        }
    }

    /// <summary>A tall straight trunk with buttress roots and two branch stubs.</summary>
    public static Mesh JungleTrunk()
    {
        var b = new LifeMeshBuilder();
        b.Frustum(Vector3.Zero, new Vector3(0f, 2.2f, 0f), 0.26f, 0.17f, 6, Bark, caps: false);
        b.Frustum(new Vector3(0f, 2.2f, 0f), new Vector3(0.05f, 3.6f, 0.03f), 0.17f, 0.11f, 6, Bark, caps: false);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Tau * i / 4f + 0.5f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Frustum(dir * 0.55f + new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.8f, 0f) + dir * 0.05f, 0.07f, 0.05f, 4, DarkBark);
        }
        b.Frustum(new Vector3(0f, 2.5f, 0f), new Vector3(0.75f, 3.15f, 0.2f), 0.08f, 0.05f, 4, Bark);
        b.Frustum(new Vector3(0f, 2.9f, 0f), new Vector3(-0.6f, 3.45f, -0.35f), 0.07f, 0.04f, 4, Bark);
        return b.Build("JungleTrunk");
    }

    /// <summary>A broad canopy of stacked, lumpy layers over the trunk.</summary>
    public static Mesh JungleCanopy()
    {
        var b = new LifeMeshBuilder();
        b.Ellipsoid(new Vector3(0.05f, 3.45f, 0f), new Vector3(1.35f, 0.55f, 1.25f), 3, 8, White, 0.12f, seed: 11);
        b.Ellipsoid(new Vector3(0.7f, 3.25f, 0.25f), new Vector3(0.6f, 0.4f, 0.6f), 3, 6, White, 0.1f, seed: 12);
        b.Ellipsoid(new Vector3(-0.55f, 3.6f, -0.35f), new Vector3(0.6f, 0.42f, 0.6f), 3, 6, White, 0.1f, seed: 13);
        b.Ellipsoid(new Vector3(0f, 4.05f, 0.05f), new Vector3(0.85f, 0.45f, 0.8f), 3, 7, White, 0.12f, seed: 14);
        return b.Build("JungleCanopy");
    }

    private static readonly (float baseY, float radius, float height)[] PineTiers =
    {
        (0.35f, 0.95f, 1.25f),
        (1.05f, 0.75f, 1.05f),
        (1.7f, 0.5f, 0.95f),
    };

    /// <summary>The pine's three tiers of needles.</summary>
    public static Mesh PineNeedles()
    {
        var b = new LifeMeshBuilder();
        for (int i = 0; i < PineTiers.Length; i++)
        {
            var (y, r, h) = PineTiers[i];
            b.Frustum(new Vector3(0f, y, 0f), new Vector3(0f, y + h, 0f), r, 0f, 7, White, twistDegrees: i * 17f);
        }
        return b.Build("PineNeedles");
    }

    /// <summary>The pine's short trunk and the snow lying on the upper part of each tier.</summary>
    public static Mesh PineTrunkAndSnow()
    {
        var b = new LifeMeshBuilder();
        b.Frustum(Vector3.Zero, new Vector3(0f, 0.55f, 0f), 0.13f, 0.1f, 5, DarkBark);
        for (int i = 0; i < PineTiers.Length; i++)
        {
            var (y, r, h) = PineTiers[i];
            // A cap a hair above the needles over their top half, so the snow sits on them.
            float k = 0.5f;
            b.Frustum(new Vector3(0f, y + h * (1f - k) + 0.02f, 0f), new Vector3(0f, y + h + 0.04f, 0f), r * k * 1.06f, 0f, 7, Snow, twistDegrees: i * 17f);
        }
        return b.Build("PineTrunkAndSnow");
    }

    // ---- Goat --------------------------------------------------------------------------------------------

    private static readonly (float x, float z)[] GoatLegs = { (-0.12f, 0.24f), (0.12f, 0.24f), (-0.12f, -0.26f), (0.12f, -0.26f) };

    /// <summary>The goat's coat: a stocky body on short legs, neck, head, ears and tail, about 0.95 units long.</summary>
    public static Mesh GoatCoat()
    {
        var b = new LifeMeshBuilder();
        b.Ellipsoid(new Vector3(0f, 0.5f, -0.02f), new Vector3(0.24f, 0.22f, 0.4f), 3, 7, White, 0.06f, seed: 21);
        b.Frustum(new Vector3(0f, 0.56f, 0.26f), new Vector3(0f, 0.74f, 0.4f), 0.13f, 0.095f, 5, White);
        b.Box(new Vector3(0f, 0.77f, 0.5f), new Vector3(0.18f, 0.17f, 0.28f), Rotation.Euler(28f, 0f, 0f), White);
        foreach (var (x, z) in GoatLegs)
            b.Box(new Vector3(x, 0.2f, z), new Vector3(0.1f, 0.34f, 0.1f), White);
        b.Box(new Vector3(0f, 0.64f, -0.42f), new Vector3(0.08f, 0.12f, 0.07f), Rotation.Euler(-35f, 0f, 0f), White);
        b.Box(new Vector3(-0.12f, 0.84f, 0.45f), new Vector3(0.13f, 0.045f, 0.07f), Rotation.Euler(0f, 0f, -30f), White);
        b.Box(new Vector3(0.12f, 0.84f, 0.45f), new Vector3(0.13f, 0.045f, 0.07f), Rotation.Euler(0f, 0f, 30f), White);
        return b.Build("GoatCoat");
    }

    /// <summary>Horns sweeping back, hooves, eyes and a beard.</summary>
    public static Mesh GoatHornsAndHooves()
    {
        var b = new LifeMeshBuilder();
        foreach (float s in new[] { -1f, 1f })
        {
            var root = new Vector3(s * 0.05f, 0.87f, 0.46f);
            var mid = new Vector3(s * 0.08f, 1.02f, 0.36f);
            var tip = new Vector3(s * 0.11f, 1.05f, 0.2f);
            b.Frustum(root, mid, 0.04f, 0.032f, 4, Horn);
            b.Frustum(mid, tip, 0.032f, 0f, 4, Horn);
        }
        foreach (var (x, z) in GoatLegs)
            b.Box(new Vector3(x, 0.03f, z), new Vector3(0.11f, 0.06f, 0.11f), Hoof);
        b.Box(new Vector3(-0.09f, 0.8f, 0.55f), new Vector3(0.02f, 0.035f, 0.035f), Eye);
        b.Box(new Vector3(0.09f, 0.8f, 0.55f), new Vector3(0.02f, 0.035f, 0.035f), Eye);
        b.Frustum(new Vector3(0f, 0.69f, 0.6f), new Vector3(0f, 0.57f, 0.58f), 0.035f, 0f, 4, Horn);
        return b.Build("GoatHornsAndHooves");
    }

    // ---- Turtle ------------------------------------------------------------------------------------------

    /// <summary>The domed shell.</summary>
    public static Mesh TurtleShell()
    {
        var b = new LifeMeshBuilder();
        b.Ellipsoid(new Vector3(0f, 0.17f, 0f), new Vector3(0.42f, 0.2f, 0.52f), 4, 8, White, 0.03f, seed: 31);
        return b.Build("TurtleShell");
    }

    /// <summary>Head, neck, tail, the belly plate and the darker rim of the shell.</summary>
    public static Mesh TurtleBody()
    {
        var b = new LifeMeshBuilder();
        b.Ellipsoid(new Vector3(0f, 0.12f, 0f), new Vector3(0.46f, 0.05f, 0.56f), 2, 10, ShellRim);
        b.Ellipsoid(new Vector3(0f, 0.07f, 0f), new Vector3(0.36f, 0.06f, 0.46f), 2, 8, TurtleBelly);
        b.Frustum(new Vector3(0f, 0.13f, 0.42f), new Vector3(0f, 0.17f, 0.6f), 0.08f, 0.07f, 5, TurtleSkin);
        b.Ellipsoid(new Vector3(0f, 0.19f, 0.7f), new Vector3(0.1f, 0.085f, 0.13f), 3, 6, TurtleSkin);
        b.Box(new Vector3(-0.07f, 0.22f, 0.76f), new Vector3(0.02f, 0.03f, 0.03f), Eye);
        b.Box(new Vector3(0.07f, 0.22f, 0.76f), new Vector3(0.02f, 0.03f, 0.03f), Eye);
        b.Frustum(new Vector3(0f, 0.1f, -0.5f), new Vector3(0f, 0.08f, -0.66f), 0.05f, 0f, 4, TurtleSkin);
        return b.Build("TurtleBody");
    }

    /// <summary>Where the flippers join the body (left front first; the right ones mirror x).</summary>
    public static readonly Vector3 FrontFlipperPivot = new(-0.34f, 0.1f, 0.3f);
    public static readonly Vector3 BackFlipperPivot = new(-0.3f, 0.09f, -0.36f);

    /// <summary>A flat paddle reaching out along −x (left) or +x (right) from its pivot, swept back toward its tip.</summary>
    public static Mesh TurtleFlipper(bool left)
    {
        var b = new LifeMeshBuilder();
        float s = left ? -1f : 1f;
        b.Ellipsoid(new Vector3(s * 0.24f, 0f, -0.06f), new Vector3(0.26f, 0.035f, 0.11f), 2, 6,
            Rotation.Euler(0f, s * 20f, 0f), TurtleSkin);
        return b.Build(left ? "TurtleFlipperLeft" : "TurtleFlipperRight");
    }

    // ---- Nesting bird ------------------------------------------------------------------------------------

    /// <summary>A seabird sitting with folded wings, its body's bottom at its origin, facing +z.</summary>
    public static Mesh BirdPerchedBody()
    {
        var b = new LifeMeshBuilder();
        b.Ellipsoid(new Vector3(0f, 0.13f, 0f), new Vector3(0.14f, 0.13f, 0.24f), 3, 6, White);
        b.Ellipsoid(new Vector3(0f, 0.29f, 0.16f), new Vector3(0.085f, 0.085f, 0.095f), 3, 5, White);
        b.Frustum(new Vector3(0f, 0.12f, -0.18f), new Vector3(0f, 0.16f, -0.36f), 0.07f, 0.02f, 4, White);
        return b.Build("BirdPerchedBody");
    }

    /// <summary>The perched bird's folded wings, beak and eyes.</summary>
    public static Mesh BirdPerchedDetails()
    {
        var b = new LifeMeshBuilder();
        foreach (float s in new[] { -1f, 1f })
        {
            b.Ellipsoid(new Vector3(s * 0.12f, 0.17f, -0.06f), new Vector3(0.04f, 0.09f, 0.22f), 2, 5,
                Rotation.Euler(-10f, 0f, s * -15f), new Color(0.55f, 0.58f, 0.64f));
            b.Box(new Vector3(s * 0.055f, 0.31f, 0.22f), new Vector3(0.02f, 0.025f, 0.025f), Eye);
        }
        b.Frustum(new Vector3(0f, 0.28f, 0.23f), new Vector3(0f, 0.26f, 0.36f), 0.035f, 0f, 4, Beak);
        return b.Build("BirdPerchedDetails");
    }

    /// <summary>The flying bird's body: streamlined, head forward, tail fanned, centred on its origin.</summary>
    public static Mesh BirdFlyingBody()
    {
        var b = new LifeMeshBuilder();
        b.Ellipsoid(Vector3.Zero, new Vector3(0.12f, 0.11f, 0.3f), 3, 6, White);
        b.Ellipsoid(new Vector3(0f, 0.05f, 0.3f), new Vector3(0.08f, 0.08f, 0.09f), 3, 5, White);
        b.TwoSidedTriangle(new Vector3(0f, 0.02f, -0.22f), new Vector3(-0.13f, 0f, -0.44f), new Vector3(0.13f, 0f, -0.44f), White);
        return b.Build("BirdFlyingBody");
    }

    /// <summary>The flying bird's beak and eyes.</summary>
    public static Mesh BirdFlyingDetails()
    {
        var b = new LifeMeshBuilder();
        b.Frustum(new Vector3(0f, 0.04f, 0.37f), new Vector3(0f, 0.02f, 0.5f), 0.03f, 0f, 4, Beak);
        b.Box(new Vector3(-0.055f, 0.08f, 0.35f), new Vector3(0.02f, 0.025f, 0.025f), Eye);
        b.Box(new Vector3(0.055f, 0.08f, 0.35f), new Vector3(0.02f, 0.025f, 0.025f), Eye);
        return b.Build("BirdFlyingDetails");
    }

    /// <summary>
    /// A wing in its shoulder's space: the shoulder is turned a quarter about y, so the wing reaches out along −z
    /// (left) or +z (right) and a turn about the shoulder's x axis beats it up and down. Dark tip, swept back.
    /// </summary>
    public static Mesh BirdWing(bool left)
    {
        var b = new LifeMeshBuilder();
        float s = left ? -1f : 1f;
        // Shoulder space: +x is the bird's back, z reaches out sideways.
        var root0 = new Vector3(-0.12f, 0f, 0f);
        var root1 = new Vector3(0.1f, 0f, 0f);
        var elbow0 = new Vector3(-0.1f, 0.03f, s * 0.42f);
        var elbow1 = new Vector3(0.16f, 0.03f, s * 0.4f);
        var tip = new Vector3(0.3f, 0f, s * 0.85f);
        var grey = new Color(0.72f, 0.75f, 0.8f);
        b.TwoSidedQuad(root0, elbow0, elbow1, root1, grey);
        b.TwoSidedTriangle(elbow0, tip, elbow1, WingTip);
        return b.Build(left ? "BirdWingLeft" : "BirdWingRight");
    }

    /// <summary>A nest of twigs around a hollow with two eggs, standing on its origin.</summary>
    public static Mesh Nest()
    {
        var b = new LifeMeshBuilder();
        const int twigs = 9;
        for (int i = 0; i < twigs; i++)
        {
            float a0 = MathF.Tau * i / twigs, a1 = MathF.Tau * (i + 1.3f) / twigs;
            float y = 0.07f + (i % 3) * 0.03f;
            var p0 = new Vector3(MathF.Cos(a0) * 0.3f, y, MathF.Sin(a0) * 0.3f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.3f, y + 0.03f, MathF.Sin(a1) * 0.3f);
            b.Frustum(p0, p1, 0.06f, 0.05f, 4, i % 2 == 0 ? Twig : DarkTwig, caps: false);
        }
        b.Ellipsoid(new Vector3(0f, 0.04f, 0f), new Vector3(0.27f, 0.04f, 0.27f), 2, 7, DarkTwig);
        b.Ellipsoid(new Vector3(0.07f, 0.1f, 0.02f), new Vector3(0.055f, 0.05f, 0.07f), 2, 5, Egg);
        b.Ellipsoid(new Vector3(-0.06f, 0.1f, -0.04f), new Vector3(0.055f, 0.05f, 0.07f), 2, 5, Rotation.Euler(0f, 40f, 0f), Egg);
        return b.Build("Nest");
    }
}
