using System.Reflection;

namespace Engine;

/// <summary>Finds component types by the names documents use: the simple name, or the full name when two share one.</summary>
/// <remarks>
/// One table for the process: it is built by reflection from the loaded assemblies, only ever
/// grows (as assemblies load), and is read and written under one lock, so every world shares it.
/// An assembly that loads is only queued, without the lock, and read at the next look-up: a
/// thread loading an assembly never waits for a thread that holds the lock while it reflects
/// (which may itself wait for that load).
/// </remarks>
public static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static Dictionary<string, Type>? s_byName;
    private static readonly HashSet<string> s_ambiguous = [];
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Assembly> s_loaded = new();

    /// <summary>
    /// Makes sure the components of <paramref name="assembly"/> are known; a program names the
    /// assembly of its game here, since a document may name its types before any code touched it.
    /// </summary>
    public static void Include(Assembly assembly)
    {
        lock (s_gate) AddAssembly(Map(), assembly);
    }

    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (s_gate)
        {
            if (Map().TryGetValue(name, out var type)) return type;
            if (s_ambiguous.Contains(name))
            {
                problem = $"component type name '{name}' is ambiguous; use the full name";
                return null;
            }
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    /// <summary>The table, with the assemblies loaded since the last look-up added; call under the lock.</summary>
    private static Dictionary<string, Type> Map()
    {
        if (s_byName is null)
        {
            // Listening first, so no assembly loads unseen between the listing and the listening; one seen twice changes nothing.
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => s_loaded.Enqueue(e.LoadedAssembly);
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) AddAssembly(map, assembly);
            s_byName = map;
        }
        while (s_loaded.TryDequeue(out var loaded)) AddAssembly(s_byName, loaded);
        return s_byName;
    }

    // Assembly name -> whether it can hold components; read and written under the lock.
    private static readonly Dictionary<string, bool> s_mayHold = new(StringComparer.Ordinal);
    private static HashSet<string>? s_runtimeNames;

    /// <summary>
    /// Only this assembly and those built against it (directly or through another such assembly)
    /// can hold components. Reading references is cheap; listing the types of the base library
    /// and every package would cost a tenth of a second at start-up. Call under the lock.
    /// </summary>
    private static bool MayHoldComponents(Assembly assembly)
    {
        var name = assembly.GetName().Name ?? "";
        if (s_mayHold.TryGetValue(name, out bool known)) return known;
        // Marked first, so a cycle of references ends.
        s_mayHold[name] = false;
        bool may = assembly == typeof(Component).Assembly;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (may) break;
            if (reference.Name is not { } refName || RuntimeNames().Contains(refName)) continue;
            if (s_mayHold.TryGetValue(refName, out bool refMay)) { may = refMay; continue; }
            Assembly referenced;
            try { referenced = Assembly.Load(reference); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            may = MayHoldComponents(referenced);
        }
        s_mayHold[name] = may;
        return may;
    }

    /// <summary>The runtime's own assemblies (they never hold components), from the runtime's list of platform assemblies.</summary>
    private static HashSet<string> RuntimeNames()
    {
        if (s_runtimeNames is not null) return s_runtimeNames;
        var names = new HashSet<string>(StringComparer.Ordinal);
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list && !string.IsNullOrEmpty(runtimeDir))
        {
            foreach (var path in list.Split(Path.PathSeparator))
            {
                if (string.Equals(Path.GetDirectoryName(path), runtimeDir, StringComparison.Ordinal)) names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }
        return s_runtimeNames = names;
    }

    private static void AddAssembly(Dictionary<string, Type> map, Assembly assembly)
    {
        if (assembly.IsDynamic || !MayHoldComponents(assembly)) return;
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
