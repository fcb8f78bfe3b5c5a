using System.Numerics;
using Isleforge.Game;
using Raylib_cs;

namespace Isleforge.App;

/// <summary>Feeds the left mouse button to the game's pointer forwarder, once per frame before the game steps.</summary>
public sealed class MousePointer
{
    private bool _down;
    private Vector2 _last;

    public void Poll(float deltaTime)
    {
        _ = deltaTime;
        var forwarder = PointerForwarder._pInstance;
        if (forwarder == null) return;
        var pixel = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            _last = pixel;
            forwarder.Press(pixel);
        }
        else if (_down && pixel != _last)
        {
            _last = pixel;
            forwarder.Drag(pixel);
        }
        // A release always reaches the volcano, wherever the pointer went.
        if (_down && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            _down = false;
            forwarder.Release(pixel);
        }
    }
}
