namespace QelFrame;

public sealed class SocketComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
