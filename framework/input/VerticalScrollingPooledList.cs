using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>A pooled list of rows scrolled up and down; the content is pinned to the top edge.</summary>
public sealed class VerticalScrollingPooledList : ScrollingPooledListBase
{
    public override RectAxis _pScrollAxis => RectAxis.Vertical;
}
