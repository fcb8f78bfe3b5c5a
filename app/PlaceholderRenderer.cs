/*
 * Draws each frame afresh from the shapes the runtime holds at that moment: boxes go inside the 3D
 * mode block, and the title and frame counter follow it so that they land in screen pixels on top.
 */
using System.Numerics;
using Isleforge.Engine;
using Raylib_cs;

namespace Isleforge.App;

/// <summary>Draws the placeholder scene with immediate-mode boxes under a fixed camera, shaded by a fake sun.</summary>
public sealed class PlaceholderRenderer : IFrameRenderer
{
    private readonly List<PlaceholderShape> _shapes = new();

    public void Render(Runtime runtime, int width, int height)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(120, 170, 220, 255));
        var camera = new Camera3D(new Vector3(-22, 18, -22), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        _shapes.Clear();
        foreach (var s in runtime.FindObjectsOfType<PlaceholderShape>()) _shapes.Add(s);
        foreach (var s in _shapes)
        {
            var t = s.Transform;
            // Runs from 0.75 to 1: an upright box has a dot product of about 0.94 and a shade of
            // about 0.985, while one facing away from the sun stays at 0.75.
            float shade = 0.75f + 0.25f * MathF.Max(0, Vector3.Dot(t.Up, Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f))));
            var c = s.Tint * shade;
            // Clamped first, because a cast to byte does not saturate.
            var rc = new Raylib_cs.Color((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)255);
            // Takes no rotation, so a turned box is still drawn axis-aligned and its tilt shows
            // only in the shade.
            Raylib.DrawCubeV(t.Position, s.Size * t.LossyScale, rc);
            Raylib.DrawCubeWiresV(t.Position, s.Size * t.LossyScale, new Raylib_cs.Color(30, 30, 30, 120));
        }
        Raylib.EndMode3D();
        Raylib.DrawText("Isleforge", 16, 12, 28, Raylib_cs.Color.White);
        Raylib.DrawFPS(16, height - 28);
        _ = width;
    }
}
