namespace QelFrame;

/// <summary>
/// The framework's download service slot. The download folder's work (unpacking, the list of
/// downloaded files, deleting) is done by <see cref="ResourceComponent"/>; this one has none of its own.
/// </summary>
public sealed class DownloadComponent : QelBaseComponent
{
    public override void Shutdown() { }
}

/// <summary>The resource service's manager; the component does the work itself, so it holds nothing.</summary>
public sealed class ResourcesManager : ManagerBase;
