namespace Isleforge.Engine;

/// <summary>The mouse wheel turned over the element. Implemented by components on interface elements.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
