using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>
/// A stand-in scene that exercises the loop until the island lands: a ground plane and a ring of boxes cloned from a
/// template, bobbing on the fixed step.
/// </summary>
public static class PlaceholderScene
{
    public static void Load(Runtime runtime)
    {
        runtime.LoadScene("Placeholder", _ =>
        {
            var ground = new SceneObject("Ground");
            var g = ground.AddComponent<PlaceholderShape>();
            g.Size = new Vector3(40, 0.2f, 40);
            g.Tint = new Color(0.25f, 0.55f, 0.3f);

            var spinner = new SceneObject("Spinner").AddComponent<PlaceholderSpinner>();
            var template = new SceneObject("Template", spinner.Transform);
            var shape = template.AddComponent<PlaceholderShape>();
            shape.Size = new Vector3(1.5f, 1.5f, 1.5f);
            shape.Tint = new Color(0.9f, 0.4f, 0.2f);
            template.AddComponent<PlaceholderBobber>();
            template.SetActive(false);
            spinner.Template = template;
        });
    }
}

/// <summary>Something the placeholder renderer draws as a box.</summary>
public sealed class PlaceholderShape : Component
{
    public Vector3 Size = Vector3.One;
    public Color Tint = Color.White;
}

/// <summary>Clones the template into a ring on start and turns the ring slowly.</summary>
public sealed class PlaceholderSpinner : Component
{
    public SceneObject? Template;
    public int Count = 8;

    protected override void Start()
    {
        if (Template == null) return;
        for (int i = 0; i < Count; i++)
        {
            var clone = SceneObject.Instantiate(Template, Transform);
            float a = i * MathF.Tau / Count;
            clone.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 8, 1.5f, MathF.Sin(a) * 8);
            clone.GetComponent<PlaceholderBobber>()!.Phase = a;
            clone.GetComponent<PlaceholderShape>()!.Tint = Color.Lerp(new Color(0.95f, 0.35f, 0.15f), new Color(0.95f, 0.85f, 0.3f), i / (float)Count);
            clone.SetActive(true);
        }
    }

    protected override void Update() =>
        Transform.LocalRotation = Rotation.Euler(0, GameTime.Time * 20f, 0);
}

/// <summary>Bobs up and down on the fixed step.</summary>
public sealed class PlaceholderBobber : Component
{
    public float Phase;

    protected override void FixedUpdate()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, 1.5f + MathF.Sin(GameTime.Time * 2f + Phase), p.Z);
    }
}
