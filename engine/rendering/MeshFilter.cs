namespace Isleforge.Engine;

/// <summary>
/// Holds the mesh an object draws. Clones share the template's mesh; the first read of <see cref="Mesh"/> gives
/// the object its own copy, so code that edits vertices or colours never changes another object.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _ownsMesh;

    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _ownsMesh = false; }
    }

    /// <summary>This object's own mesh instance, copied from the shared mesh on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared != null && !_ownsMesh)
            {
                _shared = _shared.Clone();
                _ownsMesh = true;
            }
            return _shared;
        }
        set { _shared = value; _ownsMesh = value != null; }
    }

    protected override void OnCloned(Component template) => _ownsMesh = false;
}
