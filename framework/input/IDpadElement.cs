using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A focusable element that the <see cref="DpadNavigator"/> can press, and that may take the steering input itself
/// while it has the focus (a cursor on the game world, say). Every member has a do-nothing default.
/// </summary>
public interface IDpadElement : DpadUI.IElement
{
    /// <summary>The press key or button went down while the element had the focus.</summary>
    void OnPressed() { }

    /// <summary>The press that <see cref="OnPressed"/> began ended, wherever the focus is now.</summary>
    void OnReleased() { }

    /// <summary>
    /// Steering while focused: the stick or the arrow keys, x right and y up, each in [−1, 1]; true when the element
    /// uses it (the navigator then does not move the focus with those inputs).
    /// </summary>
    bool Steer(Vector2 value, float dt) => false;

    /// <summary>Whether the navigator draws its focus ring around the element (false for elements that show their own).</summary>
    bool _pShowsFocusRing => true;

    /// <summary>The interface object the element stands for now, if any (for finding the element of a widget).</summary>
    SceneObject? _pWidget => null;
}
