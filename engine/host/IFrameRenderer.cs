namespace Isleforge.Engine;

/// <summary>Draws one frame of the loaded scenes into the window (between BeginDrawing and EndDrawing).</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime, int width, int height);
}
