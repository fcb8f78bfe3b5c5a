/*
 * Plays the game in separate processes that share one data folder: a headless autoplay run fills
 * it, then later runs list the kept islands, replay them or export one as an animated PNG. The
 * order matters, because the ids passed to the later runs are the first word of a line of the
 * listing. The tests judge the game from outside, by its exit codes, console output and the files
 * it leaves.
 */
using System.Text.Json;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

public sealed class GalleryRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each its own folder and neither
    /// sees the other's islands.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-galleryrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a run that failed early does not fail again here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Every file of the data folder but the gallery, by path, with its bytes.
    private Dictionary<string, string> Progress(string data) => Directory.GetFiles(data, "*", SearchOption.AllDirectories)
        .Where(f => !f.Contains(Path.DirectorySeparatorChar + "gallery" + Path.DirectorySeparatorChar))
        .ToDictionary(f => f, f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Fact]
    public void AGameKeepsItsIslands_AndEachReplays_AsRecorded_WithoutTouchingProgress()
    {
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(5), "--headless", "--autoplay", "--frames", "6000", "--seed", "3",
            "--magma-factor", "0.15", "--data-dir", data, "--report", report);
        Assert.True(code == 0, err);
        var economy = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("economy");
        long paid = economy.GetProperty("paidOut").GetInt64();
        // The value is not a number when no payout is waiting, and GetInt64 would throw on it, so
        // the kind is tested first.
        long pending = economy.GetProperty("pendingPayout").ValueKind == JsonValueKind.Number ? economy.GetProperty("pendingPayout").GetInt64() : 0;

        var (listCode, list, listErr) = AppProcess.Run(TimeSpan.FromMinutes(1), "--gallery", "--data-dir", data);
        Assert.True(listCode == 0, listErr);
        var lines = list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length >= 2, list);
        // id, date, time, amount: the amounts are what the run paid (and what it still owes an island sinking at the end).
        Assert.Equal(paid + pending, lines.Sum(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1])));

        var before = Progress(data);
        foreach (var id in lines.Select(l => l.Split(' ')[0]))
        {
            var (replayCode, output, replayErr) = AppProcess.Run(TimeSpan.FromMinutes(2), "--replay", id, "--headless", "--data-dir", data);
            Assert.True(replayCode == 0, output + replayErr);
            Assert.Contains($"{id}: match", output);
        }
        // Both the paths and the contents are compared, so a file added, removed or changed by a
        // replay fails the test.
        Assert.Equal(before, Progress(data));

        var (missingCode, _, missingErr) = AppProcess.Run(TimeSpan.FromMinutes(1), "--replay", "20000101-000000-000", "--headless", "--data-dir", data);
        Assert.Equal(2, missingCode);
        Assert.Contains("no island", missingErr);
    }

    [WindowFact]
    public void AKeptIsland_ExportsAsAnAnimation_OfItsWholeReplay()
    {
        string data = Path.Combine(_dir, "data");
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(3), "--headless", "--autoplay", "--frames", "2500", "--seed", "3",
            "--magma-factor", "0.15", "--data-dir", data);
        Assert.True(code == 0, err);
        var (_, list, _) = AppProcess.Run(TimeSpan.FromMinutes(1), "--gallery", "--data-dir", data);
        // The last line of the listing is taken; an empty listing would throw here.
        string id = list.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(' ')[0];

        string clip = Path.Combine(_dir, "clip.png");
        var (exportCode, output, exportErr) = AppProcess.Run(TimeSpan.FromMinutes(3), "--export-timelapse", id, clip, "--speed", "1", "--size", "320x180", "--data-dir", data);
        Assert.True(exportCode == 0, output + exportErr);
        var bytes = File.ReadAllBytes(clip);
        Assert.True(bytes.Length < 20_000_000, $"{bytes.Length} bytes");
        // The frame count is the first word of the acTL chunk, which follows the header.
        Assert.Equal("acTL", System.Text.Encoding.ASCII.GetString(bytes, 37, 4));
        // The PNG signature takes 8 bytes and the IHDR chunk 25, so the next chunk starts at 33:
        // length at 33, type at 37, data at 41, big-endian as in the whole format.
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(41)) >= 100, output);
        var first = PngImage.Load(clip);
        Assert.Equal((320, 180), (first.Width, first.Height));
        Assert.True(first.DistinctColours() > 20, "the first frame shows the sea and the island");
    }
}
