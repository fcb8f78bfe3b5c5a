namespace Isleforge.Engine;

/// <summary>
/// Fades a whole subtree: every graphic below draws with its alpha multiplied by <see cref="Alpha"/>, and nested
/// groups multiply. Alpha does not block input (a fully transparent group still takes pointer events); use
/// <see cref="BlocksRaycasts"/> or deactivate the object for that. <see cref="Interactable"/> false disables the
/// buttons and sliders below.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>The group's opacity in [0, 1].</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, nothing below takes pointer events: they pass through to what lies beneath.</summary>
    public bool BlocksRaycasts = true;

    public bool Interactable = true;

    /// <summary>The product of the alphas of the enabled groups at and above an object.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        // Indexed loops: a foreach over the read-only list would box an enumerator per object, every frame.
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && g.Enabled) a *= g._alpha;
        }
        return a;
    }

    /// <summary>False when an enabled group at or above the object is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}
