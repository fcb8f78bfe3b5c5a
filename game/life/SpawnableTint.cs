using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Gives a part of a plant or animal its colour for the environment it comes up in, varied a little per life, as
/// the instance colour of the part's renderer: every part of a kind shares one mesh and material and still looks
/// its own.
/// </summary>
public sealed class SpawnableTint : Component
{
    /// <summary>One colour per environment type, by its value; the first serves any type past the end.</summary>
    internal Color[] _colours = Array.Empty<Color>();
    /// <summary>Largest brightness change per life, as a fraction.</summary>
    internal float _variation = 0.1f;

    public void Apply(EnvironmentController.eEnvironmentType environment)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null || _colours.Length == 0) return;
        int i = (int)environment;
        var c = _colours[i >= 0 && i < _colours.Length ? i : 0];
        float k = 1f + Rand.Range(-_variation, _variation);
        renderer.InstanceColor = new Color(c.R * k, c.G * k, c.B * k, c.A);
    }

    /// <summary>Every tint on an object and below it, including parts hidden now.</summary>
    public static SpawnableTint[] FindAll(SceneObject root) =>
        root.GetComponentsInChildren<SpawnableTint>(includeInactive: true).ToArray();

    public static void ApplyAll(SpawnableTint[]? tints, EnvironmentController.eEnvironmentType environment)
    {
        if (tints == null) return;
        foreach (var tint in tints) tint.Apply(environment);
    }
}
