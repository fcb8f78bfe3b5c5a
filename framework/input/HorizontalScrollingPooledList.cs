using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>A pooled list of columns scrolled left and right; the content is pinned to the left edge.</summary>
public sealed class HorizontalScrollingPooledList : ScrollingPooledListBase
{
    public override RectAxis _pScrollAxis => RectAxis.Horizontal;
}
