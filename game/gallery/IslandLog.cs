using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Everything that shaped one island, enough to build it again exactly: the seed its random source started from, the
/// clocks at its first frame, what was in force then (environment, unlocks, magma level), each frame's delta, every
/// input stamped by frame, and how the island stood when the sale was decided. Stored as gzipped JSON.
/// </summary>
public sealed class IslandLog
{
    /// <summary>The rules' version: a log from other rules is refused rather than replayed into a different island.</summary>
    public const int RULES_VERSION = 1;

    /// <summary>The most bytes a stored log may take once unpacked (a long island is a few megabytes).</summary>
    public const int MAX_JSON_BYTES = 64 * 1024 * 1024;

    public int RulesVersion { get; set; } = RULES_VERSION;
    public int Seed { get; set; }
    public RuntimeClock Clock { get; set; }
    public EnvironmentController.eEnvironmentType Environment { get; set; }
    public int MagmaLevel { get; set; }

    /// <summary>The volcano's capacity and supply at the start (what the magma levels gave it).</summary>
    public int MaxMagma { get; set; }
    public int Magma { get; set; }
    public List<UnlockItem.eUnlockType> Unlocks { get; set; } = new();
    public float CameraAngle { get; set; }

    /// <summary>Frame deltas in seconds, as runs of equal values: the island's frame i took the i-th delta.</summary>
    public List<(double Delta, int Count)> Deltas { get; private set; } = new();

    public List<IslandInput> Inputs { get; private set; } = new();

    /// <summary>How the island stood at the sale (null until then).</summary>
    public IslandFingerprint? End { get; set; }

    public int FrameCount
    {
        get
        {
            int n = 0;
            foreach (var (_, count) in Deltas) n += count;
            return n;
        }
    }

    public void AddFrame(double delta)
    {
        if (Deltas.Count > 0 && Deltas[^1].Delta.Equals(delta)) Deltas[^1] = (delta, Deltas[^1].Count + 1);
        else Deltas.Add((delta, 1));
    }

    /// <summary>Every frame's delta in order.</summary>
    public IEnumerable<double> FrameDeltas()
    {
        foreach (var (delta, count) in Deltas)
            for (int i = 0; i < count; i++) yield return delta;
    }

    /// <summary>A copy that later frames and inputs of this one do not reach (what is handed to the writer).</summary>
    public IslandLog Snapshot()
    {
        var copy = (IslandLog)MemberwiseClone();
        copy.Deltas = new List<(double, int)>(Deltas);
        copy.Inputs = new List<IslandInput>(Inputs);
        copy.Unlocks = new List<UnlockItem.eUnlockType>(Unlocks);
        return copy;
    }

    // ---- Stored form ----------------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new Utf8JsonWriter(gzip))
            Write(w);
        return packed.ToArray();
    }

    /// <summary>Reads a stored log; a damaged one throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static IslandLog FromBytes(byte[] bytes)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var json = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                json.Write(buffer, 0, n);
                if (json.Length > MAX_JSON_BYTES) throw new InvalidDataException("the log is larger than a log can be");
            }
            using var doc = JsonDocument.Parse(json.ToArray());
            return Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or ArgumentException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("rules", RulesVersion);
        w.WriteNumber("seed", Seed);
        w.WriteStartObject("clock");
        w.WriteNumber("gameTime", Clock.GameTime);
        w.WriteNumber("fixedTime", Clock.FixedTime);
        w.WriteNumber("accumulator", Clock.Accumulator);
        w.WriteNumber("frame", Clock.FrameCount);
        w.WriteNumber("fixedSteps", Clock.FixedStepCount);
        w.WriteNumber("fixedDelta", Clock.FixedDeltaTime);
        w.WriteEndObject();
        w.WriteString("environment", Environment.ToString());
        w.WriteNumber("magmaLevel", MagmaLevel);
        w.WriteNumber("maxMagma", MaxMagma);
        w.WriteNumber("magma", Magma);
        w.WriteStartArray("unlocks");
        foreach (var u in Unlocks) w.WriteStringValue(u.ToString());
        w.WriteEndArray();
        w.WriteNumber("cameraAngle", CameraAngle);
        w.WriteStartArray("deltas");
        foreach (var (delta, count) in Deltas)
        {
            w.WriteStartArray();
            w.WriteNumberValue(delta);
            w.WriteNumberValue(count);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        // One array per input: frame, late (0/1), kind, code, seconds, amount, then position and direction where they matter.
        w.WriteStartArray("inputs");
        foreach (var i in Inputs)
        {
            w.WriteStartArray();
            w.WriteNumberValue(i.Frame);
            w.WriteNumberValue(i.Late ? 1 : 0);
            w.WriteStringValue(i.Kind.ToString());
            w.WriteNumberValue(i.Code);
            w.WriteNumberValue(i.Seconds);
            w.WriteNumberValue(i.Amount);
            if (i.Kind is IslandInput.eKind.PRESS or IslandInput.eKind.DRAG or IslandInput.eKind.RELEASE)
            {
                WriteVector(w, i.Position);
                if (i.Kind == IslandInput.eKind.RELEASE) WriteVector(w, i.Direction);
            }
            w.WriteEndArray();
        }
        w.WriteEndArray();
        if (End is { } end)
        {
            w.WritePropertyName("end");
            end.Write(w);
        }
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
    }

    private static IslandLog Read(JsonElement root)
    {
        var log = new IslandLog
        {
            RulesVersion = root.GetProperty("rules").GetInt32(),
            Seed = root.GetProperty("seed").GetInt32(),
            Environment = Enum.Parse<EnvironmentController.eEnvironmentType>(root.GetProperty("environment").GetString()!),
            MagmaLevel = root.GetProperty("magmaLevel").GetInt32(),
            MaxMagma = root.GetProperty("maxMagma").GetInt32(),
            Magma = root.GetProperty("magma").GetInt32(),
            CameraAngle = root.GetProperty("cameraAngle").GetSingle(),
        };
        var c = root.GetProperty("clock");
        log.Clock = new RuntimeClock(c.GetProperty("gameTime").GetDouble(), c.GetProperty("fixedTime").GetDouble(),
            c.GetProperty("accumulator").GetDouble(), c.GetProperty("frame").GetInt32(), c.GetProperty("fixedSteps").GetInt64(),
            c.GetProperty("fixedDelta").GetDouble());
        if (!(log.Clock.FixedDeltaTime > 0 && log.Clock.FixedDeltaTime <= 1)) throw new FormatException("the fixed step is out of range");
        foreach (var u in root.GetProperty("unlocks").EnumerateArray()) log.Unlocks.Add(Enum.Parse<UnlockItem.eUnlockType>(u.GetString()!));
        foreach (var d in root.GetProperty("deltas").EnumerateArray())
        {
            int count = d[1].GetInt32();
            double delta = d[0].GetDouble();
            if (count < 1 || !double.IsFinite(delta) || delta < 0) throw new FormatException("a frame delta is out of range");
            log.Deltas.Add((delta, count));
        }
        int frames = log.FrameCount;
        foreach (var a in root.GetProperty("inputs").EnumerateArray())
        {
            var kind = Enum.Parse<IslandInput.eKind>(a[2].GetString()!);
            var input = new IslandInput(a[0].GetInt32(), a[1].GetInt32() == 1, kind, Seconds: a[4].GetSingle(), Code: a[3].GetInt32(), Amount: a[5].GetInt32());
            if (input.Frame < 0 || input.Frame >= frames) throw new FormatException($"an input is stamped with frame {input.Frame} of {frames}");
            if (kind is IslandInput.eKind.PRESS or IslandInput.eKind.DRAG or IslandInput.eKind.RELEASE)
                input = input with { Position = ReadVector(a, 6) };
            if (kind == IslandInput.eKind.RELEASE) input = input with { Direction = ReadVector(a, 9) };
            log.Inputs.Add(input);
        }
        if (root.TryGetProperty("end", out var end)) log.End = IslandFingerprint.Read(end);
        return log;
    }

    private static Vector3 ReadVector(JsonElement a, int at) => new(a[at].GetSingle(), a[at + 1].GetSingle(), a[at + 2].GetSingle());
}
