namespace QelFrame;

public sealed class DownloadComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
