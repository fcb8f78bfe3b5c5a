using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// A perspective camera at its object's position, looking along its forward axis, aspect from the window (or its
/// target texture). The main camera draws the window every frame; a camera with <see cref="RenderOnDemand"/> set
/// never renders on its own, only once per call to <see cref="Render"/>, into its <see cref="TargetTexture"/>.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color BackgroundColor = new(0.45f, 0.65f, 0.85f);
    public bool RenderOnDemand;
    public RenderTexture? TargetTexture;

    /// <summary>The main camera: the first enabled camera that is not on-demand.</summary>
    public static Camera? Main => throw new NotImplementedException();

    /// <summary>How many times this camera has rendered (headless runs count requests too).</summary>
    public int RenderCount { get; private set; }

    /// <summary>Asks for one render at the end of this frame.</summary>
    public void Render() => throw new NotImplementedException();

    /// <summary>A ray from the camera through a pixel (x right, y down from the top-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => throw new NotImplementedException();

    public Vector3 WorldToScreenPoint(Vector3 world) => throw new NotImplementedException();

    internal void CountRender() => RenderCount++;
}
