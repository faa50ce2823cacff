namespace QelFrame;

public sealed class HttpComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
