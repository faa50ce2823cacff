using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;

namespace Engine;

/// <summary>
/// A loaded asset bundle: a zip archive of resource files laid out like the built-in resources
/// ("Tile/block_tile.json"), whose assets load by path without extension ("Tile/block_tile").
/// A bundle's assets may refer to resources of the other bundles loaded beside it and to the
/// built-in resources; its own files come first.
/// </summary>
public sealed class AssetBundle
{
    private readonly List<object> _taken = [];
    private readonly AssetBundleSet? _set;
    private Dictionary<string, byte[]>? _files;
    private ResourceLoader? _loader;

    private AssetBundle(string name, string source, Dictionary<string, byte[]> files, AssetBundleSet? set, IResourceProvider? fallback)
    {
        Name = name;
        Source = source;
        _files = files;
        _set = set;
        _loader = new ResourceLoader(new Provider(this, fallback));
        _loader.RegisterAssetLoader(AssetBundleManifest.Load);
    }

    /// <summary>The bundle's name: its path relative to the folder it was read from.</summary>
    public string Name { get; }

    /// <summary>The file it was read from.</summary>
    public string Source { get; }

    /// <summary>True once released: it loads nothing any more.</summary>
    public bool IsUnloaded => _files is null;

    /// <summary>The file names inside the bundle, with extensions, folders separated by "/".</summary>
    public IReadOnlyCollection<string> FileNames => (IReadOnlyCollection<string>?)_files?.Keys ?? [];

    /// <summary>
    /// Reads a bundle from its archive bytes; every entry is unpacked and checked at once, so a
    /// damaged bundle fails here rather than when an asset is first asked for.
    /// </summary>
    /// <exception cref="DocumentException">Not a readable bundle; the message names <paramref name="source"/>.</exception>
    public static AssetBundle FromArchive(string name, string source, byte[] archive, IResourceProvider? fallback = null, ZipLimits? limits = null) =>
        FromArchive(name, source, archive, null, fallback, limits ?? ZipLimits.Default);

    internal static AssetBundle FromArchive(string name, string source, byte[] archive, AssetBundleSet? set, IResourceProvider? fallback, ZipLimits limits) =>
        new(name, source, ReadFiles(source, archive, limits), set, fallback);

    /// <summary>The template (T = <see cref="GameObject"/>) or asset at <paramref name="path"/>; null when missing or released.</summary>
    public T? LoadAsset<T>(string path) where T : class => (T?)LoadAsset(typeof(T), path);

    public object? LoadAsset(Type type, string path)
    {
        if (_loader is null) return null;
        var found = _loader.LoadObject(type, path);
        if (found is not null && !_taken.Contains(found)) _taken.Add(found);
        return found;
    }

    /// <summary>
    /// Releases the bundle. False leaves the templates and assets already taken from it alive;
    /// true destroys the taken templates too (copies already placed in a scene are their own).
    /// Releasing twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_files is null) return;
        _files = null;
        _loader = null;
        _set?.Forget(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var taken in _taken)
                if (taken is GameObject template) MarkDestroyed(template);
        }
        _taken.Clear();
    }

    public override string ToString() => Name;

    internal bool TryReadFile(string file, out byte[] bytes)
    {
        if (_files is not null && _files.TryGetValue(file, out var found))
        {
            bytes = found;
            return true;
        }
        bytes = [];
        return false;
    }

    private static void MarkDestroyed(GameObject obj)
    {
        foreach (var c in obj.Components) c.IsDestroyed = true;
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.ChildList) MarkDestroyed(child.GameObject);
    }

    private static Dictionary<string, byte[]> ReadFiles(string source, byte[] archive, ZipLimits limits)
    {
        if (archive.Length == 0) throw new DocumentException($"{source}: not an asset bundle: the file is empty");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipFile(new MemoryStream(archive, writable: false));
            ZipEntries.CheckCount(zip, limits);
            var buffer = new byte[4096];
            long left = limits.MaxTotalBytes;
            foreach (ZipEntry entry in zip)
            {
                if (entry.IsDirectory) continue;
                string name = entry.Name;
                if (!IsPlainRelativePath(name)) throw new DocumentException($"{source}: entry '{name}' is not a relative path inside the bundle");
                if (ZipEntries.IsSymbolicLink(entry)) throw new DocumentException($"{source}: entry '{name}' is a symbolic link");
                if (entry.IsCrypted) throw new DocumentException($"{source}: entry '{name}' is encrypted; bundles are not");
                if (files.ContainsKey(name)) throw new DocumentException($"{source}: entry '{name}' appears twice");
                // The declared size is only a hint: the stream grows with what really comes out.
                using var data = new MemoryStream((int)Math.Clamp(entry.Size, 0, buffer.Length * 16));
                left -= ZipEntries.CopyVerified(zip, entry, data, buffer, Math.Min(limits.MaxEntryBytes, left));
                files.Add(name, data.ToArray());
            }
        }
        catch (Exception e) when (ZipEntries.IsMalformedArchive(e))
        {
            throw new DocumentException($"{source}: not a readable asset bundle: {e.Message}", e);
        }
        return files;
    }

    /// <summary>Folders separated by "/", no empty, "." or ".." parts, not rooted: a name that stays where it is put.</summary>
    internal static bool IsPlainRelativePath(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains('\0') || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>The bundle's files first, then the other loaded bundles of its set, then the fallback.</summary>
    private sealed class Provider(AssetBundle bundle, IResourceProvider? fallback) : IResourceProvider
    {
        public bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source)
        {
            if (TryReadFrom(bundle, path, extensions, out bytes, out source)) return true;
            if (bundle._set is not null)
            {
                foreach (var other in bundle._set.Loaded)
                    if (!ReferenceEquals(other, bundle) && TryReadFrom(other, path, extensions, out bytes, out source)) return true;
            }
            if (fallback is not null) return fallback.TryRead(path, extensions, out bytes, out source);
            bytes = [];
            source = "";
            return false;
        }

        private static bool TryReadFrom(AssetBundle b, string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source)
        {
            foreach (var ext in extensions)
            {
                if (b.TryReadFile(path + ext, out bytes))
                {
                    source = b.Source + "!" + path + ext;
                    return true;
                }
            }
            bytes = [];
            source = "";
            return false;
        }
    }
}
