using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Drives the pointer from tests and scripted runs: presses, moves and releases at window pixels or at interface
/// elements. Events queue in <see cref="Input"/> and are routed at the start of the next frame, so a test steps a
/// frame between the stages it wants handled separately (a press and release queued together make a click in one frame).
/// </summary>
public static class PointerSimulator
{
    private static Vector2 _position;

    public static int PointerId { get; set; } = Input.MousePointerId;

    public static void Press(Vector2 pixel)
    {
        _position = pixel;
        Input.InjectPointerDown(pixel, PointerId);
    }

    public static void MoveTo(Vector2 pixel)
    {
        _position = pixel;
        Input.InjectPointerMove(pixel, PointerId);
    }

    /// <summary>Releases where the pointer is, or first moves it to <paramref name="pixel"/>.</summary>
    public static void Release(Vector2? pixel = null)
    {
        if (pixel is { } p) MoveTo(p);
        Input.InjectPointerUp(_position, PointerId);
    }

    public static void Click(Vector2 pixel)
    {
        Press(pixel);
        Release();
    }

    public static void Scroll(Vector2 pixel, float notches) => Input.InjectScroll(pixel, new Vector2(0, notches));

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> moves (release is separate).</summary>
    public static void PressAndDrag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>The window pixel at the centre of an element.</summary>
    public static Vector2 CenterOf(RectTransform element) => element.ScreenCenter;

    public static Vector2 CenterOf(Component element) =>
        CenterOf(element.SceneObject.GetComponent<RectTransform>() ?? throw new ArgumentException($"{element} is not an interface element."));

    public static void Click(Component element) => Click(CenterOf(element));
}
