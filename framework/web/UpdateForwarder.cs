using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>A hidden component that survives scene changes and calls its action once per frame (a request's step).</summary>
public sealed class UpdateForwarder : Component
{
    public Action? OnUpdateFunction;

    protected override void Update() => OnUpdateFunction?.Invoke();
}
