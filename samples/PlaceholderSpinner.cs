/*
 * Places the clones as children of its own transform, so turning that one transform carries the
 * whole ring while each clone's bobber changes only its local height.
 */
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Samples;

/// <summary>Clones the template into a ring of coloured balls on start and turns the ring slowly.</summary>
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
            // Cycles 8, 11, 14, so neighbours sit on different rings.
            float radius = 8f + 3f * (i % 3);
            clone.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius, 1.5f, MathF.Sin(a) * radius);
            // Three full bobbing waves fit around the ring.
            clone.GetComponent<PlaceholderBobber>()!.Phase = a * 3f;
            clone.GetComponent<MeshRenderer>()!.InstanceColor = Hue(i / (float)Count);
            clone.SetActive(true);
        }
    }

    protected override void Update() =>
        Transform.LocalRotation = Rotation.Euler(0, GameTime.Time * 20f, 0);

    /// <summary>
    /// Clamped ramps over h from 0 to 1: h = 0 gives red (1, 0.15, 0.15), h = 1/3 green.
    /// </summary>
    private static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(0.15f + 0.85f * r, 0.15f + 0.85f * g, 0.15f + 0.85f * b);
    }
}
