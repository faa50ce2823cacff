/*
 * Lists by reflection the members of a type that documents may set, and wraps fields and
 * properties alike so callers read and write both the same way. Find looks a name up in the array
 * that For returns; For runs Collect on the first request for a type and keeps the result in a
 * static table. The array handed out is the cached one itself, shared by its callers, so treat it
 * as read-only.
 */
using System.Reflection;

namespace Engine;

/// <summary>One settable member of authored data: a field or a read-write property.</summary>
internal sealed class AuthoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public AuthoredMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    public AuthoredMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The members documents may set and copies carry: public fields, public read-write properties
/// and fields marked <see cref="AuthoredAttribute"/>, across the whole class chain.
/// </summary>
internal static class AuthoredMembers
{
    // Read from the types by reflection once for the process, under its lock: the same for every world.
    private static readonly Dictionary<Type, AuthoredMember[]> s_cache = [];

    public static AuthoredMember[] For(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var found)) return found;
            var members = Collect(type);
            s_cache[type] = members;
            return members;
        }
    }

    public static AuthoredMember? Find(Type type, string name)
    {
        var members = For(type);
        // An exact match wins before case is ignored, so members that differ only in case stay
        // reachable: with Size and size, "size" picks the second, while "SIZE" picks whichever was
        // collected first.
        foreach (var m in members) if (m.Name == name) return m;
        foreach (var m in members) if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    private static AuthoredMember[] Collect(Type type)
    {
        var result = new List<AuthoredMember>();
        // The walk starts at the most derived class, so a member that overrides or hides a base
        // member is taken and the base one of that name is dropped.
        var seen = new HashSet<string>();
        // DeclaredOnly goes with the walk up the chain: reflection on a derived type leaves out
        // the private fields of its base classes, which may carry the attribute.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotAuthoredAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                bool authored = f.IsPublic || f.IsDefined(typeof(AuthoredAttribute));
                if (authored && seen.Add(f.Name)) result.Add(new AuthoredMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotAuthoredAttribute))) continue;
                bool authored = p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
                // The attribute also admits a property with a non-public accessor, but both
                // accessors must exist.
                authored |= p.IsDefined(typeof(AuthoredAttribute)) && p.CanRead && p.CanWrite;
                if (authored && seen.Add(p.Name)) result.Add(new AuthoredMember(p));
            }
        }
        return [.. result];
    }
}
