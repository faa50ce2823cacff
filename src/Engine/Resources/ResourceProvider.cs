namespace Engine;

/// <summary>Where built-in resources come from: a folder on disk, or memory in tests.</summary>
public interface IResourceProvider
{
    /// <summary>
    /// Finds <paramref name="path"/> (without extension) with the first of
    /// <paramref name="extensions"/> that exists; <paramref name="source"/> names the file found.
    /// </summary>
    bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source);
}

/// <summary>Reads resources from a folder, such as the Assets folder beside the program.</summary>
public sealed class FolderResourceProvider(string root) : IResourceProvider
{
    public string Root { get; } = Path.GetFullPath(root);

    public bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source)
    {
        bytes = [];
        source = "";
        // No file name holds a NUL: such a path names no resource.
        if (path.Contains('\0')) return false;
        foreach (var ext in extensions)
        {
            var file = Path.GetFullPath(Path.Combine(Root, path + ext));
            // A resource path never leaves the resource folder.
            if (!file.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) break;
            if (!File.Exists(file)) continue;
            bytes = File.ReadAllBytes(file);
            source = file;
            return true;
        }
        return false;
    }
}

/// <summary>Resources held in memory by path with extension ("Data/x.json"), for tests and tools.</summary>
public sealed class MemoryResourceProvider : IResourceProvider
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public MemoryResourceProvider Add(string pathWithExtension, string text)
    {
        _files[pathWithExtension] = System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    public MemoryResourceProvider Add(string pathWithExtension, byte[] bytes)
    {
        _files[pathWithExtension] = bytes;
        return this;
    }

    public bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source)
    {
        foreach (var ext in extensions)
        {
            if (_files.TryGetValue(path + ext, out var found))
            {
                bytes = found;
                source = "memory:" + path + ext;
                return true;
            }
        }
        bytes = [];
        source = "";
        return false;
    }
}
