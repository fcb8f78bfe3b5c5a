/*
 * Finds by reflection which per-frame hooks a component type overrides and caches the answer per
 * type as combinable flags, for example Start and Update together as 5.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Isleforge.Engine;

/// <summary>Which lifecycle hooks a component type overrides, found once per type so that only those are walked.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
}

internal static class HookScanner
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type t) => Cache.GetOrAdd(t, Scan);

    private static HookSet Scan(Type t)
    {
        var set = HookSet.None;
        if (Overrides(t, "Start")) set |= HookSet.Start;
        if (Overrides(t, "FixedUpdate")) set |= HookSet.FixedUpdate;
        if (Overrides(t, "Update")) set |= HookSet.Update;
        if (Overrides(t, "LateUpdate")) set |= HookSet.LateUpdate;
        return set;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's own virtual, so an unrelated method of the same
        // name does not count. The last test rejects an inherited empty default, while an override
        // in an intermediate base class still counts.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
