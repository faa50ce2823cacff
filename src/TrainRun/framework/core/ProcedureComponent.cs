namespace QelFrame;

public sealed class ProcedureComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
