namespace Isleforge.Engine;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public float Intensity = 1f;

    public Color Color = Color.White;
}
