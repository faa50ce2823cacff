namespace QelFrame;

public sealed class EventComponent : QelBaseComponent
{
    public void Dispatch(CommonEventId evt) { }
    public void Dispatch<T>(CommonEventId evt, T arg) { }
    public override void Shutdown() { }
}

public enum CommonEventId
{
    APPLICATION_PAUSE = 0,
    APPLICATION_FOCUS = 1,
    APPLICATION_QUIT = 2,
}
