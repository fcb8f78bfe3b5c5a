using System.Runtime.CompilerServices;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Process-wide data that belongs to one run of the game: each runtime gets its own value, made on first use, so a
/// new runtime (a new run, or a test) starts from a fresh one.
/// </summary>
public sealed class RuntimeRecord<T>(Func<T> create) where T : class
{
    private readonly ConditionalWeakTable<Runtime, T> _values = new();

    public T Current => _values.GetValue(Runtime.RequireCurrent(), _ => create());
}
