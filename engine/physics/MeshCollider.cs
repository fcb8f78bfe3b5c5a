namespace Isleforge.Engine;

/// <summary>
/// A static triangle-mesh collider. Assigning <see cref="SharedMesh"/> (again) rebuilds the shape at once:
/// queries see the new shape right after the assignment and the old one until then.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
}
