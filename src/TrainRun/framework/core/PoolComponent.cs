namespace QelFrame;

public sealed class PoolComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
