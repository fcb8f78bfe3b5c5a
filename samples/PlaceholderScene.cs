/*
 * Builds the test scene entirely in code. Load passes LoadScene a builder that makes the sun and
 * camera and then calls four helpers for ground, balls, lava and sound. The helpers share no state
 * and take nothing from one another, so each can be changed or dropped alone. The ring of balls is
 * not finished here: only a template and a PlaceholderSpinner are set up, and the spinner's Start
 * makes the clones.
 */
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Samples;

/// <summary>
/// A stand-in scene that exercises the loop and the renderer until the island lands: a lit ground grid under a sun,
/// a ring of coloured balls drawn in one instanced call, a glowing lava blob with its own shader, a smoke column,
/// sparks and a quiet looping surf sound.
/// </summary>
public static class PlaceholderScene
{
    /// <summary>
    /// Divisible by three because the spinner cycles through three radii: 48 gives 16 balls on
    /// each.
    /// </summary>
    public const int BallCount = 48;

    /// <summary>Glows from vertex-colour red (heat) and brightens the side facing the velocity carried in g, b, a (−1 to 1).</summary>
    public const string LavaFragment = """
        uniform vec4 _Color;
        uniform float _GlowStrength;

        void main()
        {
            float heat = clamp(fragColor.r, 0.0, 1.0);
            vec3 velocity = fragColor.gba;
            vec3 n = normalize(fragNormal);
            float lead = max(dot(n, normalize(velocity + vec3(1e-5))), 0.0) * length(velocity);
            float pulse = 0.75 + 0.25 * sin(_Time * 3.0 + fragPosition.y * 2.0);
            vec3 rock = Lighting(vec3(0.18, 0.16, 0.15), n);
            vec3 glow = _Color.rgb * (heat * pulse + lead) * _GlowStrength;
            finalColor = vec4(ApplyFog(rock + glow, fragPosition), 1.0);
        }
        """;

    public static void Load(Runtime runtime)
    {
        runtime.LoadScene("Placeholder", _ =>
        {
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            sun.Color = new Color(1f, 0.95f, 0.85f);
            sun.Intensity = 1.1f;

            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(-22, 18, -22);
            camera.Transform.LookAt(new Vector3(0, 1, 0));
            camera.FieldOfView = 50f;

            BuildGround();
            BuildBalls();
            BuildLava();
            BuildAmbience();
        });
    }

    private static void BuildGround()
    {
        var ground = new SceneObject("Ground");
        // One mesh and one material serve all 16 tiles, so a change to either shows on the whole
        // ground; what differs per tile goes through InstanceColor.
        var tile = MeshFactory.Grid(10, 10, 1f);
        var material = new Material(Shader.Lit, "Ground") { Color = new Color(0.35f, 0.6f, 0.3f) };
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
            {
                var o = new SceneObject($"Tile {x},{z}", ground.Transform);
                // Tile origins run -20, -10, 0, 10 on both axes; the step of 10 has to match the
                // tile's 10 cells of size 1, or gaps or overlaps appear.
                o.Transform.LocalPosition = new Vector3(-20 + x * 10, 0, -20 + z * 10);
                o.AddComponent<MeshFilter>().SharedMesh = tile;
                var r = o.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                // Checkerboard by parity: tile 0,0 gets 1, tiles 1,0 and 0,1 get 0.85.
                float shade = (x + z) % 2 == 0 ? 1f : 0.85f;
                r.InstanceColor = new Color(shade, shade, shade);
            }
    }

    private static void BuildBalls()
    {
        // The spinner reads Count and Template in its Start, so both must be assigned before that
        // runs; with no template it makes no balls.
        var spinner = new SceneObject("Balls").AddComponent<PlaceholderSpinner>();
        spinner.Count = BallCount;
        var template = new SceneObject("Ball", spinner.Transform);
        template.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Sphere(0.5f, 8, 4);
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit, "Ball");
        template.AddComponent<PlaceholderBobber>();
        // Inactive, so the template is not shown as an extra ball in the middle; the spinner
        // switches on each clone itself.
        template.SetActive(false);
        spinner.Template = template;
    }

    private static void BuildLava()
    {
        var lava = new SceneObject("Lava");
        lava.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var mesh = MeshFactory.Sphere(2f, 24, 16);
        // One entry per vertex, all alike, so the whole blob shares one heat and one velocity.
        var colors = new Color[mesh.VertexCount];
        // Heat 1 and a velocity pointing down and back: negative components the shader must see as such.
        Array.Fill(colors, new Color(1f, -0.6f, -0.5f, -0.6f));
        mesh.Colors = colors;
        lava.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.WithFragment("Lava", LavaFragment), "Lava") { Color = new Color(1f, 0.45f, 0.08f) };
        // Scales heat * pulse + lead. With heat 1, pulse swings between 0.5 and 1 and lead reaches
        // the velocity's length, about 0.98, so the glow factor runs from 0.6 to about 2.4.
        material.SetFloat("_GlowStrength", 1.2f);
        lava.AddComponent<MeshRenderer>().SharedMaterial = material;

        // Rate times lifetime gives the steady load: about 120 smoke particles here and 35 sparks
        // below.
        SceneShapes.Emitter(lava.Transform, "Smoke", new Vector3(0, 1.8f, 0), new Vector3(-90, 0, 0), looping: true, new ParticleLook(
            Rate: 40f, Speed: 3f, Lifetime: 3f, Size: 1.2f, SizeOverLife: 3f, ConeAngle: 18f, ShapeRadius: 0.8f,
            Color: new Color(0.55f, 0.55f, 0.58f, 0.7f), Duration: 4f, PlayOnAwake: true));

        SceneShapes.Emitter(lava.Transform, "Sparks", new Vector3(0, 1.9f, 0), new Vector3(-90, 0, 0), looping: true, new ParticleLook(
            Rate: 25f, Speed: 7f, Lifetime: 1.4f, Size: 0.35f, SizeOverLife: 0.3f, ConeAngle: 30f, Gravity: 0.8f,
            Color: new Color(1f, 0.7f, 0.2f, 1f), EndColor: new Color(1f, 0.2f, 0.05f, 0f), Additive: true, PlayOnAwake: true));
    }

    private static void BuildAmbience()
    {
        // Both layers last 4 seconds, so they wrap together when the mix loops; a shorter one
        // would leave part of each loop with a single layer.
        var surf = AudioSynth.Mix("Surf",
            AudioSynth.Noise("Surf noise", 4f, 0.25f, new Envelope(1.5f, 0.5f, 0.6f, 1.5f), brightness: 0.05f, seed: 7),
            AudioSynth.Tone("Surf hum", 55f, 4f, Waveform.Sine, 0.08f, new Envelope(1f, 0f, 1f, 1f)));
        SceneShapes.Sound(new SceneObject("Ambience"), null, surf, loop: true, playOnAwake: true).Volume = 0.5f;
    }
}
