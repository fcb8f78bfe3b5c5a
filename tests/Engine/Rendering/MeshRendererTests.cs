/*
 * Covers two duties of mesh rendering: the matrix an object is drawn with, and the list of
 * renderers the render system holds. The matrix is read after each move of parent and child, then
 * with a render pose set and removed. The list is read after a renderer is disabled, cloned and
 * destroyed.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Rendering;

public class MeshRendererTests
{
    private sealed class FixedPose : IRenderPose
    {
        public Vector3 Position;
        /// <summary>
        /// Set explicitly because a default Quaternion is all zeros, which is not a rotation.
        /// </summary>
        public Quaternion Rotation = Quaternion.Identity;
        public void GetRenderPose(out Vector3 position, out Quaternion rotation) => (position, rotation) = (Position, Rotation);
    }

    [Fact]
    public void DrawnMatrix_FollowsTheTransformAsItMoves_OrTheRenderPoseWhenOneIsSet()
    {
        MeshRenderer? r = null;
        using var host = TestHost.Create(build: _ =>
        {
            var parent = new SceneObject("parent");
            var o = new SceneObject("ball", parent.Transform);
            o.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Sphere(0.5f, 8, 4);
            r = o.AddComponent<MeshRenderer>();
            o.Transform.LocalScale = new Vector3(1.75f, 1f, 1.75f);
        });
        var t = r!.Transform;
        Assert.Equal(t.LocalToWorld, r.RenderMatrix());
        t.Parent!.Position = new Vector3(0, 5, 0);     // a parent's move reaches the cached matrix
        Assert.Equal(new Vector3(0, 5, 0), r.RenderMatrix().Translation);
        t.LocalPosition = new Vector3(1, 0, 0);
        // The parent's (0, 5, 0) plus the local (1, 0, 0); parent and child are neither rotated
        // nor is the parent scaled.
        Assert.Equal(new Vector3(1, 5, 0), r.RenderMatrix().Translation);

        var pose = new FixedPose { Position = new Vector3(9, 8, 7), Rotation = Rotation.Euler(0, 90, 0) };
        r.SceneObject.RenderPose = pose;
        var m = r.RenderMatrix();
        Assert.Equal(new Vector3(9, 8, 7), m.Translation);
        // Scale still comes from the transform: local +x (scaled 1.75) now points along −z.
        var x = Vector3.TransformNormal(Vector3.UnitX, m);
        Assert.True(Vector3.Distance(x, new Vector3(0, 0, -1.75f)) < 1e-4f, x.ToString());
        // Clearing the pose must bring back the transform's own position, which the pose overrode
        // without changing.
        r.SceneObject.RenderPose = null;
        Assert.Equal(new Vector3(1, 5, 0), r.RenderMatrix().Translation);
    }

    [Fact]
    public void OnlyEnabledActiveRenderersAreListedForDrawing()
    {
        MeshRenderer? a = null, b = null;
        using var host = TestHost.Create(build: _ =>
        {
            a = new SceneObject("a").AddComponent<MeshRenderer>();
            b = new SceneObject("b").AddComponent<MeshRenderer>();
            var hidden = new SceneObject("hidden");
            hidden.AddComponent<MeshRenderer>();
            hidden.SetActive(false);
        });
        var system = RenderSystem.For(host.Runtime)!;
        // Sorted by name so that the check does not depend on the order in which renderers are
        // listed. The inactive object's renderer must be missing.
        Assert.Equal(new[] { a!, b! }, system.Renderers.OrderBy(r => r.Name));
        a!.Enabled = false;
        Assert.Equal(new[] { b! }, system.Renderers);
        // Cloned before its source is destroyed; the clone must be listed by itself, independent
        // of b.
        var clone = SceneObject.Instantiate(b!.SceneObject).GetComponent<MeshRenderer>();
        SceneObject.Destroy(b.SceneObject);
        // A frame has to pass before the list is read, so that the destroyed object has left it.
        host.Step();
        Assert.Equal(new[] { clone! }, system.Renderers);
    }
}
