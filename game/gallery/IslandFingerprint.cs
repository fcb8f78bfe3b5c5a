using System.Text.Json;

namespace Isleforge.Game;

/// <summary>
/// How an island stands, in the figures a rebuilt island must match: its settled balls, its value and a hash of the
/// ground's heights (every vertex of every tile, bit for bit).
/// </summary>
public readonly record struct IslandFingerprint(int SettledBalls, int IslandValue, ulong GroundHash)
{
    /// <summary>The island of the current scene as it stands now.</summary>
    public static IslandFingerprint Take()
    {
        int balls = VolcanoManager._pInstance?._pCompleteMagmas.Count ?? 0;
        int value = CurrencyController._pInstance?._pIslandValue ?? 0;
        return new IslandFingerprint(balls, value, GroundHashOf(GroundMeshController._pInstance));
    }

    /// <summary>FNV-1a over the height bits of every ground vertex, tile by tile in the grid's order.</summary>
    public static ulong GroundHashOf(GroundMeshController? ground)
    {
        ulong h = 14695981039346656037UL;
        if (ground == null) return h;
        foreach (var tile in ground._pGroundMeshes)
            foreach (var v in tile._pVertexPositions)
            {
                uint bits = BitConverter.SingleToUInt32Bits(v.Y);
                for (int b = 0; b < 4; b++)
                {
                    h ^= (bits >> (8 * b)) & 0xFF;
                    h *= 1099511628211UL;
                }
            }
        return h;
    }

    public string GroundHashText => GroundHash.ToString("x16");

    public override string ToString() => $"balls {SettledBalls}, value {IslandValue}, ground {GroundHashText}";

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("settledBalls", SettledBalls);
        w.WriteNumber("islandValue", IslandValue);
        w.WriteString("groundHash", GroundHashText);
        w.WriteEndObject();
    }

    internal static IslandFingerprint Read(JsonElement e) => new(
        e.GetProperty("settledBalls").GetInt32(),
        e.GetProperty("islandValue").GetInt32(),
        ulong.Parse(e.GetProperty("groundHash").GetString()!, System.Globalization.NumberStyles.HexNumber));
}
