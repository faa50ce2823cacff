namespace QelFrame;

public sealed class LocalizationComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
