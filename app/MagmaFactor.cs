using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// The developer option --magma-factor: every magma level holds that share of its balls, so an island is built,
/// sold and sunk within a second of a headless run (crash and signal tests). Scales on creation, after the unlock
/// manager's and before any start applies a capacity.
/// </summary>
public sealed class MagmaFactor : Component
{
    internal float _factor = 1f;

    protected override void Awake() => UnlockManager._pInstance?.ScaleMagmaLevels(_factor);
}
