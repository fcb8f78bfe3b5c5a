using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Life;

/// <summary>Without a stand-in, life reads its gates and sell values from the real unlock catalogue.</summary>
public class LifeUnlockGateTests
{
    [Fact]
    public void Kinds_AreGatedByTheirCatalogueItems_AndEarnTheirSellValues()
    {
        using var host = TestHost.Create(build: _ => EconomySceneData.Build());
        host.Step();
        var unlocks = UnlockManager._pInstance!;
        var palms = unlocks.GetUnlockItemForType(UnlockItem.eUnlockType.PALMS)!;
        Assert.False(palms._pIsUnlocked);
        Assert.False(LifeWorld.IsItemBought(UnlockItem.eUnlockType.PALMS));
        // Tropical mode counts as bought although nothing here unlocks it.
        Assert.True(LifeWorld.IsItemBought(UnlockItem.eUnlockType.TROPICAL_MODE));
        Assert.Equal(palms._pSellValue, LifeWorld.GetSellValue(UnlockItem.eUnlockType.PALMS));

        // Setting the field skips any purchase, and the same query must now answer differently, so
        // the answer cannot be one remembered from before.
        palms._isUnlocked = true;
        Assert.True(LifeWorld.IsItemBought(UnlockItem.eUnlockType.PALMS));
        Assert.Equal(EnvironmentController.eEnvironmentType.TROPICAL, LifeWorld._pEnvironmentType);
    }
}
