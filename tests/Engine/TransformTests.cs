/*
 * Checks scene placement, rotations and scalar maths against results worked out by hand. The
 * expected values fix the conventions other code relies on: +z is forward, +y is up, +x is right,
 * and a positive yaw turns +z towards +x. Vector results mostly go through Near, which allows for
 * rounding, while exact equality is kept for cases where a function must return its target itself.
 * The tests that build scene objects create a host first.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Compares by distance because quaternion maths leaves small rounding errors. A NaN result
    /// fails too, since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacement_ComposesParentRotationScaleAndPosition()
    {
        using var host = TestHost.Create(build: _ => { });
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +z onto +x; scale 2 doubles the offset.
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(0, 0, -1), child.Transform.Right);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting a world position works backwards through the parent: the offset (0, 4, 0) is
        // unaffected by yaw and halved by the scale of 2.
        child.Transform.Position = new Vector3(5, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_KeepsWorldOrLocalPlacementAsAsked()
    {
        using var host = TestHost.Create(build: _ => { });
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(3, 1, 0);

        // The world position stays, so the local one becomes 3 - 10 = -7 along x.
        b.Transform.SetParent(a.Transform, keepWorld: true);
        Near(new Vector3(3, 1, 0), b.Transform.Position);
        Near(new Vector3(-7, 1, 0), b.Transform.LocalPosition);

        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The local position stays, so the world one becomes 10 + 1 = 11 along x.
        c.Transform.SetParent(a.Transform, keepWorld: false);
        Near(new Vector3(11, 0, 0), c.Transform.Position);
        Assert.Equal("a/c", c.FullPath);
        // c is already below a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }

    [Theory]
    // Euler (x, y, z): z first, then x, then y about fixed axes. Columns: euler, vector in, vector out.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]     // pitch down then yaw: still straight down
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]      // roll +x to +y, then yaw leaves +y
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]      // roll +x to +y, then pitch +y to +z
    public void Euler_AppliesZThenXThenY(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        var q = Rotation.Euler(ex, ey, ez);
        Near(new Vector3(wx, wy, wz), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // Different Euler angles can describe one rotation, above all at a pitch of 90 where yaw
        // and roll merge, so the round trip compares rotations and not angles.
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookRotation_PointsForwardWithUpClosestToTheHint()
    {
        var q = Rotation.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Near(new Vector3(1, 0, 0), Vector3.Transform(Rotation.Forward, q));
        Near(Vector3.UnitY, Vector3.Transform(Rotation.Up, q));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Rotation.Right, q));

        // The hint loses its part along forward: (0, 1, 0) - 0.5 * (0, 1, 1) = (0, 0.5, -0.5),
        // which normalizes to the expected up.
        var tilted = Rotation.LookRotation(Vector3.Normalize(new Vector3(0, 1, 1)), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, 1, -1)), Vector3.Transform(Rotation.Up, tilted));

        // Here the hint is parallel to the direction and cannot settle the roll, so only forward
        // is checked. A zero direction gives the identity.
        var down = Rotation.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        Near(-Vector3.UnitY, Vector3.Transform(Rotation.Forward, down));
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void RotateTowards_StepsByAtMostTheAngle_AndLandsExactly()
    {
        var from = Quaternion.Identity;
        var to = Rotation.Euler(0, 90, 0);
        var step = Rotation.RotateTowards(from, to, 30);
        Assert.Equal(30f, Rotation.Angle(from, step), 2);
        // 60 degrees remain after the first step and 60.001 just covers them, so the target comes
        // back exactly.
        Assert.Equal(to, Rotation.RotateTowards(step, to, 60.001f));
        Assert.Equal(to, Rotation.RotateTowards(to, to, 0));
        Assert.Equal(45f, Rotation.Angle(from, Rotation.Nlerp(from, to, 0.5f)), 1);
    }

    /// <summary>
    /// The result is b - a wrapped into the range above -180 up to and including 180: 350 - 10 =
    /// 340 becomes -20, and -180 becomes 180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(90, -90, 180)]
    public void DeltaAngle_IsTheShortestWayIn180Range(float a, float b, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void ScalarHelpers_RoundHalvesToEven_RemainderKeepsTheDividendSign_MoveTowardsLands()
    {
        Assert.Equal(2, MathX.RoundToInt(2.5f));
        Assert.Equal(-2, MathX.RoundToInt(-2.5f));
        Assert.Equal(4, MathX.RoundToInt(3.5f));
        // -450 is -1 * 360 - 90, so the remainder is -90 and not 270.
        Assert.Equal(-90f, MathX.Remainder(-450f, 360f));
        Assert.Equal(5f, MathX.MoveTowards(4.5f, 5f, 1f));
        Assert.Equal(new Vector3(0, 0, 1), MathX.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 1));
        // A factor of 2 is clamped to 1, so Lerp stops at the end value.
        Assert.Equal(1f, MathX.Lerp(0, 1, 2));
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
    }
}
