namespace Engine;

/// <summary>A part attached to a scene object. Behaviours add the per-frame steps.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    [NotAuthored]
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    [NotAuthored]
    public Transform Transform => GameObject.Transform;

    [NotAuthored]
    public World? World { get; internal set; }

    /// <summary>The world this component runs in; only valid once it has been instantiated.</summary>
    protected World LiveWorld => World ?? throw new InvalidOperationException($"{GetType().Name} on '{_gameObject?.Name}' is a template, not a live object.");

    [NotAuthored]
    public string Name => GameObject.Name;

    [NotAuthored]
    public string Tag => GameObject.Tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    internal void Bind(GameObject owner)
    {
        _gameObject = owner;
        World = owner.World;
    }

    public override string ToString() => $"{_gameObject?.Name} ({GetType().Name})";
}
