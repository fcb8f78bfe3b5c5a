using System.Diagnostics;
using System.Globalization;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_AreReadableAtOnce_AndRoundTripExactly_InAnyCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var store = SettingsStore.Open(_dir);
            store.SetInt("CURRENCY", 123456789);
            store.SetFloat("PAF_TM", 0.1f + 1e-7f);
            store.SetFloat("nan", float.NaN);
            store.SetString("PAF_LD", "22.12.2026 18:00:00 \"quoted\" ünïcode");
            Assert.Equal(123456789, store.GetInt("CURRENCY"));
            Assert.True(store.Save());

            var reread = SettingsStore.Open(_dir);
            Assert.Equal(123456789, reread.GetInt("CURRENCY"));
            Assert.Equal(0.1f + 1e-7f, reread.GetFloat("PAF_TM"));
            Assert.True(float.IsNaN(reread.GetFloat("nan")));
            Assert.Equal("22.12.2026 18:00:00 \"quoted\" ünïcode", reread.GetString("PAF_LD"));
            Assert.Equal(0, reread.GetInt("missing"));
            Assert.Equal(0f, reread.GetFloat("missing"));
            Assert.Equal("", reread.GetString("missing"));

            reread.DeleteKey("CURRENCY");
            Assert.False(reread.HasKey("CURRENCY"));
            reread.Save();
            Assert.False(SettingsStore.Open(_dir).HasKey("CURRENCY"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"values\":{\"CURRENCY\":{\"t\":\"i\",\"v\":\"abc\"}}}")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    public void CorruptFile_IsSetAsideAndReported_AndTheStoreStartsEmpty(string contents)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, contents);
        var warnings = new CaptureSink();
        Log.AddSink(warnings);
        try
        {
            var store = SettingsStore.Open(_dir);
            Assert.Equal(0, store.Count);
            Assert.NotNull(store.SetAsidePath);
            Assert.Equal(contents, File.ReadAllText(store.SetAsidePath!));
            Assert.Contains(warnings.Lines, l => l.level == LogLevel.Warning && l.message.Contains("could not be read"));

            store.SetInt("CURRENCY", 5);
            Assert.True(store.Save());
            Assert.Equal(5, SettingsStore.Open(_dir).GetInt("CURRENCY"));
            Assert.Equal(contents, File.ReadAllText(store.SetAsidePath!));
        }
        finally
        {
            Log.RemoveSink(warnings);
        }
    }

    [Fact]
    public void KillingAProcessMidSave_AlwaysLeavesAConsistentStore()
    {
        var rng = new Random(5);
        for (int round = 0; round < 8; round++)
        {
            using (var p = Process.Start(AppProcess.StartInfo("--settings-soak", _dir))!)
            {
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(30, 250));
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            var store = SettingsStore.Open(_dir);
            Assert.Null(store.SetAsidePath);
            int generation = store.GetInt("generation");
            Assert.True(generation > 0, $"round {round}: no generation was saved");
            // Every key of one save carries the same generation: the file is never a mix of two saves.
            string suffix = generation.ToString(CultureInfo.InvariantCulture);
            for (int k = 0; k < 200; k++)
                Assert.EndsWith(suffix, store.GetString("key" + k.ToString(CultureInfo.InvariantCulture)));
        }
        // Opening clears temporary files a killed save left behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    private sealed class CaptureSink : ILogSink
    {
        public readonly List<(LogLevel level, string message)> Lines = new();
        public void Write(LogLevel level, string message) => Lines.Add((level, message));
    }
}
