using System.Reflection;

namespace Engine;

/// <summary>Finds component types by the names documents use: the simple name, or the full name when two share one.</summary>
/// <remarks>
/// One table for the process: it is built by reflection from the loaded assemblies, only ever
/// grows (as assemblies load), and is read and written under one lock, so every world shares it.
/// </remarks>
public static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static Dictionary<string, Type>? s_byName;
    private static readonly HashSet<string> s_ambiguous = [];

    /// <summary>
    /// Makes sure the components of <paramref name="assembly"/> are known; a program names the
    /// assembly of its game here, since a document may name its types before any code touched it.
    /// </summary>
    public static void Include(Assembly assembly)
    {
        var map = Map();
        lock (s_gate) AddAssembly(map, assembly);
    }

    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        var map = Map();
        if (map.TryGetValue(name, out var type)) return type;
        lock (s_gate)
        {
            if (s_ambiguous.Contains(name))
            {
                problem = $"component type name '{name}' is ambiguous; use the full name";
                return null;
            }
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    private static Dictionary<string, Type> Map()
    {
        lock (s_gate)
        {
            if (s_byName is not null) return s_byName;
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) AddAssembly(map, assembly);
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
            {
                lock (s_gate) if (s_byName is not null) AddAssembly(s_byName, e.LoadedAssembly);
            };
            s_byName = map;
            return map;
        }
    }

    private static void AddAssembly(Dictionary<string, Type> map, Assembly assembly)
    {
        if (assembly.IsDynamic) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            map[t.FullName!] = t;
            if (s_ambiguous.Contains(t.Name)) continue;
            if (map.TryGetValue(t.Name, out var other) && other != t)
            {
                map.Remove(t.Name);
                s_ambiguous.Add(t.Name);
            }
            else map[t.Name] = t;
        }
    }
}
