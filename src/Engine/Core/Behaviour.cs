using System.Collections;

namespace Engine;

/// <summary>
/// A component with the frame steps. Steps run in this order for each behaviour:
/// Awake (once, when first active) -> OnEnable -> Start (once, before its first Update) ->
/// Update every frame -> LateUpdate after all updates -> OnDisable -> OnDestroy.
/// Among behaviours each step runs by <see cref="ExecutionOrderAttribute"/>, then creation order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool InStartQueue;
    internal int UpdateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (World is not null && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                if (value) World.Lifecycle.Activate(this);
                else World.Lifecycle.Disable(this);
            }
        }
    }

    [NotAuthored]
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    // The engine runs the steps through these, so the steps themselves can stay protected.
    internal void RunAwake() => Awake();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void RunApplicationQuit() => OnApplicationQuit();

    /// <summary>Runs a routine across frames, owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => LiveWorld.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && World is not null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World?.Routines.StopAll(this);

    protected GameObject Instantiate(GameObject template, Transform? parent = null) => LiveWorld.Instantiate(template, parent);

    protected void Destroy(EngineObject obj) => LiveWorld.Destroy(obj);
}
