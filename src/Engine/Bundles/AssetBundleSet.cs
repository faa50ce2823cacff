using System.Collections;

namespace Engine;

/// <summary>
/// The bundles loaded in one world. Their assets may refer to each other's resources, so a
/// bundle's dependencies are loaded beside it before its assets are taken.
/// </summary>
public sealed class AssetBundleSet(IResourceProvider? fallback = null)
{
    /// <summary>The address scheme of local files; the only one this platform reads bundles from.</summary>
    public const string FileScheme = "file://";

    private readonly List<AssetBundle> _loaded = [];

    /// <summary>How large a bundle file may be and what it may unpack to.</summary>
    public ZipLimits Limits { get; set; } = ZipLimits.Default;

    /// <summary>Every bundle loaded and not yet released, in load order.</summary>
    public IReadOnlyList<AssetBundle> Loaded => _loaded;

    /// <summary>Reads the bundle file at once.</summary>
    /// <exception cref="DocumentException">Missing, unreadable or malformed; the message names the file.</exception>
    public AssetBundle LoadFromFile(string file, string name)
    {
        byte[] bytes;
        try
        {
            long length = new FileInfo(file).Length;
            if (length > Limits.MaxTotalBytes)
                throw new DocumentException($"{file}: the asset bundle is {length} bytes, more than the {Limits.MaxTotalBytes} a bundle may be");
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DocumentException(File.Exists(file) ? $"{file}: the asset bundle could not be read: {e.Message}" : $"{file}: the asset bundle does not exist", e);
        }
        var bundle = AssetBundle.FromArchive(name, file, bytes, this, fallback, Limits);
        _loaded.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// A request for the bundle at a "file://" address. Yielded from a routine, it completes on the
    /// next frame; then <see cref="AssetBundleRequest.AssetBundle"/> holds the bundle, or
    /// <see cref="AssetBundleRequest.Error"/> says why there is none.
    /// </summary>
    public AssetBundleRequest LoadFromUrlAsync(string url, string name) => new(this, url, name);

    internal void Forget(AssetBundle bundle) => _loaded.Remove(bundle);
}

/// <summary>A bundle request in flight; an enumerator a routine yields to wait for it.</summary>
public sealed class AssetBundleRequest : IEnumerator, IDisposable
{
    private readonly AssetBundleSet _set;
    private bool _waited;
    private bool _disposed;

    internal AssetBundleRequest(AssetBundleSet set, string url, string name)
    {
        _set = set;
        Url = url;
        Name = name;
    }

    public string Url { get; }
    public string Name { get; }
    public bool IsDone { get; private set; }

    /// <summary>The bundle read; null while in flight or when the request failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the request failed, naming the address or file; null on success.</summary>
    public string? Error { get; private set; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext()
    {
        if (IsDone) return false;
        if (!_waited)
        {
            _waited = true;
            return true;
        }
        Complete();
        return false;
    }

    void IEnumerator.Reset() => throw new NotSupportedException();

    /// <summary>Ends the request; one not yet done never reads its file.</summary>
    public void Dispose()
    {
        if (!IsDone && !_disposed) Error = $"{Url}: the request was disposed before it completed";
        _disposed = true;
        IsDone = true;
    }

    private void Complete()
    {
        IsDone = true;
        if (_disposed) return;
        if (!Url.StartsWith(AssetBundleSet.FileScheme, StringComparison.Ordinal))
        {
            Error = $"{Url}: only {AssetBundleSet.FileScheme} addresses can be read on this platform";
            return;
        }
        try
        {
            AssetBundle = _set.LoadFromFile(Url[AssetBundleSet.FileScheme.Length..], Name);
        }
        catch (DocumentException e)
        {
            Error = e.Message;
        }
    }
}
