using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The hint shown while the island is bare (no magma in play); it fades in and out over a second.</summary>
public sealed class Screen_Building_TutorialText : Component
{
    private Label? _text;

    protected override void Awake()
    {
        _text = GetComponent<Label>();
        if (_text != null) _text.Alpha = 0f;
    }

    protected override void Update()
    {
        if (_text == null) return;
        var volcano = VolcanoManager._pInstance;
        float target = volcano == null || volcano.CountAllMagmas() <= 0 ? 1f : 0f;
        _text.Alpha = MathX.MoveTowards(_text.Alpha, target, GameTime.DeltaTime);
    }
}
