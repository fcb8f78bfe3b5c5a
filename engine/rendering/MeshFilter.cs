namespace Isleforge.Engine;

/// <summary>
/// Holds the mesh an object draws. Clones share the template's mesh; the first read of <see cref="Mesh"/> gives
/// the object its own copy, so code that edits vertices or colours never changes another object.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _ownsMesh;
    private Mesh? _instanceSource;
    private int _instanceGeometryVersion;

    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _ownsMesh = false; _instanceSource = null; }
    }

    /// <summary>This object's own mesh instance, copied from the shared mesh on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared != null && !_ownsMesh)
            {
                _instanceSource = _shared;
                _shared = _shared.Clone();
                _instanceGeometryVersion = _shared.GeometryVersion;
                _ownsMesh = true;
            }
            return _shared;
        }
        set { _shared = value; _ownsMesh = value != null; _instanceSource = null; }
    }

    /// <summary>
    /// The mesh an instanced draw with a per-instance colour can use: the shared mesh this object's copy came from,
    /// as long as only the copy's colours were edited, so that many such objects still share one draw.
    /// </summary>
    internal Mesh? InstancingMesh =>
        _ownsMesh && _instanceSource != null && _shared != null && _shared.GeometryVersion == _instanceGeometryVersion
            ? _instanceSource
            : _shared;

    protected override void OnCloned(Component template)
    {
        _ownsMesh = false;
        _instanceSource = null;
    }
}
