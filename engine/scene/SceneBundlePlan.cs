namespace Isleforge.Engine;

/// <summary>
/// The assignments a scene bundle makes, each with the one that takes it back, and the components it touches (by
/// their place in the bundle): applied only once every value has been checked, and undone whole when the touched
/// components' own checks (<see cref="ITuningCheck"/>) refuse what they got.
/// </summary>
internal sealed class SceneBundlePlan
{
    private readonly List<(Action set, Action undo)> _steps = new();
    private readonly Dictionary<Component, string> _touched = new(ReferenceEqualityComparer.Instance);

    public void Add(Action set, Action undo) => _steps.Add((set, undo));

    public void Touch(Component component, string where) => _touched.TryAdd(component, where);

    /// <summary>Sets every value, then asks the touched components; on a refusal everything is taken back.</summary>
    public bool TryApply(out string? reason)
    {
        foreach (var (set, _) in _steps) set();
        foreach (var (component, where) in _touched)
        {
            if (component is not ITuningCheck check || check.CheckTuning() is not { } why) continue;
            Undo();
            reason = where + ": " + why;
            return false;
        }
        reason = null;
        return true;
    }

    public void Undo()
    {
        for (int i = _steps.Count - 1; i >= 0; i--) _steps[i].undo();
    }
}
