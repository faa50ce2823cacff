using Engine;

namespace TrainRun.Tests.StageFlow;

/// <summary>The given documents in front of the game's assets, so a test can replace one table.</summary>
internal sealed class LayeredAssets(IResourceProvider front, IResourceProvider back) : IResourceProvider
{
    public bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source) =>
        front.TryRead(path, extensions, out bytes, out source) || back.TryRead(path, extensions, out bytes, out source);
}
