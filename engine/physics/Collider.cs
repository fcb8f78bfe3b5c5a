namespace Isleforge.Engine;

/// <summary>
/// A shape on its object's layer. Without a rigid body on the object it is static geometry that follows its
/// transform; it leaves the physics world while its object is inactive or it is disabled.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The rigid body on the same object, if one is attached.</summary>
    public Rigidbody? AttachedRigidbody => throw new NotImplementedException();

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => throw new NotImplementedException();
}
