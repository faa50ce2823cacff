using QelFrame;

namespace TrainRun.Tests.Net;

/// <summary>Base of the network tests: disposes the servers and hosts a test made, newest first.</summary>
public abstract class OwnedResources : IDisposable
{
    private readonly List<IDisposable> m_Owned = [];

    protected T Own<T>(T item) where T : IDisposable
    {
        m_Owned.Add(item);
        return item;
    }

    public void Dispose()
    {
        for (int i = m_Owned.Count - 1; i >= 0; i--) m_Owned[i].Dispose();
        GC.SuppressFinalize(this);
    }
}
