/*
 * Fills a gallery store on disk with made-up islands and checks the gallery screen over it: order,
 * pooled rows, keyboard paths and deletion. StoreWith writes the entries, Game starts a host whose
 * IslandGallery uses that store, and the tests then open the screen and step frames. Each test
 * instance has its own temporary directory, which Dispose removes.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Ui;

public sealed class GalleryScreenTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests and parallel runs from seeing each other's islands.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-galleryscreen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing directory raises a kind of IOException too, so neither that nor a file still
        // in use fails the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Island n is worth 100 times n and is dated n minutes after ten o'clock, so the highest
    /// number is the newest: with 20 islands the first entry shows 2000.
    /// </summary>
    private GalleryStore StoreWith(int islands)
    {
        var store = new GalleryStore(_dir);
        for (int n = 1; n <= islands; n++)
        {
            var log = new IslandLog { Seed = n, Clock = new RuntimeClock(1, 1, 0, 60, 75, 1.0 / 75) };
            log.AddFrame(1.0 / 60);
            // Must be set before the entry is made: the sale reads End.Value, which throws while
            // there is no fingerprint.
            log.End = new IslandFingerprint(n, 10 * n, 1);
            var date = new DateTime(2026, 6, 1, 10, 0, 0).AddMinutes(n);
            store.Add(GalleryEntry.From(store.NewId(date), new IslandSale(100 * n, false, date, log.End.Value, 2,
                EnvironmentController.eEnvironmentType.TROPICAL, 1, Array.Empty<UnlockItem.eUnlockType>()), log), log);
        }
        return store;
    }

    /// <summary>
    /// The stored age and answer settle the advert question beforehand, so it does not take the
    /// keys or presses meant for the gallery. The store is attached before the scene wakes.
    /// </summary>
    private static HeadlessHost Game(GalleryStore store) => GameFixture.Create(tune: _ =>
    {
        StoredSettings.SetInt(AdFacade.SAVE_KEY_USER_AGE, 30);
        StoredSettings.SetInt(AdFacade.SAVE_KEY_PERSONALIZED_AD_CONSENT, 0);
        new SceneObject("IslandGallery").AddComponent<IslandGallery>().Use(store);
    });

    [Fact]
    public void TheGallery_ShowsTheIslandsNewestFirst_InPooledRows_AndKeysReachAnIslandAndBack()
    {
        using var host = Game(StoreWith(20));
        host.StepFrames(5);
        var gallery = GalleryScreen._pInstance!;
        gallery.Open();
        host.StepFrames(3);
        Assert.True(GalleryScreen._pIsOpen);
        Assert.Equal(0.0, host.Runtime.TimeScale);
        Assert.Equal(2000, gallery._pEntries[0].Amount);
        // Seven rows of three, but only the rows near the view have widgets.
        var list = gallery._list!;
        Assert.Equal(7, list._pOwner!._pElementCount);
        // 20 islands in threes need seven rows, the last with two, but a row that is out of view
        // must not hold widgets.
        Assert.InRange(list._pActiveElementUIs.Count(e => !e.IsEmpty), 2, 5);

        Press.Tap(host, Key.Tab);
        // Down may first land on a control that is not an island, so up to three tries are made,
        // stopping once a detail is shown.
        for (int i = 0; i < 3 && gallery._pShown == null; i++)
        {
            Press.Tap(host, Key.Down);
            Press.Tap(host, Key.Enter);
        }
        Assert.NotNull(gallery._pShown);
        Assert.Contains("$", gallery._detailFigures!.Text);

        // Escape goes back one level at a time: first from the detail to the list, then out of the
        // gallery, without opening the pause menu.
        Press.Tap(host, Key.Escape);
        Assert.Null(gallery._pShown);
        Press.Tap(host, Key.Escape);
        Assert.False(GalleryScreen._pIsOpen);
        Assert.False(PauseMenu._pIsOpen);
        Assert.Equal(1.0, host.Runtime.TimeScale);
    }

    [Fact]
    public void DeletingAnIsland_TakesTwoPresses_AndRemovesItsFiles()
    {
        var store = StoreWith(2);
        using var host = Game(store);
        host.StepFrames(5);
        var gallery = GalleryScreen._pInstance!;
        gallery.Open();
        host.Step();
        var newest = gallery._pEntries[0];
        gallery.ShowDetail(newest);
        gallery.OnDelete();
        // The first press only asks for confirmation; the store still holds both islands.
        Assert.Equal(2, store.List().Count);
        gallery.OnDelete();
        Assert.Null(gallery._pShown);
        // The open list must follow the store, in the same order, without being reopened.
        Assert.Equal(gallery._pEntries.Select(e => e.Id), store.List().Select(e => e.Id));
        Assert.DoesNotContain(newest.Id, store.List().Select(e => e.Id));
        Assert.False(File.Exists(store.LogPath(newest.Id)));
    }
}
