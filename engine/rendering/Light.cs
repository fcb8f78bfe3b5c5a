namespace Isleforge.Engine;

/// <summary>
/// A directional light shining along its object's forward axis. The first enabled light is the sun of the
/// default shaders (direction, colour × intensity).
/// </summary>
public sealed class Light : Component
{
    private RenderSystem? _system;

    public float Intensity = 1f;

    public Color Color = Color.White;

    protected override void OnEnable()
    {
        _system = RenderSystem.For(SceneObject.Runtime);
        _system?.Lights.Add(this);
    }

    protected override void OnDisable()
    {
        _system?.Lights.Remove(this);
        _system = null;
    }
}
