namespace QelFrame;

public sealed class UIComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
