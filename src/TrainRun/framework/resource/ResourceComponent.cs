namespace QelFrame;

public sealed class ResourceComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
