using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of every bundle with all the bundles it needs, kept in the root bundle as the file
/// "AssetBundleManifest.json":
/// <code>
/// { "bundles": [
///     { "name": "shared/materials" },
///     { "name": "ui/common", "dependencies": ["shared/materials"] },
///     { "name": "ui/hall", "dependencies": ["ui/common", "shared/materials"] } ] }
/// </code>
/// Each entry lists its dependencies transitively (the dependencies of a dependency are listed
/// too), so a loader needs no walk; the reader checks that the lists are closed and acyclic.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The asset name of the manifest inside the root bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles = [];
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);

    /// <summary>Every bundle, in the order the manifest lists them.</summary>
    public IReadOnlyList<string> GetAllAssetBundles() => _bundles;

    /// <summary>Every bundle that <paramref name="bundleName"/> needs, transitively; empty for a bundle the manifest does not list.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundleName) =>
        _dependencies.TryGetValue(bundleName, out var deps) ? deps : [];

    public static AssetBundleManifest? Load(ResourceLoader loader, string path)
    {
        using var doc = loader.LoadJson(path, out var source);
        return doc is null ? null : Read(source, doc.RootElement, path);
    }

    /// <exception cref="DocumentException">A malformed manifest; the message names the file and the place.</exception>
    public static AssetBundleManifest Read(string source, JsonElement root, string path = AssetName)
    {
        var manifest = new AssetBundleManifest { Path = path };
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            throw Error(source, "$", "a manifest must be an object with a \"bundles\" array");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "bundles") throw Error(source, "$." + p.Name, "unknown manifest property");

        var places = new List<string>();
        int i = 0;
        foreach (var entry in bundles.EnumerateArray())
        {
            string at = $"$.bundles[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object) throw Error(source, at, "expected an object");
            string? name = null;
            var deps = new List<string>();
            foreach (var p in entry.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name":
                        name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Error(source, at + ".name", "expected a string");
                        break;
                    case "dependencies":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Error(source, at + ".dependencies", "expected an array of bundle names");
                        int j = 0;
                        foreach (var d in p.Value.EnumerateArray())
                        {
                            string dAt = $"{at}.dependencies[{j++}]";
                            if (d.ValueKind != JsonValueKind.String) throw Error(source, dAt, "expected a bundle name");
                            string dep = d.GetString()!;
                            if (deps.Contains(dep)) throw Error(source, dAt, $"'{dep}' is listed twice");
                            deps.Add(dep);
                        }
                        break;
                    default: throw Error(source, at + "." + p.Name, "unknown bundle property");
                }
            }
            if (name is null) throw Error(source, at, "a bundle needs a \"name\"");
            if (!AssetBundle.IsPlainRelativePath(name)) throw Error(source, at + ".name", $"'{name}' is not a relative path");
            if (manifest._dependencies.ContainsKey(name)) throw Error(source, at + ".name", $"'{name}' is listed twice");
            manifest._bundles.Add(name);
            manifest._dependencies.Add(name, [.. deps]);
            places.Add(at);
        }

        for (int b = 0; b < manifest._bundles.Count; b++)
        {
            string name = manifest._bundles[b];
            var deps = manifest._dependencies[name];
            for (int d = 0; d < deps.Length; d++)
            {
                string at = $"{places[b]}.dependencies[{d}]";
                if (deps[d] == name) throw Error(source, at, $"'{name}' depends on itself (directly or through a cycle)");
                if (!manifest._dependencies.TryGetValue(deps[d], out var further)) throw Error(source, at, $"'{deps[d]}' is not a bundle of this manifest");
                foreach (var f in further)
                {
                    if (f == name) throw Error(source, at, $"'{name}' depends on itself (directly or through a cycle)");
                    if (Array.IndexOf(deps, f) < 0)
                        throw Error(source, at, $"'{deps[d]}' needs '{f}', which '{name}' must list too (dependencies are listed transitively)");
                }
            }
        }
        return manifest;
    }

    private static DocumentException Error(string source, string place, string message) => new($"{source}: {place}: {message}");
}
