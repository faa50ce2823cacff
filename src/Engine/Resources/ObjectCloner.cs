using System.Collections;

namespace Engine;

/// <summary>
/// Deep copies of object trees: objects, transforms and components are new; references into the
/// copied tree are redirected to the copies; assets and outside objects stay shared; plain
/// records and collections in authored fields are copied too.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _components = [];

    /// <summary>Copies a template into another template (documents that nest templates).</summary>
    public static GameObject CloneTemplate(GameObject source)
    {
        var cloner = new ObjectCloner();
        var copy = cloner.CopyTree(source, null, null);
        cloner.CopyFields();
        return copy;
    }

    /// <summary>Copies several trees with one reference map, for the roots of a scene.</summary>
    public static List<GameObject> CloneForest(IReadOnlyList<GameObject> roots, World world)
    {
        var cloner = new ObjectCloner();
        var copies = new List<GameObject>(roots.Count);
        foreach (var root in roots) copies.Add(cloner.CopyTree(root, null, world));
        cloner.CopyFields();
        return copies;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent, World? world)
    {
        var copy = new GameObject(world, source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        var st = source.Transform;
        var ct = copy.Transform;
        ct.LocalPosition = st.LocalPosition;
        ct.LocalRotation = st.LocalRotation;
        ct.LocalScale = st.LocalScale;
        _map[source] = copy;
        _map[st] = ct;
        if (parent is not null) ct.AttachUnder(parent.Transform);
        foreach (var component in source.Components)
        {
            var c = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AttachComponent(c);
            _map[component] = c;
            _components.Add((component, c));
        }
        for (int i = 0; i < st.ChildCount; i++) CopyTree(st.GetChild(i).GameObject, copy, world);
        return copy;
    }

    private void CopyFields()
    {
        foreach (var (source, copy) in _components) CopyMembers(source, copy);
    }

    private void CopyMembers(object source, object copy)
    {
        foreach (var member in AuthoredMembers.For(source.GetType()))
            member.Set(copy, Map(member.Get(source)));
    }

    private object? Map(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string or Asset or Delegate or Type: return value;
            case GameObject or Component or Transform:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Map(array.GetValue(i)), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(Map(item));
            return copy;
        }
        if (value is IEnumerable) return value; // other collections are runtime state, shared as they are
        if (_map.TryGetValue(value, out var done)) return done;
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        _map[value] = record;
        CopyMembers(value, record);
        return record;
    }
}
