namespace QelFrame;

public sealed class TimeComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
