using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Built-in resources by path without extension ("Data/tmpl_level", "Tile/block_tile"): text,
/// JSON documents, object templates, scenes and assets. Templates, scenes and assets are cached
/// for the run; a missing resource is null, a malformed one a <see cref="DocumentException"/>.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly string[] s_jsonExtensions = [".json"];
    private static readonly string[] s_textExtensions = [".txt", ".json", ".csv", ".glsl", ""];

    private readonly IResourceProvider _provider;
    private readonly object _gate = new();
    private readonly Dictionary<string, GameObject?> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDocument> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), Asset?> _assets = [];
    private readonly Dictionary<Type, Func<ResourceLoader, string, Asset?>> _assetLoaders = [];
    private readonly ThreadLocal<List<(string Path, string Source)>> _templatesBeingRead = new(() => []);

    public ResourceLoader(IResourceProvider provider)
    {
        _provider = provider;
        RegisterAssetLoader(static (loader, path) =>
        {
            var text = loader.LoadText(path);
            return text is null ? null : new TextAsset(text) { Path = path };
        });
        RegisterAssetLoader(Material.Load);
        RegisterAssetLoader(AudioClip.Load);
        RegisterAssetLoader(Sprite.Load);
        RegisterAssetLoader(Font.Load);
        RegisterAssetLoader(AnimationClip.Load);
    }

    public IResourceProvider Provider => _provider;

    /// <summary>Teaches the loader a new asset kind (materials, meshes, clips register themselves).</summary>
    public void RegisterAssetLoader<T>(Func<ResourceLoader, string, T?> load) where T : Asset
    {
        lock (_gate) _assetLoaders[typeof(T)] = (l, p) => load(l, p);
    }

    public bool TryReadBytes(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source) =>
        _provider.TryRead(path, extensions, out bytes, out source);

    public string? LoadText(string path) =>
        _provider.TryRead(path, s_textExtensions, out var bytes, out _) ? Decode(bytes) : null;

    /// <summary>The JSON document at <paramref name="path"/>; the caller disposes it.</summary>
    public JsonDocument? LoadJson(string path, out string source)
    {
        if (!_provider.TryRead(path, s_jsonExtensions, out var bytes, out source)) return null;
        return DocumentReader.Parse(source, bytes);
    }

    public GameObject? LoadTemplate(string path)
    {
        lock (_gate)
        {
            if (_templates.TryGetValue(path, out var cached)) return cached;
        }
        // The templates this thread is reading, outermost first: one that includes itself, directly
        // or through others, would otherwise recurse until the stack overflows.
        var reading = _templatesBeingRead.Value!;
        int earlier = reading.FindIndex(r => r.Path == path);
        if (earlier >= 0)
        {
            var cycle = string.Join(" -> ", reading.Skip(earlier).Select(r => $"'{r.Path}' ({r.Source})").Append($"'{path}'"));
            throw new DocumentException($"Template '{path}' includes itself: {cycle}.");
        }
        GameObject? template = null;
        using (var doc = LoadJson(path, out var source))
        {
            if (doc is not null)
            {
                reading.Add((path, source));
                try { template = DocumentReader.ReadTemplate(this, source, doc.RootElement); }
                finally { reading.RemoveAt(reading.Count - 1); }
            }
        }
        lock (_gate) _templates[path] = template;
        return template;
    }

    public SceneDocument LoadScene(string path)
    {
        lock (_gate)
        {
            if (_scenes.TryGetValue(path, out var cached)) return cached;
        }
        using var doc = LoadJson(path, out var source) ?? throw new DocumentException($"Scene '{path}' not found among the resources.");
        var scene = DocumentReader.ReadScene(this, source, doc.RootElement);
        lock (_gate) _scenes[path] = scene;
        return scene;
    }

    /// <summary>The scene document at <paramref name="path"/> if it has been read before.</summary>
    internal bool TryGetCachedScene(string path, [NotNullWhen(true)] out SceneDocument? scene)
    {
        lock (_gate) return _scenes.TryGetValue(path, out scene);
    }

    /// <summary>
    /// A resource by its kind: the object template for <see cref="GameObject"/>, else the asset of
    /// that type; null when missing. A type that is neither is a programming error.
    /// </summary>
    public object? LoadObject(Type type, string path)
    {
        if (type == typeof(GameObject)) return LoadTemplate(path);
        if (typeof(Asset).IsAssignableFrom(type)) return Load(type, path);
        throw new ArgumentException($"{type.Name} is neither an object template nor an asset type ('{path}').", nameof(type));
    }

    public T? Load<T>(string path) where T : Asset => (T?)Load(typeof(T), path);

    public Asset? Load(Type type, string path)
    {
        Func<ResourceLoader, string, Asset?>? load;
        lock (_gate)
        {
            if (_assets.TryGetValue((type, path), out var cached)) return cached;
            if (!_assetLoaders.TryGetValue(type, out load))
                throw new DocumentException($"No loader knows how to read a {type.Name} ('{path}').");
        }
        var asset = load(this, path);
        lock (_gate) _assets[(type, path)] = asset;
        return asset;
    }

    private static string Decode(byte[] bytes)
    {
        // Tolerate a byte-order mark: several shipped text lists carry one.
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
