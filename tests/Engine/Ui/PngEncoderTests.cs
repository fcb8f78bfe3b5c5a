/*
 * Encodes generated pictures as PNG and checks them by decoding the result or by walking its
 * chunks. Gradient supplies the pixels, and Decode passes the encoded bytes through a file because
 * PngImage.Load takes a path. xUnit builds a new instance for each test case, so the constructor
 * and Dispose give each case its own temporary directory.
 */
using System.Buffers.Binary;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public sealed class PngEncoderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-png-" + Guid.NewGuid().ToString("N"));

    public PngEncoderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw an IOException; swallowing it leaves the
        // directory behind rather than failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // A picture whose every row and channel differ, so that each row filter has something to predict.
    private static Picture Gradient(int w, int h, int seed, byte alpha = 255)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The casts keep the low eight bits, so values wrap: with seed 5, x = 36 gives
                // 257, stored as 1.
                rgba[i] = (byte)(x * 7 + seed);
                rgba[i + 1] = (byte)(y * 13 + x * x);
                rgba[i + 2] = (byte)(seed * 31 + x * y);
                // The alpha argument reaches the first column alone, so a value such as 40 mixes
                // translucent and opaque pixels in each row.
                rgba[i + 3] = x == 0 ? alpha : (byte)255;
            }
        return new Picture(w, h, rgba);
    }

    private PngImage Decode(byte[] png)
    {
        string path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, png);
        return PngImage.Load(path);
    }

    [Theory]
    [InlineData(255, false)]
    [InlineData(40, false)]
    [InlineData(40, true)]
    public void APicture_ReadsBackPixelForPixel(byte alpha, bool rawRgba)
    {
        var picture = Gradient(37, 23, 5, alpha);
        var png = rawRgba ? PngEncoder.Encode(picture.Width, picture.Height, picture.Rgba) : PngEncoder.Encode(picture);
        var read = Decode(png);
        Assert.Equal((37, 23), (read.Width, read.Height));
        Assert.Equal(picture.Rgba, read.Pixels);
    }

    [Fact]
    public void AnAnimation_CountsItsFrames_InOrder_AndShowsTheFirstWhereAnimationIsUnknown()
    {
        var frames = Enumerable.Range(0, 3).Select(i => Gradient(16, 9, i)).ToList();
        using (var file = File.Create(Path.Combine(_dir, "a.png")))
        {
            var writer = PngEncoder.BeginAnimation(file, 16, 9, 0.1);
            foreach (var f in frames) writer.Add(f);
            // A frame of the wrong size must be refused without leaving a trace: the chunk list
            // below still holds exactly three frames.
            Assert.Throws<ArgumentException>(() => writer.Add(Gradient(8, 8, 0)));
            writer.Finish();
        }
        var bytes = File.ReadAllBytes(Path.Combine(_dir, "a.png"));
        var chunks = new List<(string type, byte[] data)>();
        // Chunks begin after the 8-byte PNG signature. Each has a 4-byte big-endian length, a
        // 4-byte type, the data and a 4-byte checksum, hence the step of 12 + length.
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            chunks.Add((System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4), bytes.AsSpan(at + 8, length).ToArray()));
            at += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "acTL", "fcTL", "IDAT", "fcTL", "fdAT", "fcTL", "fdAT", "IEND" }, chunks.Select(c => c.type));
        // The first four bytes of acTL hold the frame count.
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32BigEndian(chunks[1].data));
        // Frame controls and frame data share one sequence, counted from 0.
        var sequence = chunks.Where(c => c.type is "fcTL" or "fdAT").Select(c => BinaryPrimitives.ReadUInt32BigEndian(c.data)).ToList();
        Assert.Equal(new uint[] { 0, 1, 2, 3, 4 }, sequence);
        Assert.Equal(frames[0].Rgba, Decode(bytes).Pixels);
    }

    [Fact]
    public void AScaledPicture_AveragesTheBlocksItCovers()
    {
        var rgba = new byte[4 * 2 * 4];
        // Red alternates 0, 200 along both rows of four, so each 2 × 2 block averages (0 + 200 + 0
        // + 200) / 4 = 100.
        for (int i = 0; i < 8; i++) rgba[i * 4] = (byte)(i % 2 == 0 ? 0 : 200);
        var half = new Picture(4, 2, rgba).Scaled(2, 1);
        Assert.Equal((2, 1), (half.Width, half.Height));
        Assert.Equal(100, half.Rgba[0]);
        Assert.Equal(100, half.Rgba[4]);
    }
}
