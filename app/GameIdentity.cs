using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>
/// The game's name as the engine uses it: the folder of its data and logs (<c>isleforge</c>), the lock and log
/// files named after it, the scene bundle's format marker and the window's title. Stored files rely on these names:
/// changing one loses what players have.
/// </summary>
public static class GameIdentity
{
    public static readonly AppIdentity Value = new("Isleforge", "isleforge");
}
