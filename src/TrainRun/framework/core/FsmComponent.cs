namespace QelFrame;

public sealed class FsmComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
