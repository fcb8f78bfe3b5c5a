using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>Keeps the button on its object out of focus navigation (a pointer still presses it).</summary>
public sealed class DpadSkip : Component
{
}
