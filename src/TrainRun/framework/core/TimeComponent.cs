using Engine;

namespace QelFrame;

/// <summary>The timer service (<see cref="GameEntry.Time"/>): delayed and repeated callbacks on real time.</summary>
public sealed class TimeComponent : QelBaseComponent, IUpdateComponent
{
    private TimeManager m_TimeManager = null!;

    /// <summary>Real seconds since the world started, the clock of every timer.</summary>
    internal float RealTime => (float)LiveWorld.Clock.RealTimeSinceStartup;

    protected override void OnAwake()
    {
        base.OnAwake();
        GameEntry.RegisterUpdateComponent(this);
        m_TimeManager = new TimeManager();
    }

    public TimeAction CreatTimeAction() => m_TimeManager.CreatTimeAction();

    public void RegisterTimeAction(TimeAction action) => m_TimeManager.RegisterTimeAction(action);

    public void RemoveTimeAction(TimeAction action) => m_TimeManager.RemoveTimeAction(action);

    public void OnUpdate() => m_TimeManager.OnUpdate();

    /// <summary>Timers ever run and still listed (see <see cref="TimeManager.ListedCount"/>).</summary>
    public int ListedCount => m_TimeManager.ListedCount;

    public override void Shutdown()
    {
        m_TimeManager.Dispose();
        GameEntry.RemoveUpdateComponent(this);
    }
}
