namespace QelFrame;

public sealed class DataTableComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
