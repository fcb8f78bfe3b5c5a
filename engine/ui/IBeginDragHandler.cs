namespace Isleforge.Engine;

/// <summary>The pressed pointer moved past the drag threshold; the drag goes to the nearest drag handler. Implemented by components on interface elements.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}
