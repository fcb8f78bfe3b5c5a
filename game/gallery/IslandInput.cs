using System.Numerics;

namespace Isleforge.Game;

/// <summary>
/// One input that shaped an island, stamped with its frame (counted from the island's first) and whether it came
/// after that frame's fixed steps (keys read in an update) or before them (pointer events routed at the frame's start).
/// </summary>
public readonly record struct IslandInput(int Frame, bool Late, IslandInput.eKind Kind, Vector3 Position = default, Vector3 Direction = default,
    float Seconds = 0f, int Code = 0, int Amount = 0)
{
    public enum eKind
    {
        /// <summary>The volcano's charge began with the pointer at <see cref="Position"/> (window pixels).</summary>
        PRESS = 0,

        /// <summary>The held pointer moved to <see cref="Position"/>.</summary>
        DRAG = 1,

        /// <summary>The charge ended after <see cref="Seconds"/>, aimed along the ray from <see cref="Position"/> in <see cref="Direction"/>.</summary>
        RELEASE = 2,

        /// <summary>The camera turned a quarter: <see cref="Code"/> 1 left, −1 right.</summary>
        CAMERA = 3,

        /// <summary>An environment was chosen: <see cref="Code"/> is its type.</summary>
        ENVIRONMENT = 4,

        /// <summary>The game's mode changed: <see cref="Code"/> is the new state.</summary>
        STATE = 5,

        /// <summary>An unlock was bought: <see cref="Code"/> is the item's type.</summary>
        UNLOCK_ITEM = 6,

        /// <summary>A magma level was bought: <see cref="Code"/> is its save identifier, <see cref="Amount"/> the volcano's new capacity.</summary>
        UNLOCK_MAGMA = 7,

        /// <summary>The sale was decided: the island ends here, as it stood before it began to sink.</summary>
        SALE = 8,
    }
}
