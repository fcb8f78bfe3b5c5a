/*
 * Compares real drawn pixels with what the scene should show. The first test runs the samples
 * program as a child process and judges its screenshot by colour statistics; the second builds a
 * small scene in its own WindowHost, saves the fifth frame and samples it at projected world
 * positions. Both write into a temporary directory that is deleted at the end, whether or not the
 * checks pass. The helpers Unlit and Quad make the materials and objects for the second scene.
 */
using System.Diagnostics;
using System.Numerics;
using Isleforge.Engine;
using Xunit;
using Isleforge.Tests.Support;
using Xunit.Abstractions;

namespace Isleforge.Tests.Engine.Rendering;

/// <summary>
/// Drawing in a real window (under Xvfb in CI). Raylib opens one window per process, so every window check lives
/// in this class: one runs the app as a child process, one opens its own window. Without a display both are
/// skipped.
/// </summary>
public class RenderWindowTests(ITestOutputHelper output)
{
    [Trait("Category", "Slow")]
    [WindowFact]
    public async Task App_SavesAScreenshotOfTheLitSceneWithBallsLavaAndParticles()
    {
        var dir = Directory.CreateTempSubdirectory("isleforge-shot");
        try
        {
            string shot = Path.Combine(dir.FullName, "scene.png");
            string app = Path.Combine(AppContext.BaseDirectory, "isleforge-samples.dll");
            // DOTNET_HOST_PATH names the dotnet that is running the tests, where it is set;
            // otherwise the one on the PATH is used.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // A silent ALSA device where the sound library exists, so the looping sound goes through the device path too.
            File.WriteAllText(Path.Combine(dir.FullName, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            // ALSA looks for .asoundrc in the home directory, so the child gets the temporary one
            // as its HOME and the user's own settings stay untouched.
            psi.Environment["HOME"] = dir.FullName;
            // ArgumentList quotes each entry itself, so paths with spaces arrive whole.
            foreach (var a in new[] { app, "placeholder", "--frames", "90", "--seed", "3", "--screenshot", shot, "--data-dir", dir.FullName, "--resolution", "640x360" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the child runs. Waiting for its exit first could hang,
            // because a child that fills a pipe nobody reads stops and never exits.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // Throws when the two minutes are up, so a child that hangs fails the test.
            await p.WaitForExitAsync(timeout.Token);
            string log = await stdout + await stderr;
            // Written before the checks so that a failing run still shows its log, cut to the last
            // 4000 characters.
            output.WriteLine(log.Length > 4000 ? log[^4000..] : log);
            Assert.Equal(0, p.ExitCode);
            Assert.DoesNotContain("did not compile", log);
            Assert.DoesNotContain("Exception", log);
            output.WriteLine(log.Contains("No sound device") ? "sound device: none" : "sound device: opened (null output)");

            var image = Texture2D.LoadPng(shot);
            Assert.Equal(640, image.Width);
            var colours = new HashSet<int>();
            int saturated = 0, hot = 0;
            foreach (var c in image.Pixels)
            {
                // Cuts each channel to 16 levels and packs them into one number, so tiny
                // differences in shade do not count as new colours. For example (1, 0.5, 0) gives
                // 15, 7 and 0, packed as 3952.
                colours.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
                float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                // The gap between the strongest and weakest channel is 0 for grey and 1 for pure
                // red, so strongly coloured pixels are counted whatever their hue.
                if (max - min > 0.6f) saturated++;
                // Strong red with a good deal of green and little blue: the orange to yellow of
                // the lava.
                if (c.R > 0.9f && c.G > 0.5f && c.B < 0.4f) hot++;
            }
            output.WriteLine($"{colours.Count} distinct colours, {saturated} saturated pixels, {hot} glowing pixels");
            Assert.True(colours.Count >= 40, $"only {colours.Count} distinct colours: the frame looks blank");
            Assert.True(saturated > 500, "the coloured balls are missing");
            Assert.True(hot > 500, "the glowing lava is missing");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Requests one render, since Start runs once. It needs a Camera on the same object.
    /// </summary>
    private sealed class AskOnce : Component
    {
        protected override void Start() => GetComponent<Camera>()!.Render();
    }

    [WindowFact]
    public void Window_ShowsWorldRightOnTheRight_CullsBackFaces_PassesSignedColoursInstanceColoursAndRenderTextures()
    {
        var dir = Directory.CreateTempSubdirectory("isleforge-window");
        using var host = new WindowHost(new HostOptions { Width = 320, Height = 180, InMemorySettings = true, VSync = false, Title = "render test" });
        try
        {
            // Lets an exception thrown inside a component reach the test instead of being
            // swallowed.
            host.Runtime.RethrowExceptions = true;
            Camera cam = null!, side = null!;
            // Turns white only when the negative green and alpha arrive unchanged. Clamped to 0
            // they would fail the comparisons and the quad would come out dark purple.
            var signedShader = Shader.WithFragment("Signed", """
                void main()
                {
                    bool signedIntact = fragColor.g < -0.25 && fragColor.b > 0.25 && fragColor.a < -0.5;
                    finalColor = signedIntact ? vec4(1.0) : vec4(0.3, 0.0, 0.3, 1.0);
                }
                """);
            var target = new RenderTexture(64, 64);
            host.Runtime.LoadScene("Window test", _ =>
            {
                cam = new SceneObject("cam").AddComponent<Camera>();
                cam.BackgroundColor = Color.Black;

                Quad("right", new Vector3(2.5f, 0, 8), 2f, Unlit(Color.Red));
                Quad("left", new Vector3(-2.5f, 0, 8), 2f, Unlit(Color.Blue));
                var back = Quad("facing away", new Vector3(0, 2.5f, 8), 2f, Unlit(Color.Green));
                // Turned away from the camera, so culling must leave the black background in its
                // place.
                back.Transform.EulerAngles = new Vector3(0, 180, 0);
                var signed = Quad("signed", new Vector3(0, -2.5f, 8), 2f, new Material(signedShader));
                var colors = new Color[signed.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount];
                // -0.5 is below -0.25, 0.5 above 0.25 and -0.75 below -0.5, so the shader's three
                // conditions hold.
                Array.Fill(colors, new Color(0f, -0.5f, 0.5f, -0.75f));
                signed.GetComponent<MeshFilter>()!.SharedMesh!.Colors = colors;

                var ball = MeshFactory.Sphere(0.7f, 8, 4);
                // The four balls share one mesh and one material and differ in InstanceColor
                // alone, which allows them to be drawn together.
                var ballMaterial = Unlit(Color.White);
                foreach (var (pos, colour) in new[]
                         {
                             (new Vector3(-5, 2.5f, 8), Color.Red), (new Vector3(5, 2.5f, 8), Color.Green),
                             (new Vector3(-5, -2.5f, 8), Color.Blue), (new Vector3(5, -2.5f, 8), new Color(1, 1, 0)),
                         })
                {
                    var o = new SceneObject("ball");
                    o.Transform.Position = pos;
                    o.AddComponent<MeshFilter>().SharedMesh = ball;
                    var r = o.AddComponent<MeshRenderer>();
                    r.SharedMaterial = ballMaterial;
                    r.InstanceColor = colour;
                }

                // A second camera far away sees only a magenta wall, once, into a texture shown on a small quad.
                side = new SceneObject("side cam").AddComponent<Camera>();
                side.Transform.Position = new Vector3(100, 0, 0);
                side.RenderOnDemand = true;
                side.TargetTexture = target;
                // Cyan differs from the magenta wall, so a picture in which the wall is missing
                // cannot pass for the right one.
                side.BackgroundColor = new Color(0, 1, 1);
                side.SceneObject.AddComponent<AskOnce>();
                Quad("wall", new Vector3(100, 0, 5), 30f, Unlit(new Color(1, 0, 1)));
                Quad("broken", new Vector3(-2.5f, 2.6f, 8), 1f, new Material(Shader.WithFragment("Broken", "void main() { finalColor = nonsense; }")));
                // Scaling by 9/7 moves the quad from z = 7 to z = 9 along the line of sight from
                // the camera at the origin, so it appears exactly behind the glass. At that depth
                // the glass covers about 1.03 units, less than the 1.4 of the white quad.
                Quad("behind glass", new Vector3(2.5f, 2.6f, 7) * (9f / 7f), 1.4f, Unlit(Color.White));
                var glass = Unlit(new Color(0, 0, 1, 0.5f));
                glass.Transparent = true;
                Quad("glass", new Vector3(2.5f, 2.6f, 7), 0.8f, glass);
                var screen = new Material(Shader.Unlit);
                screen.SetTexture("_MainTex", target);
                Quad("monitor", new Vector3(0, 0, 8), 1.5f, screen);
            });

            string shot = Path.Combine(dir.FullName, "frame.png");
            // The first four frames are drawn without saving; the screenshot is taken of the
            // fifth.
            for (int i = 0; i < 5; i++) host.RunFrame(1.0 / 60.0, i == 4 ? shot : null);
            var stats = RenderSystem.For(host.Runtime)!.LastFrame;
            output.WriteLine($"last frame: {stats}");
            // The side camera was asked once and must not draw again, while the main camera draws
            // in each of the five frames.
            Assert.Equal(1, side.RenderCount);
            Assert.Equal(5, cam.RenderCount);

            var image = Texture2D.LoadPng(shot);
            Color At(Vector3 world)
            {
                var p = cam.WorldToScreenPoint(world);
                // Screen y counts from the top but the image's rows count from the bottom: in a
                // picture 180 high, screen row 0 is image row 179.
                return image.GetPixel((int)p.X, image.Height - 1 - (int)p.Y);
            }
            void Expect(string what, Vector3 world, Color expected)
            {
                var got = At(world);
                output.WriteLine($"{what}: {got}");
                // Allows 0.15 on each colour channel; alpha is not compared.
                Assert.True(MathF.Abs(got.R - expected.R) < 0.15f && MathF.Abs(got.G - expected.G) < 0.15f && MathF.Abs(got.B - expected.B) < 0.15f,
                    $"{what}: expected {expected}, got {got}");
            }
            Expect("+x quad (right of centre)", new Vector3(2.5f, 0, 8), Color.Red);
            Expect("−x quad (left of centre)", new Vector3(-2.5f, 0, 8), Color.Blue);
            // The samples above are placed by the camera's own projection, so a mirrored
            // projection and a mirrored picture could agree with each other. This pins +x to the
            // right half.
            Assert.True(cam.WorldToScreenPoint(new Vector3(2.5f, 0, 8)).X > image.Width / 2f);
            Expect("back face (culled)", new Vector3(0, 2.5f, 8), Color.Black);
            Expect("signed vertex colours", new Vector3(0, -2.5f, 8), Color.White);
            Expect("instance red", new Vector3(-5, 2.5f, 8), Color.Red);
            Expect("instance green", new Vector3(5, 2.5f, 8), Color.Green);
            Expect("instance blue", new Vector3(-5, -2.5f, 8), Color.Blue);
            Expect("instance yellow", new Vector3(5, -2.5f, 8), new Color(1, 1, 0));
            Expect("render texture", new Vector3(0, 0, 8), new Color(1, 0, 1));
            Expect("shader that does not compile", new Vector3(-2.5f, 2.6f, 8), new Color(1, 0, 1));
            // Half of blue (0, 0, 1) plus half of the white behind it.
            Expect("half-transparent blue over white", new Vector3(2.5f, 2.6f, 7), new Color(0.5f, 0.5f, 1));
            // Four balls of one mesh and material: one draw between them.
            Assert.True(stats.DrawCalls <= 10, $"{stats.DrawCalls} draw calls for 8 quads and 4 balls");
        }
        finally
        {
            // Closes the window before the directory goes. The using declaration disposes the host
            // again on leaving, so Dispose has to accept a second call.
            host.Dispose();
            dir.Delete(true);
        }
    }

    private static Material Unlit(Color c) => new(Shader.Unlit) { Color = c };

    /// <summary>
    /// Each quad gets a mesh of its own, which is why the signed colours can be written to one
    /// quad's SharedMesh without tinting the others. Unturned, it faces a camera that looks along
    /// +z.
    /// </summary>
    private static SceneObject Quad(string name, Vector3 position, float size, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Quad(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
