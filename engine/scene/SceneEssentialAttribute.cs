namespace Isleforge.Engine;

/// <summary>
/// A component the scene cannot run without (a manager others reach through its instance): a scene bundle may not
/// switch off its object or any object above it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class SceneEssentialAttribute : Attribute;
