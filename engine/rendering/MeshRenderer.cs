using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with a shared material. Renderers of one mesh and material
/// are drawn together in one instanced call; <see cref="InstanceColor"/> is the per-instance colour those draws pass.
/// </summary>
public sealed class MeshRenderer : Component
{
    private RenderSystem? _system;
    private MeshFilter? _filter;
    internal int _registryIndex = -1;
    private int _poseVersion = int.MinValue;
    private Matrix4x4 _model;

    /// <summary>The material asset; changing its properties changes every renderer that uses it.</summary>
    public Material? SharedMaterial;

    /// <summary>
    /// When set, an instanced draw uses this colour for every vertex instead of the mesh's vertex colours
    /// (objects whose vertices all share one colour). Objects whose own mesh copies differ from the shared mesh
    /// only in colour then draw the shared mesh, so they still share one instanced draw.
    /// </summary>
    public Color? InstanceColor;

    /// <summary>
    /// A world-space shift of what is drawn. The transform, and everything that reads it, stays where it is: for
    /// game code that shows an object somewhere its rules do not put it (on a smoothed display ground, say).
    /// </summary>
    public Vector3 DrawOffset;

    /// <summary>Left out of photos (<see cref="PhotoCapture"/>): markers of the interface drawn in the world.</summary>
    public bool HiddenInPhotos;

    /// <summary>The mesh drawn this frame, without taking the object its own copy.</summary>
    internal Mesh? CurrentMesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = SceneObject.GetComponent<MeshFilter>();
            return InstanceColor.HasValue ? _filter?.InstancingMesh : _filter?.SharedMesh;
        }
    }

    /// <summary>The local-to-world matrix drawn this frame: the object's render pose when it has one, else its transform's.</summary>
    internal Matrix4x4 RenderMatrix()
    {
        var t = Transform;
        var pose = SceneObject.RenderPose;
        Matrix4x4 model;
        if (pose != null)
        {
            pose.GetRenderPose(out var position, out var rotation);
            model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
        else
        {
            if (t.Version != _poseVersion)
            {
                _model = t.LocalToWorld;
                _poseVersion = t.Version;
            }
            model = _model;
        }
        model.Translation += DrawOffset;
        return model;
    }

    protected override void OnEnable()
    {
        _system = RenderSystem.For(SceneObject.Runtime);
        _system?.AddRenderer(this);
    }

    protected override void OnDisable()
    {
        _system?.RemoveRenderer(this);
        _system = null;
    }

    protected override void OnCloned(Component template)
    {
        _filter = null;
        _registryIndex = -1;
        _poseVersion = int.MinValue;
        _system = null;
    }
}
