namespace Isleforge.Engine;

/// <summary>One key press (<see cref="Down"/> true) or release, as the platform or a test reported it.</summary>
public readonly record struct KeyInput(Key Key, bool Down);
