/*
 * Checks the camera's mapping between pixels and world space, the choice of Camera.Main, and
 * rendering on demand. The projection tests go through Make, which fixes the screen at 1280 × 720,
 * and compare ScreenPointToRay, WorldToScreenPoint and the matrices with one another. The
 * on-demand test lets WakeDriver queue requests from Awake and LateUpdate and counts how many the
 * render system has served after a given number of frames.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Rendering;

public class CameraTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The camera is created inside the
    /// build callback, which has run by the time Create returns.
    /// </summary>
    private static (HeadlessHost host, Camera cam) Make(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        Camera? cam = null;
        var host = TestHost.Create(build: _ =>
        {
            cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = position;
            cam.Transform.EulerAngles = euler;
            cam.FieldOfView = 60f;
            cam.Orthographic = orthographic;
        });
        // The pixel numbers in the tests rest on this size: the centre is (640, 360) and y = 0 is
        // the top row.
        Screen.SetSize(1280, 720);
        return (host, cam!);
    }

    public static TheoryData<Vector3, bool> Poses => new()
    {
        { Vector3.Zero, false },
        { new Vector3(0, 90, 0), false },
        { new Vector3(45, -30, 0), false },
        { new Vector3(20, 135, 10), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointToRay_CentreIsForward_RightAndUpPixelsTiltThatWay_AndWorldToScreenPointInvertsIt(Vector3 euler, bool ortho)
    {
        var (host, cam) = Make(new Vector3(3, 4, -5), euler, ortho);
        using var _ = host;
        var t = cam.Transform;

        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Dot(centre.Direction, t.Forward) > 0.99999f);
        // Perspective rays start on the near plane and not at the camera's position.
        if (!ortho) Assert.True(Vector3.Distance(centre.Origin, t.Position + t.Forward * cam.NearClip) < 1e-4f);

        // Pixel y grows downwards: a pixel right of and above the centre looks right and up.
        var rightUp = cam.ScreenPointToRay(new Vector2(1000, 100));
        // Orthographic rays are parallel, so a pixel's offset shows in the ray's origin; in
        // perspective it shows in the direction.
        if (ortho)
        {
            Assert.True(Vector3.Dot(rightUp.Origin - centre.Origin, t.Right) > 0);
            Assert.True(Vector3.Dot(rightUp.Origin - centre.Origin, t.Up) > 0);
        }
        else
        {
            Assert.True(Vector3.Dot(rightUp.Direction, t.Right) > 0.1f);
            Assert.True(Vector3.Dot(rightUp.Direction, t.Up) > 0.1f);
        }

        foreach (var pixel in new[] { new Vector2(640, 360), new Vector2(1000, 100), new Vector2(17, 700) })
        {
            // Any distance along the ray must project back to the same pixel; 25 units is far
            // enough for an error in direction to show.
            var world = cam.ScreenPointToRay(pixel).GetPoint(25f);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(pixel, new Vector2(back.X, back.Y)) < 0.05f, $"{pixel} came back as {back}");
            Assert.True(back.Z > 0);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LensShift_MovesThePicture_AndRaysScreenPointsAndTheDrawnProjectionAgree(bool ortho)
    {
        var (host, cam) = Make(new Vector3(3, 4, -5), new Vector3(30, 20, 0), ortho);
        using var _ = host;
        cam.LensShift = new Vector2(0.2f, 0.3f);
        var t = cam.Transform;

        // What lies straight ahead shows a tenth of the width right and three twentieths of the height up.
        var ahead = cam.WorldToScreenPoint(t.Position + t.Forward * 20f);
        // The shift counts in half pictures: 0.2 × 640 = 128 pixels right gives x = 768, and 0.3 ×
        // 360 = 108 pixels up gives y = 252.
        Assert.Equal(640f + 0.2f * 640f, ahead.X, 2);
        Assert.Equal(360f - 0.3f * 360f, ahead.Y, 2);

        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection.
        var viewProj = cam.WorldToCameraMatrix * cam.ProjectionMatrix(cam.Aspect);
        foreach (var pixel in new[] { new Vector2(640, 360), new Vector2(1000, 100), new Vector2(17, 700) })
        {
            var world = cam.ScreenPointToRay(pixel).GetPoint(25f);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(pixel, new Vector2(back.X, back.Y)) < 0.05f, $"{pixel} came back as {back}");
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
            // Maps clip space from -1..1 to pixels and flips y, since clip y grows upwards. For
            // example (0.2, 0.3) becomes (768, 252), the same spot as the shifted centre above.
            var drawn = new Vector2((clip.X / clip.W + 1f) * 640f, (1f - clip.Y / clip.W) * 360f);
            Assert.True(Vector2.Distance(pixel, drawn) < 0.05f, $"{pixel} is drawn at {drawn}");
        }
    }

    [Fact]
    public void LookingAlongPlusZ_PlusXIsOnTheRightOfThePicture_AndTheEdgeOfTheFieldOfViewIsTheTopPixel()
    {
        var (host, cam) = Make(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < 360);
        // Half of the 60 degree field of view, so the angle is measured vertically: at distance 10
        // the picture's top edge lies about 5.77 above the axis.
        float top = MathF.Tan(30f * MathF.PI / 180f) * 10f;
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraThatDrawsTheWindow()
    {
        Camera? wake = null, first = null, second = null, textured = null;
        using var host = TestHost.Create(build: _ =>
        {
            // The on-demand and the textured camera are created before the main one, so picking
            // simply the first camera would fail.
            wake = new SceneObject("wake").AddComponent<Camera>();
            wake.RenderOnDemand = true;
            textured = new SceneObject("mirror").AddComponent<Camera>();
            textured.TargetTexture = new RenderTexture(64, 64);
            first = new SceneObject("main").AddComponent<Camera>();
            second = new SceneObject("spare").AddComponent<Camera>();
        });
        Assert.Same(first, Camera.Main);
        first!.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Switching off the object must rule a camera out just as disabling the component does.
        second!.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
    }

    /// <summary>
    /// Asks its object's camera for renders and counts the requests. The Camera has to be on the
    /// object before this component is added, because Awake looks it up and uses it at once.
    /// </summary>
    private sealed class WakeDriver : Component
    {
        public Camera Camera = null!;
        public int Every = 15;
        public int Calls;

        protected override void Awake()
        {
            Camera = GetComponent<Camera>()!;
            Camera.Render();
            Calls++;
        }

        protected override void LateUpdate()
        {
            if (GameTime.FrameCount % Every != 0) return;
            Camera.Render();
            Calls++;
            // Asks a second time within one frame, to show that requests are counted one by one
            // and not merged.
            if (GameTime.FrameCount == 30)
            {
                Camera.Render();
                Calls++;
            }
        }
    }

    [Fact]
    public void OnDemandCamera_RendersOncePerRequestAtTheEndOfItsFrame_AndNeverOnItsOwn()
    {
        WakeDriver? driver = null;
        using var host = TestHost.Create(build: _ =>
        {
            new SceneObject("main").AddComponent<Camera>();
            var o = new SceneObject("wake");
            var cam = o.AddComponent<Camera>();
            cam.RenderOnDemand = true;
            cam.TargetTexture = new RenderTexture(128, 128);
            driver = o.AddComponent<WakeDriver>();
        });
        var wake = driver!.Camera;
        var render = RenderSystem.For(host.Runtime)!;
        // The request made at creation waits for the end of the first frame.
        Assert.Equal(0, wake.RenderCount);
        Assert.Equal(1, render.PendingRenderRequests);
        host.Step();
        Assert.Equal(1, wake.RenderCount);
        Assert.Equal(0, render.PendingRenderRequests);

        // Brings the count to 14 frames, one short of the driver's next request.
        host.StepFrames(13);
        Assert.Equal(1, wake.RenderCount);
        host.Step();                              // frame 15 asks in its LateUpdate
        Assert.Equal(2, wake.RenderCount);
        host.StepFrames(60);
        Assert.Equal(driver.Calls, wake.RenderCount);
        // One request from Awake, one each at frames 15, 45, 60 and 75, and two at frame 30.
        Assert.Equal(7, wake.RenderCount);
        // The main camera is not counted headless: nothing is drawn.
        Assert.Equal(0, Camera.Main!.RenderCount);
    }
}
