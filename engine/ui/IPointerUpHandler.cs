namespace Isleforge.Engine;

/// <summary>The pointer that went down on the element was released, wherever it is now. Implemented by components on interface elements.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
