namespace Isleforge.Game;

/// <summary>The building screen: magma power and magma meter displays (still empty).</summary>
public sealed class Screen_Building : Screen_Base
{
    private static Screen_Building? _instance;

    public static Screen_Building? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetMagmaPower(float power) => _ = power;

    public void SetNormalisedMagma(float normalised) => _ = normalised;
}
