using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Samples;

/// <summary>Bobs up and down on the fixed step.</summary>
public sealed class PlaceholderBobber : Component
{
    public float Phase;

    protected override void FixedUpdate()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, 1.5f + MathF.Sin(GameTime.Time * 2f + Phase), p.Z);
    }
}
