using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Isleforge.Engine;

/// <summary>
/// The program's built-in resources, found by name: texts embedded in an assembly (a manifest resource whose
/// logical name is the resource name, such as "BuildInfo") and template objects registered by code.
/// <para>
/// A template is built once per runtime, the first time it is loaded, into a hidden holder that is in no loaded
/// scene: its components are never awoken, it never updates, draws or takes part in physics, and scene searches
/// do not find it. Cloning it (<see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>) makes a live
/// copy in the active scene.
/// </para>
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, Action<SceneObject>> TemplateBuilders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string> Texts = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<Runtime, Holder> Holders = new();

    private sealed class Holder
    {
        public Scene? Scene;
        public readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
    }

    /// <summary>Registers a template: <paramref name="build"/> fills an empty object named <paramref name="name"/>.</summary>
    public static void RegisterTemplate(string name, Action<SceneObject> build) => TemplateBuilders[name] = build;

    public static void UnregisterTemplate(string name) => TemplateBuilders.TryRemove(name, out _);

    /// <summary>Registers a text resource in code; it takes precedence over an embedded one of the same name.</summary>
    public static void RegisterText(string name, string text) => Texts[name] = text;

    public static void UnregisterText(string name) => Texts.TryRemove(name, out _);

    /// <summary>The template of that name for the current runtime, built on first use; null when none is registered.</summary>
    public static SceneObject? LoadTemplate(string name)
    {
        if (!TemplateBuilders.TryGetValue(name, out var build)) return null;
        var runtime = Runtime.RequireCurrent();
        var holder = Holders.GetValue(runtime, _ => new Holder());
        if (holder.Templates.TryGetValue(name, out var cached) && !cached.IsDestroyed) return cached;

        holder.Scene ??= new Scene("Resources", runtime) { IsLoaded = true };
        runtime.SuspendAwake++;
        try
        {
            var template = new SceneObject(name, holder.Scene, null);
            build(template);
            holder.Templates[name] = template;
            return template;
        }
        finally { runtime.SuspendAwake--; }
    }

    /// <summary>
    /// A text resource: one registered in code, else a manifest resource of that logical name in the entry
    /// assembly or any loaded assembly. Null when there is none or it is not UTF-8 text.
    /// </summary>
    public static string? LoadText(string name)
    {
        if (Texts.TryGetValue(name, out var text)) return text;
        var entry = Assembly.GetEntryAssembly();
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a != entry);
        if (entry != null) assemblies = assemblies.Prepend(entry);
        foreach (var assembly in assemblies)
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream == null) continue;
            try
            {
                using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
                return reader.ReadToEnd();
            }
            catch (System.Text.DecoderFallbackException)
            {
                return null;
            }
        }
        return null;
    }
}
