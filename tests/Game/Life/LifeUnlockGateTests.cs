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
        Assert.False(LifeWorld.IsItemBought(LifeUnlockType.PALMS));
        Assert.True(LifeWorld.IsItemBought(LifeUnlockType.TROPICAL_MODE));
        Assert.Equal(palms._pSellValue, LifeWorld.GetSellValue(LifeUnlockType.PALMS));

        palms._isUnlocked = true;
        Assert.True(LifeWorld.IsItemBought(LifeUnlockType.PALMS));
        Assert.Equal(LifeEnvironmentType.TROPICAL, LifeWorld._pEnvironmentType);
    }
}
