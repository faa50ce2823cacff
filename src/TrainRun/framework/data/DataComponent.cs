namespace QelFrame;

public sealed class DataComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
