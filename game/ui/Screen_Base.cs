using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>One full-screen page of the interface; the screen controller shows one at a time.</summary>
public abstract class Screen_Base : Component
{
}
