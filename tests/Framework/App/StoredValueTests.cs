/*
 * Checks that settings stored as text or numbers read back the same whatever culture is current,
 * that bad text gives way to a default, and that a cached value writes no more than it must. Tests
 * of the static StoredSettingsUtils first call FreshStore, which puts an in-memory store behind
 * it, and then write and read inside InCulture. The store object is also used directly, to plant
 * raw values or to see what was really written.
 */
using System.Globalization;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.App;

public class StoredValueTests
{
    /// <summary>
    /// Restores the caller's culture even when an assertion inside the action throws, so one
    /// failure does not change how later code formats numbers.
    /// </summary>
    private static void InCulture(string name, Action action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { action(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    private static SettingsStore FreshStore()
    {
        // StoredSettings keeps its store statically, so a test that skipped this would read what
        // an earlier one left behind.
        var store = SettingsStore.InMemory();
        StoredSettings.Use(store);
        return store;
    }

    /// <summary>
    /// The pairs differ in decimal sign, minus sign or calendar: ar-SA and fa-IR do not use the
    /// Gregorian calendar by default, so a date written with the current culture would carry
    /// another year.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("fr-FR", "sv-SE")]   // sv-SE writes its minus sign as U+2212
    [InlineData("ar-SA", "fa-IR")]
    public void NumbersAndDates_SurviveAChangeOfCulture(string writtenIn, string readIn)
    {
        var store = FreshStore();
        // The milliseconds and the UTC kind are there to be lost: a format without fractions of a
        // second or without a zone mark would fail the checks below.
        var when = new DateTime(2024, 3, 4, 10, 5, 6, 789, DateTimeKind.Utc);
        InCulture(writtenIn, () =>
        {
            StoredSettingsUtils.SetLong("long", -1234567890123L);
            StoredSettingsUtils.SetDouble("double", -1234.5678e-3);
            StoredSettingsUtils.SetDateTime("when", when);
            StoredSettingsUtils.SetDate("day", when);
        });
        // SetDate keeps the day only, so reading "day" as a date and time gives midnight.
        Assert.Equal("2024-03-04", store.GetString("day"));
        InCulture(readIn, () =>
        {
            Assert.Equal(-1234567890123L, StoredSettingsUtils.GetLong("long", 0));
            Assert.Equal(-1234.5678e-3, StoredSettingsUtils.GetDouble("double", 0));
            var read = StoredSettingsUtils.GetDateTime("when", DateTime.MinValue);
            Assert.Equal(when, read);
            Assert.Equal(DateTimeKind.Utc, read.Kind);
            Assert.Equal(when.Date, StoredSettingsUtils.GetDateTime("day", DateTime.MinValue));
        });
    }

    [Fact]
    public void ValuesAnEarlierBuildWroteInItsCulture_StillRead_AndUnreadableOnesFallBackWithAWarning()
    {
        var store = FreshStore();
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            InCulture("de-DE", () =>
            {
                // Planted directly as raw text, because the current setters would write a form
                // that does not depend on culture.
                store.SetString("d", "1234,5");
                // Day first: in German this is 4 March, while a month-first reading would give 3
                // April.
                store.SetString("t", "04.03.2024 10:00:00");
                Assert.Equal(1234.5, StoredSettingsUtils.GetDouble("d", 0));
                Assert.Equal(new DateTime(2024, 3, 4, 10, 0, 0), StoredSettingsUtils.GetDateTime("t", default));
            });
            InCulture("sv-SE", () =>
            {
                store.SetString("l", "\u221242");
                Assert.Equal(-42, StoredSettingsUtils.GetLong("l", 0));
            });
            // Falling back to the current culture is a normal read, so it must stay quiet; a
            // warning is kept for text that neither way can read.
            Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Warning);

            InCulture("en-US", () =>
            {
                // A German decimal comma cannot be told from nothing here: the default, with a warning.
                Assert.Equal(7.0, StoredSettingsUtils.GetDouble("d", 7.0));
                // The comma case above matters because a parser that accepts group separators
                // would turn "1234,5" into 12345 in en-US, a wrong value without any warning.
                store.SetString("junk", "twelve");
                Assert.Equal(5L, StoredSettingsUtils.GetLong("junk", 5L));
                Assert.Equal(new DateTime(2000, 1, 1), StoredSettingsUtils.GetDateTime("junk", new DateTime(2000, 1, 1)));
                // Absent and empty keys give the default quietly.
                Assert.Equal(3L, StoredSettingsUtils.GetLong("absent", 3L));
                store.SetString("empty", "");
                Assert.Equal(new DateTime(2001, 1, 1), StoredSettingsUtils.GetDateTime("empty", new DateTime(2001, 1, 1)));
            });
            // One warning for "d" as a number and two for "junk", as a whole number and as a date.
            // The absent and empty keys add none.
            Assert.Equal(3, log.Lines.Count(l => l.level == LogLevel.Warning));
            Assert.Contains(log.Lines, l => l.message == "[StoredSettings] 'junk' holds \"twelve\", which is not a whole number; using the default");
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Bools_AreIntegers_AnyNonZeroReadingTrue()
    {
        var store = FreshStore();
        StoredSettingsUtils.SetBool("on", true);
        StoredSettingsUtils.SetBool("off", false);
        store.SetInt("two", 2);
        Assert.Equal((1, 0), (store.GetInt("on"), store.GetInt("off")));
        Assert.True(StoredSettingsUtils.GetBool("two", false));
        // The default is true here, so false can only come from the stored 0; a stored zero is not
        // treated as a missing key.
        Assert.False(StoredSettingsUtils.GetBool("off", true));
        Assert.True(StoredSettingsUtils.GetBool("absent", true));
    }

    [Fact]
    public void AStoredSettingsValue_CachesReads_WritesOnlyChanges_AndForgetsOnDelete()
    {
        var store = FreshStore();
        int writes = 0;
        // Counts only writes made through the value object. Direct calls to store.SetInt bypass
        // the counter.
        void Set(string k, int v) { writes++; store.SetInt(k, v); }
        int Get(string k, int d) => store.GetInt(k, d);

        store.SetInt("score", 9);
        var seeded = new StoredSettingsValue<int>(4, "score", Get, Set, 0);
        Assert.Equal(4, seeded._pValue);              // the given value, the store not read
        // The comparison is with the cached 4, not with the 9 in the store, so nothing is written
        // and the store keeps its 9.
        seeded._pValue = 4;
        Assert.Equal(0, writes);

        var value = new StoredSettingsValue<int>("score", Get, Set, () => 100);
        Assert.Equal(9, value._pValue);
        // Only the first assignment changes the cached 9; the two repeats find 10 already there,
        // so one write is counted.
        value._pValue = 10;
        value._pValue = 10;
        value._pValue = 10;
        Assert.Equal(1, writes);
        Assert.Equal(10, store.GetInt("score"));

        value.Delete();
        Assert.False(store.HasKey("score"));
        Assert.Equal(100, value._pValue);             // the default, not written
        Assert.False(store.HasKey("score"));
        // The read above cached the default 100. Deleting again drops that cached value, although
        // the key is already gone; without it the next read would still give 100 instead of 42.
        value.Delete();
        store.SetInt("score", 42);                    // someone else wrote it meanwhile
        Assert.Equal(42, value._pValue);
    }

    [Fact]
    public void TheBackEndContract_OverTheSettingsStore()
    {
        var store = SettingsStore.InMemory();
        ISaveDataBackend backend = new StoredSettingsBackend(store);
        // The extremes catch narrowing on the way: long.MinValue does not fit an int, and
        // double.Epsilon, the smallest positive double, becomes 0 as a float. 0.25 is exact in
        // binary, so it can be compared directly.
        backend.SetLong("l", long.MinValue);
        backend.SetDouble("d", double.Epsilon);
        backend.SetFloat("f", 0.25f);
        backend.SetString("s", "text");
        backend.SetDateTime("t", new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Local));
        Assert.Equal(long.MinValue, backend.GetLong("l", 0));
        Assert.Equal(double.Epsilon, backend.GetDouble("d", 0));
        Assert.Equal(0.25f, backend.GetFloat("f", 0));
        Assert.Null(backend.GetString("f", null));   // a number is not a text
        Assert.Equal(new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Local), backend.GetDateTime("t", default));
        backend.DeleteKey("s");
        Assert.False(backend.HasKey("s"));
    }
}
