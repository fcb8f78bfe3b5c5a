/*
 * Runs the vertical and horizontal pooled lists in a headless scene and checks which entries hold
 * a row, which rows are reused and where the content ends up. Each test builds a Fixture, whose
 * Owner supplies the entry count and logs the list's init and uninit calls. The test then scrolls
 * or changes the count and compares Entries, the log and the pool. A new count reaches the list
 * through OnElementCountChanged, while ScrollTo steps a frame so that the list can follow the
 * content.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Input;

public class ScrollingPooledListTests
{
    /// <summary>Counts its entries and records what the list asks of it.</summary>
    public sealed class Owner : Component, ScrollingPooledListBase.IOwner
    {
        public int Count;
        public readonly List<string> Calls = new();
        public readonly Dictionary<SceneObject, int> Showing = new();

        public int _pElementCount => Count;

        public void InitialiseElementUI(SceneObject elementUI, int elementIdx)
        {
            Calls.Add("init " + elementIdx);
            Showing[elementUI] = elementIdx;
        }

        public void UninitialiseElementUI(SceneObject elementUI, int elementIdx)
        {
            Calls.Add("uninit " + elementIdx);
            // A row must come back with the index it was last given. The lookup itself throws if
            // the row is not showing anything, so a double release fails here too.
            Assert.Equal(elementIdx, Showing[elementUI]);
            Showing.Remove(elementUI);
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public ScrollingPooledListBase List = null!;
        public Owner Owner = null!;

        /// <summary>A list of <paramref name="view"/> units along its axis, in the middle of a 1280 × 720 canvas.</summary>
        public Fixture(bool vertical, float view, float row, float spacing, int allocPadding, int entries, int poolSize = 20,
            ScrollingPooledListBase.ListPadding padding = default)
        {
            Screen.SetSize(1280, 720);
            Host = TestHost.Create(build: _ =>
            {
                var canvas = UiBuilder.Canvas();
                var size = vertical ? new Vector2(300, view) : new Vector2(view, 200);
                var rt = UiBuilder.Element("List", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
                // The template is square, so the same row length serves as height in a vertical
                // list and as width in a horizontal one.
                var template = UiBuilder.Element("Row", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(row, row));
                UiBuilder.Image(template, Color.White);
                template.SceneObject.SetActive(false);
                Owner = rt.SceneObject.AddComponent<Owner>();
                Owner.Count = entries;
                List = vertical ? rt.SceneObject.AddComponent<VerticalScrollingPooledList>() : rt.SceneObject.AddComponent<HorizontalScrollingPooledList>();
                List._owner = rt.SceneObject;
                List._listElementUITemplate = template.SceneObject;
                List._listElementUIPoolSize = poolSize;
                List._listElementSpacing = spacing;
                List._listElementAllocPadding = allocPadding;
                List._listPadding = padding;
            });
            // The list's fields are all set before this first frame, and its rows exist after it,
            // so tests can read Entries straight away.
            Host.Step();
        }

        /// <summary>
        /// Sorted because recycling changes the order of the active rows; tests compare only which
        /// entries have one.
        /// </summary>
        public int[] Entries => List._pActiveElementUIs.Select(a => a._idx).OrderBy(i => i).ToArray();

        /// <summary>Scrolls to content position <paramref name="q"/> along the axis (past the viewport's start edge).</summary>
        public void ScrollTo(float q)
        {
            var content = List._pContent!;
            // Going further down a list moves its content up (+y), but going further right moves
            // it left (−x), hence the opposite signs.
            content.AnchoredPosition = List._pScrollAxis == RectAxis.Vertical ? new Vector2(0, q) : new Vector2(-q, 0);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true, 10, 500f)]
    [InlineData(true, 0, 0f)]        // 5 − 10 + 5
    [InlineData(false, 10, 500f)]
    public void ContentLength_CoversTheRowsSpacingAndPadding(bool vertical, int entries, float length)
    {
        // The padding's last two values lie along the vertical axis and its first two along the
        // horizontal. Ten entries give 5 + 10 × 40 + 9 × 10 + 5 = 500.
        using var f = new Fixture(vertical, view: 200, row: 40, spacing: 10, allocPadding: 0, entries,
            padding: vertical ? new(0, 0, 5, 5) : new(5, 5, 0, 0));
        var content = f.List._pContent!;
        Assert.Equal(length, vertical ? content.Height : content.Width, 3);
    }

    [Fact]
    public void TheWindowDecidesWhichEntriesHaveRows()
    {
        // A viewport of 350 with rows of 100, spacing 10 and allocation padding 1 targets 2 + 3 + 1 = 6 rows.
        using var f = new Fixture(vertical: true, view: 350, row: 100, spacing: 10, allocPadding: 1, entries: 40);
        // The 2 in that sum is the allocation padding counted at both ends, so a padding of 0
        // would target 4 rows.
        Assert.Equal(6, f.List._pActiveElementCountTarget);
        // At the top the padding would put the first entry at −1; the window starts at 0 instead
        // and still has its full six rows.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, f.Entries);

        f.ScrollTo(230);                 // trunc(230 / 110) − 1
        Assert.Equal(1, f.List._pActiveElementFirst);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, f.Entries);

        // The rows never outnumber the target, however far the list goes.
        f.ScrollTo(110 * 35);
        // trunc(3850 / 110) − 1 = 34, so six rows end exactly on the last entry, 39.
        Assert.Equal(new[] { 34, 35, 36, 37, 38, 39 }, f.Entries);
        // Asks the pool as well as the list, so a row dropped from the list but not handed back
        // would show.
        Assert.Equal(6, f.List._listElementUIPool!._pActiveCount);
    }

    [Fact]
    public void ScrollingOneRow_ReusesTheRowThatLeftForTheOneThatEntered()
    {
        // The pool holds just the four rows the window needs, so there is no spare: entry 4 can
        // only get a row once entry 0 has given its own up.
        using var f = new Fixture(vertical: false, view: 350, row: 100, spacing: 10, allocPadding: 0, entries: 20, poolSize: 4);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Entries);
        var row0 = f.List.GetElementUI(0)!;
        f.Owner.Calls.Clear();

        f.ScrollTo(115);

        // Exactly two calls, in this order: entries 1 to 3 stay in the window and must not be set
        // up again.
        Assert.Equal(new[] { "uninit 0", "init 4" }, f.Owner.Calls);
        Assert.Same(row0, f.List.GetElementUI(4));
        Assert.True(row0.ActiveSelf);
        // Placed where entry 4 lies: (100 + 10) × 4 from the content's left edge.
        var rect = row0.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(f.List.GetElementScreenRect(4), rect);
        // Checks the place against a worked number too, since the line above relies on the list's
        // own arithmetic.
        Assert.Equal(f.List._pContent!.ScreenRect.X + 440, rect.X, 2);
    }

    [Fact]
    public void FewEntries_GetRowsOnlyForThemselves_AndAFallingCountReleasesRows()
    {
        using var f = new Fixture(vertical: true, view: 350, row: 100, spacing: 10, allocPadding: 1, entries: 3);
        Assert.Equal(new[] { 0, 1, 2 }, f.Entries);

        f.Owner.Count = 0;
        f.Owner.Calls.Clear();
        // No frame is stepped after this, so the rows must be released within the call itself.
        f.List.OnElementCountChanged();

        Assert.Empty(f.Entries);
        // Sorted, as the order of release does not matter.
        Assert.Equal(new[] { "uninit 0", "uninit 1", "uninit 2" }, f.Owner.Calls.OrderBy(c => c));
        Assert.Equal(0, f.List._listElementUIPool!._pActiveCount);
        // Released rows stay in the pool as inactive objects, ready for reuse.
        Assert.All(f.List._listElementUIPool._instances!, r => Assert.False(r.ActiveSelf));
    }

    [Fact]
    public void ACountThatShrinksUnderAScrolledList_MovesTheWindowBackInside()
    {
        using var f = new Fixture(vertical: true, view: 350, row: 100, spacing: 10, allocPadding: 0, entries: 30);
        f.ScrollTo(110 * 20);
        Assert.Equal(new[] { 20, 21, 22, 23 }, f.Entries);

        f.Owner.Count = 5;
        f.List.OnElementCountChanged();
        // The content still lies at 2200, far past the end of five entries, so only the index
        // range is fixed at this point.
        Assert.All(f.Entries, i => Assert.InRange(i, 0, 4));
        f.Host.StepFrames(2);            // the scroll view clamps the content back to its new end
        // Five entries are 5 × 100 + 4 × 10 = 540 long, so the content stops at 540 − 350 = 190,
        // and trunc(190 / 110) = 1 is the first entry.
        Assert.Equal(new[] { 1, 2, 3, 4 }, f.Entries);
    }

    [Fact]
    public void AnExhaustedPool_LeavesTheSurplusEntriesWithoutRows()
    {
        // The window targets six rows but the pool has four; the lowest entries are served first,
        // and the rest report null.
        using var f = new Fixture(vertical: true, view: 350, row: 100, spacing: 10, allocPadding: 1, entries: 40, poolSize: 4);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Entries);
        Assert.Null(f.List.GetElementUI(4));
    }

    [Fact]
    public void ScrollIntoView_MovesAsLittleAsNeeded()
    {
        using var f = new Fixture(vertical: false, view: 350, row: 100, spacing: 10, allocPadding: 0, entries: 20);
        // Entry 2 spans 220 to 320, inside the viewport's 0 to 350.
        f.List.ScrollIntoView(2);                    // already whole: no move
        Assert.Equal(0f, f.List._pContent!.AnchoredPosition.X);
        f.List.ScrollIntoView(5);                    // its right edge (650) meets the viewport's
        Assert.Equal(-(650 - 350), f.List._pContent.AnchoredPosition.X, 3);
        // Read without stepping a frame: ScrollIntoView must also refresh the window, here to
        // trunc(300 / 110) = 2 up to 5.
        Assert.NotNull(f.List.GetElementUI(5));
        f.List.ScrollIntoView(1);                    // its left edge (110) meets the viewport's
        Assert.Equal(-110, f.List._pContent.AnchoredPosition.X, 3);
    }
}
