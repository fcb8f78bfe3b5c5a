using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Makes its object's collider a simulated body. Drag follows the usual engine meaning: each step
/// v ← v / (1 + drag × dt). Destroying the component (deferred to the end of the frame) leaves the collider
/// in place as static geometry.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public float Drag { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public float AngularDrag { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    /// <summary>Linear velocity; zero while the body sleeps.</summary>
    public Vector3 Velocity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Vector3 AngularVelocity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    /// <summary>Blend the drawn pose between the last two physics steps.</summary>
    public bool Interpolate { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    public bool UseGravity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    public Vector3 Position { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Quaternion Rotation { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    public bool IsSleeping => throw new NotImplementedException();

    /// <summary>An instant change of velocity, independent of mass.</summary>
    public void AddVelocityChange(Vector3 deltaV) => throw new NotImplementedException();

    /// <summary>Turns the body to an orientation at the next step (a kinematic rotate, not a torque).</summary>
    public void MoveRotation(Quaternion rotation) => throw new NotImplementedException();

    public void WakeUp() => throw new NotImplementedException();
}
