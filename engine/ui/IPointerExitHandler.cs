namespace Isleforge.Engine;

/// <summary>The pointer left the element and its children. Implemented by components on interface elements.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
