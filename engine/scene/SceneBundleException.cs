namespace Isleforge.Engine;

/// <summary>A scene bundle value that does not fit the scene; its message names the place and the reason.</summary>
public sealed class SceneBundleException(string message) : Exception(message);
