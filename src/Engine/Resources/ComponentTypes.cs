/*
 * Maps component names to types for lookups by text. Register fills one shared table with an
 * assembly's concrete component classes, and Find reads it, scanning the loaded assemblies only
 * when a name is missing. One lock guards the table and the set of scanned assemblies.
 */
using System.Reflection;

namespace Engine;

/// <summary>Component types by the name templates use: the class name, or the full name where two classes share one.</summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly HashSet<Assembly> s_scanned = [];
    private static readonly Dictionary<string, List<Type>> s_byName = new(StringComparer.Ordinal);

    public static void Register(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                Add(t.Name, t);
                // A class outside a namespace has equal short and full names and is added once.
                if (t.FullName is { } full && full != t.Name) Add(full, t);
            }
        }
    }

    private static void Add(string name, Type t)
    {
        if (!s_byName.TryGetValue(name, out var list)) s_byName[name] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>The component type of this name; null when none is known; throws when the name is ambiguous.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            if (!s_byName.ContainsKey(name))
            {
                // Register takes s_lock again on this thread, which a C# lock allows. Assemblies
                // scanned before return at once, so only newly loaded ones add names.
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                    if (a == typeof(Component).Assembly || a.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name))
                        Register(a);
            }
            if (!s_byName.TryGetValue(name, out var list)) return null;
            if (list.Count > 1)
                throw new AmbiguousMatchException($"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}");
            return list[0];
        }
    }
}
