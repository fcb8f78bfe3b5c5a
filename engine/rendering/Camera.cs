using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// A camera at its object's position, looking along its forward axis, aspect from the window (or its target
/// texture). The main camera draws the window every frame; a camera with <see cref="RenderOnDemand"/> set never
/// renders on its own, only once per call to <see cref="Render"/>, into its <see cref="TargetTexture"/>, at the end
/// of the frame of the call. A camera that is not on demand but has a target texture renders into it every frame.
/// Screen pixels have x to the right and y down from the top-left, as pointer positions do; world +x shows on the
/// right of the picture when the camera looks along +z.
/// </summary>
public sealed class Camera : Component
{
    private RenderSystem? _system;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color BackgroundColor = new(0.45f, 0.65f, 0.85f);
    public bool RenderOnDemand;
    public RenderTexture? TargetTexture;

    /// <summary>Parallel projection showing <see cref="OrthographicSize"/> units above and below the centre.</summary>
    public bool Orthographic;
    public float OrthographicSize = 5f;

    /// <summary>Layers drawn (bit per layer), all by default.</summary>
    public int CullingMask = ~0;

    /// <summary>
    /// Moves the picture's centre off the middle of the view, in normalised device units (2 is the whole width or
    /// height): (0, 0.2) shows everything a tenth of the height higher, as if the view were taken from a taller
    /// screen. Picking rays and screen points follow it. Used to centre the world in the part of a window that an
    /// overlay along one edge leaves clear.
    /// </summary>
    public Vector2 LensShift;

    /// <summary>The main camera: the first enabled camera that is neither on demand nor drawing into a texture.</summary>
    public static Camera? Main
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return null;
            var system = RenderSystem.For(runtime);
            if (system != null) return system.MainCamera;
            foreach (var c in runtime.FindObjectsOfType<Camera>())
                if (c.IsActiveAndEnabled && c.IsMainCandidate) return c;
            return null;
        }
    }

    internal bool IsMainCandidate => !RenderOnDemand && TargetTexture == null;

    /// <summary>How many times this camera has rendered (headless runs count requests too).</summary>
    public int RenderCount { get; private set; }

    /// <summary>Asks for one render at the end of this frame.</summary>
    public void Render()
    {
        var system = RenderSystem.For(SceneObject.Runtime);
        if (system != null) system.RequestRender(this);
        else RenderCount++;
    }

    internal void CountRender() => RenderCount++;

    /// <summary>Size in pixels of what this camera draws: its target texture, or the window.</summary>
    public Vector2 PixelSize => TargetTexture != null
        ? new Vector2(TargetTexture.Width, TargetTexture.Height)
        : new Vector2(Screen.Width, Screen.Height);

    public float Aspect
    {
        get
        {
            var size = PixelSize;
            return size.Y <= 0 ? 1f : size.X / size.Y;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space for the given aspect (depth −1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(NearClip, 1e-4f);
        float far = MathF.Max(FarClip, near + 1e-3f);
        if (Orthographic)
        {
            float size = MathF.Max(OrthographicSize, 1e-4f);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / (far - near), 0,
                LensShift.X, LensShift.Y, -(far + near) / (far - near), 1);
        }
        float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            LensShift.X, LensShift.Y, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>A ray from the near plane through a pixel (x right, y down from the top-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var size = PixelSize;
        float aspect = Aspect;
        float nx = 2f * pixel.X / size.X - 1f - LensShift.X;
        float ny = 1f - 2f * pixel.Y / size.Y - LensShift.Y;
        float near = MathF.Max(NearClip, 1e-4f);
        var t = Transform;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, near);
            return new Ray(t.Position + Vector3.Transform(local, t.Rotation), t.Forward);
        }
        float tanY = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var dir = new Vector3(nx * tanY * aspect, ny * tanY, 1f);
        var world = Vector3.Transform(dir, t.Rotation);
        return new Ray(t.Position + world * near, Vector3.Normalize(world));
    }

    /// <summary>The pixel a world point shows at (x right, y down) and, in z, its depth along the camera's forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = PixelSize;
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * Aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            float tanY = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            float z = MathF.Abs(v.Z) < 1e-6f ? MathF.CopySign(1e-6f, v.Z) : v.Z;
            nx = v.X / (z * tanY * Aspect);
            ny = v.Y / (z * tanY);
        }
        nx += LensShift.X;
        ny += LensShift.Y;
        return new Vector3((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y, v.Z);
    }

    protected override void OnEnable()
    {
        _system = RenderSystem.For(SceneObject.Runtime);
        _system?.Cameras.Add(this);
    }

    protected override void OnDisable()
    {
        _system?.Cameras.Remove(this);
        _system = null;
    }

    protected override void OnCloned(Component template)
    {
        _system = null;
        RenderCount = 0;
    }
}
