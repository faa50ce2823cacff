using Engine;

namespace QelFrame;

/// <summary>Base of every framework component: captures an id at creation and offers the two overridable steps.</summary>
public abstract class QelComponent : Behaviour
{
    protected int m_InstanceID;

    public virtual int InstanceID => m_InstanceID;

    protected sealed override void Awake()
    {
        m_InstanceID = InstanceId;
        OnAwake();
    }

    protected sealed override void Start() => OnStart();

    protected virtual void OnAwake() { }

    protected virtual void OnStart() { }
}

/// <summary>A framework service: registers itself with <see cref="GameEntry"/> when created and shuts down with it.</summary>
public abstract class QelBaseComponent : QelComponent
{
    protected override void OnAwake() => GameEntry.RegisterComponent(this);

    public abstract void Shutdown();
}

/// <summary>A framework component that receives the frame tick from <see cref="GameEntry"/>.</summary>
public interface IUpdateComponent
{
    int InstanceID { get; }

    void OnUpdate();
}

/// <summary>Base of the plain objects that do each component's work.</summary>
public abstract class ManagerBase;
