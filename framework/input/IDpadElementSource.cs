namespace Isleforge.Framework;

/// <summary>A component under a <see cref="DpadScreen"/> that adds focusable elements of its own (list entries, a world cursor).</summary>
public interface IDpadElementSource
{
    void GetDpadElements(DpadScreen screen, List<DpadUI.IElement> elements);
}
