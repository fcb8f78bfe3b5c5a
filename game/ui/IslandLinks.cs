using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The calls the screens and the economy make into parts of the island that live elsewhere and whose operations
/// are not all in place yet: the environment (its type, its change, its surface bands), the camera's turns and the
/// spawnables' share of the island value. Each call has one line to change when its owner offers the operation;
/// until then a stand-in keeps the game whole (an environment that switches at once with the default bands, a
/// quarter turn of the main camera about the island's pivot, no spawnable value).
/// </summary>
public static class IslandLinks
{
    /// <summary>The island's environments, numbered as the environment controller numbers them.</summary>
    public enum eEnvironmentType
    {
        TROPICAL = 0,
        SNOW = 1,
        ALIEN = 2,
        UNDERWATER = 3,
    }

    private static eEnvironmentType _standInEnvironment = eEnvironmentType.TROPICAL;
    private static Runtime? _standInRuntime;

    // The environment's default bands (tests move them for the running game).
    private static Vector2 _standInSandHeightRange = new(0f, 1f);
    private static Vector2 _standInGrassHeightRange = new(4f, 8f);

    internal static void UseStandInBands(Vector2 sand, Vector2 grass)
    {
        ForgetStaleStandIn();
        _standInSandHeightRange = sand;
        _standInGrassHeightRange = grass;
    }

    /// <summary>Heights over which the ground shows sand and grass.</summary>
    public static Vector2 SandHeightRange
    {
        get
        {
            if (EnvironmentController._pInstance is { } env) return env._pSandHeightRange;
            ForgetStaleStandIn();
            return _standInSandHeightRange;
        }
    }

    public static Vector2 GrassHeightRange
    {
        get
        {
            if (EnvironmentController._pInstance is { } env) return env._pGrassHeightRange;
            ForgetStaleStandIn();
            return _standInGrassHeightRange;
        }
    }

    /// <summary>The chosen environment; during a change, the new one.</summary>
    public static eEnvironmentType EnvironmentType
    {
        get
        {
            if (EnvironmentController._pInstance is { } env) return (eEnvironmentType)env._pEnvironmentType;
            ForgetStaleStandIn();
            return _standInEnvironment;
        }
    }

    public static bool IsEnvironmentTransitioning => EnvironmentController._pInstance is { _pIsTransitioning: true };

    public static void OnEnvironmentSelected(eEnvironmentType type)
    {
        if (EnvironmentController._pInstance is { } env)
        {
            env.OnEnvironmentSelected((EnvironmentController.eEnvironmentType)type);
            return;
        }
        ForgetStaleStandIn();
        _standInEnvironment = type;
    }

    /// <summary>Re-sends the ground's surface bands (a bought sand or grass surface shows at once).</summary>
    public static void UpdateSurfaceMaterial() => EnvironmentController._pInstance?.UpdateSurfaceMaterial();

    public static void TurnCameraLeft()
    {
        if (CameraController._pInstance is { } cam) cam.OnTurnLeft();
        else TurnStandInCamera(90f);
    }

    public static void TurnCameraRight()
    {
        if (CameraController._pInstance is { } cam) cam.OnTurnRight();
        else TurnStandInCamera(-90f);
    }

    /// <summary>The living plants' and animals' share of the island value.</summary>
    public static int SpawnablesValue() => SpawnablesManager._pInstance?.CalculateTotalValue() ?? 0;

    // Every run starts in the tropics, as the environment does.
    private static void ForgetStaleStandIn()
    {
        var runtime = Runtime.Current;
        if (ReferenceEquals(runtime, _standInRuntime)) return;
        _standInRuntime = runtime;
        _standInEnvironment = eEnvironmentType.TROPICAL;
        _standInSandHeightRange = new Vector2(0f, 1f);
        _standInGrassHeightRange = new Vector2(4f, 8f);
    }

    private static void TurnStandInCamera(float yawDegrees)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var t = camera.Transform;
        var pivot = new Vector3(0f, 10f, 0f);
        var turn = Rotation.Euler(0f, yawDegrees, 0f);
        t.Position = pivot + Vector3.Transform(t.Position - pivot, turn);
        t.Rotation = Quaternion.Normalize(turn * t.Rotation);
    }
}
