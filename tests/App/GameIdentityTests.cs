using Isleforge.App;
using Xunit;

namespace Isleforge.Tests.App;

public class GameIdentityTests
{
    // Players' data folders, lock and log files and exported bundles carry these names: a rename would leave a
    // player's progress where the game no longer looks, and refuse every bundle made before it.
    [Fact]
    public void TheGamesNames_AreTheOnesItsStoredFilesCarry()
    {
        var id = GameIdentity.Value;
        Assert.Equal(
            ("Isleforge", "isleforge", "isleforge.lock", "isleforge-", "isleforge-scene-bundle"),
            (id.WindowTitle, id.FolderName, id.LockFileName, id.LogFilePrefix, id.SceneBundleFormat));
    }
}
