/*
 * Carries a sold island's figures between the game and a small JSON file. From gathers them out of
 * the sale and its log, ToJson turns them into the bytes GalleryStore.Add writes, and FromJson
 * rebuilds the record when the store lists or finds an island. ToJson and FromJson must agree on
 * each property name, since a missing property makes the entry unreadable. Environment and unlocks
 * are stored by enum name, so renaming a member breaks entries already on disk.
 */
using System.Globalization;
using System.Text.Json;

namespace Isleforge.Game;

/// <summary>One kept island's figures, as its entry file in the gallery folder holds them.</summary>
public sealed record GalleryEntry(string Id, DateTime Date, int Amount, bool Rewarded, EnvironmentController.eEnvironmentType Environment,
    int MagmaLevel, IReadOnlyList<UnlockItem.eUnlockType> Unlocks, int SettledBalls, int Eruptions, int IslandValue, string GroundHash,
    int Frames, int RulesVersion)
{
    /// <summary>
    /// The id must be the one the store's files are named by, because GalleryStore refuses an entry
    /// whose id differs from its file name. Balls, value and ground hash come from the fingerprint
    /// taken as the log was closed.
    /// </summary>
    public static GalleryEntry From(string id, IslandSale sale, IslandLog log) => new(id, sale.Date, sale.Amount, sale.Rewarded, sale.Environment,
        sale.MagmaLevel, sale.Unlocks, sale.End.SettledBalls, sale.Eruptions, sale.End.IslandValue, sale.End.GroundHashText, log.FrameCount, log.RulesVersion);

    /// <summary>The sale's local date and time as the gallery shows it.</summary>
    public string DateText => Date.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its own block must end, flushing it into the stream, before
        // ToArray copies the bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("id", Id);
            // The round-trip format keeps fractions of a second and the local or UTC kind, which
            // RoundtripKind restores on reading.
            w.WriteString("date", Date.ToString("o", CultureInfo.InvariantCulture));
            w.WriteNumber("amount", Amount);
            w.WriteBoolean("rewarded", Rewarded);
            w.WriteString("environment", Environment.ToString());
            w.WriteNumber("magmaLevel", MagmaLevel);
            w.WriteStartArray("unlocks");
            foreach (var u in Unlocks) w.WriteStringValue(u.ToString());
            w.WriteEndArray();
            w.WriteNumber("settledBalls", SettledBalls);
            w.WriteNumber("eruptions", Eruptions);
            w.WriteNumber("islandValue", IslandValue);
            w.WriteString("groundHash", GroundHash);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("rules", RulesVersion);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads an entry file; a damaged one throws <see cref="InvalidDataException"/>.</summary>
    public static GalleryEntry FromJson(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            // ToList parses the names here, while the document is still open and a bad name still
            // lands in the catch below.
            var unlocks = r.GetProperty("unlocks").EnumerateArray().Select(u => Enum.Parse<UnlockItem.eUnlockType>(u.GetString()!)).ToList();
            return new GalleryEntry(
                r.GetProperty("id").GetString()!,
                DateTime.Parse(r.GetProperty("date").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                r.GetProperty("amount").GetInt32(),
                r.GetProperty("rewarded").GetBoolean(),
                Enum.Parse<EnvironmentController.eEnvironmentType>(r.GetProperty("environment").GetString()!),
                r.GetProperty("magmaLevel").GetInt32(),
                unlocks,
                r.GetProperty("settledBalls").GetInt32(),
                r.GetProperty("eruptions").GetInt32(),
                r.GetProperty("islandValue").GetInt32(),
                r.GetProperty("groundHash").GetString()!,
                r.GetProperty("frames").GetInt32(),
                r.GetProperty("rules").GetInt32());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or NullReferenceException)
        {
            // One exception type lets GalleryStore skip a damaged entry: a missing property
            // arrives as KeyNotFoundException, an unknown enum name as ArgumentException.
            throw new InvalidDataException(e.Message, e);
        }
    }
}
