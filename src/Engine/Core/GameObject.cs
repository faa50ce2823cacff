namespace Engine;

/// <summary>
/// A node of the scene graph: name, tag, layer, activation, a transform and components.
/// Objects made from documents but not yet instantiated (templates) belong to no world and
/// never run behaviour steps.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal GameObject(World? world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>Makes a template object that lives outside every world (documents build these).</summary>
    public static GameObject CreateTemplate(string name) => new(null, name);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public World? World { get; internal set; }
    public Scene? Scene { get; private set; }
    public bool IsTemplate => World is null;
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, in a loaded scene of a live world.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveState();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        if (_activeInHierarchy && World is not null) World.Lifecycle.Activate(component);
        return component;
    }

    /// <summary>Adds an already built component without running its steps (documents and copies).</summary>
    internal void AttachComponent(Component component)
    {
        component.Bind(this);
        _components.Add(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsSearchable()) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsSearchable()) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    // Templates count as active for searches: their components are looked up before they go live.
    private bool IsSearchable() => IsTemplate ? _activeSelf : _activeInHierarchy;

    internal int RootIndex() => Scene?.RootList.IndexOf(this) ?? 0;

    internal void SetRootIndex(int index)
    {
        if (Scene is null) return;
        var roots = Scene.RootList;
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }

    internal void DetachFromRoots() => Scene?.RootList.Remove(this);

    internal void AttachToRoots(Scene? scene)
    {
        MoveToScene(scene);
        scene?.RootList.Add(this);
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList) child.GameObject.MoveToScene(scene);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>Recomputes activity below this object and runs enable or disable steps where it changed.</summary>
    internal void RefreshActiveState()
    {
        // A template is never active, so nothing below it can change.
        if (World is null) return;
        var lifecycle = World.Lifecycle;
        var changed = lifecycle.RentChangeList();
        try
        {
            RefreshActiveStateInto(changed);
            // Flags of the whole subtree are settled first, so an Awake that searches its children sees them active.
            if (changed.Count > 0) lifecycle.ApplyActiveChanges(changed);
        }
        finally { lifecycle.ReturnChangeList(changed); }
    }

    /// <summary>Settles activity flags below this object and lists, in tree order, the objects whose activity changed.</summary>
    internal void RefreshActiveStateInto(List<GameObject> changed)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        changed.Add(this);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveStateInto(changed);
    }

    private bool ComputeActiveInHierarchy()
    {
        if (World is null || IsDestroyed || Scene is null || !Scene.IsLoaded || !_activeSelf) return false;
        var parent = Transform.Parent;
        return parent is null || parent.GameObject._activeInHierarchy;
    }
}
