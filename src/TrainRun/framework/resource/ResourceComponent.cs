using System.Collections;
using Engine;

namespace QelFrame;

/// <summary>
/// Loads assets for the rest of the system: built-in resources by path (at once, or by a routine
/// that finishes on a later frame), and asset bundles with their dependencies, read from the
/// bundles shipped beside the program or, for the names on the downloaded-files list, from the
/// download folder. Loaded bundles stay cached until released.
/// </summary>
public sealed partial class ResourceComponent : QelBaseComponent
{
    public const string MainManifestName = "Tovrin";

    /// <summary>Prefix of the asynchronous built-in loads.</summary>
    private const string AsyncResourceFolder = "ResAssetBundle/";

    /// <summary>The manifest once read from the root bundle; never reset.</summary>
    [NotAuthored]
    public AssetBundleManifest? MainManifest { get; private set; }

    internal Dictionary<string, AssetBundle> m_LoadedAssetBundle = null!;
    internal List<string> m_NeedHoldAssetBundleList = null!;
    internal List<string> m_DownladedAssetInfo = [];

    /// <summary>Full path of the downloaded-files list.</summary>
    [NotAuthored]
    public string downdladeAssetInfoFilePath { get; private set; } = "";

    /// <summary>Address prefix for reading downloaded bundles.</summary>
    [NotAuthored]
    public string downloadResPath_Read { get; private set; } = "";

    /// <summary>Folder into which downloads are written (ends with a separator).</summary>
    [NotAuthored]
    public string downloadResPath_Write { get; private set; } = "";

    /// <summary>Address prefix of the bundles shipped with the program.</summary>
    [NotAuthored]
    public string NativeResPath { get; set; } = "";

    /// <summary>
    /// The writable folder that holds the download folder. Empty (the default) means the folder of
    /// the key-value store's file, which is the user's data folder; a world whose store lives in
    /// memory gets a temporary folder of this process. Read once, when the component is created.
    /// </summary>
    public string PersistentDataPath { get; set; } = "";

    private AssetBundleSet m_BundleSet = null!;

    /// <summary>The program's own folder (where the mobile build had its installed package).</summary>
    [NotAuthored]
    public string LocalFilePath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    protected override void OnAwake()
    {
        base.OnAwake();
        downloadResPath_Write = Path.TrimEndingDirectorySeparator(ResolvePersistentPath()) + "/resources/";
        NativeResPath = AssetBundleSet.FileScheme + LocalFilePath + "/assets/";
        downloadResPath_Read = AssetBundleSet.FileScheme + downloadResPath_Write;
        DownloadFolder.Create(downloadResPath_Write);
        downdladeAssetInfoFilePath = downloadResPath_Write + "DowndladeAssetInfo";
        m_LoadedAssetBundle = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        m_NeedHoldAssetBundleList = [];
        var limits = ArchiveSettings.Load(LiveWorld.Resources).ToLimits();
        m_BundleSet = new AssetBundleSet(LiveWorld.Resources.Provider) { Limits = limits };
        UnzipLimits = limits;
        ReadDownloadAssetInfo();
    }

    public override void Shutdown() { }

    private string ResolvePersistentPath()
    {
        if (!string.IsNullOrEmpty(PersistentDataPath)) return Path.GetFullPath(PersistentDataPath);
        var store = LiveWorld.Store.FilePath;
        if (store is not null) return Path.GetDirectoryName(Path.GetFullPath(store))!;
        return Path.Combine(Path.GetTempPath(), "trainrun-" + Environment.ProcessId);
    }

    // ---- Built-in resources ----

    /// <summary>The built-in resource "path/assetName" (or "assetName" for an empty path); null when missing.</summary>
    public T? LoadAsset<T>(string? path, string? bundleName, string assetName) where T : class =>
        (T?)LiveWorld.Resources.LoadObject(typeof(T), string.IsNullOrEmpty(path) ? assetName : $"{path}/{assetName}");

    public GameObject? LoadGameObject(string? path, string? bundleName, string assetName) => LoadAsset<GameObject>(path, bundleName, assetName);

    public Sprite? LoadSprite(string? path, string? bundleName, string assetName) => LoadAsset<Sprite>(path, bundleName, assetName);

    public Font? LoadFont(string? path, string? bundleName, string assetName) => LoadAsset<Font>(path, bundleName, assetName);

    /// <summary>
    /// Loads "ResAssetBundle/" + path + assetName (no separator between the two) on a later frame
    /// and hands it to <paramref name="callback"/>, null when missing.
    /// </summary>
    public void LoadAsset<T>(string? path, string? bundleName, string assetName, Action<T?>? callback) where T : class =>
        StartRoutine(LoadBuiltInRoutine(AsyncResourceFolder + path + assetName, callback));

    private IEnumerator LoadBuiltInRoutine<T>(string at, Action<T?>? callback) where T : class
    {
        yield return null;
        T? asset = null;
        try
        {
            asset = (T?)LiveWorld.Resources.LoadObject(typeof(T), at);
        }
        catch (DocumentException e)
        {
            // A malformed resource reads as a missing one here: no caller is on the stack to catch it.
            Log.Error(e.Message);
        }
        callback?.Invoke(asset);
    }

    // ---- Asset bundles ----

    public void LoadAssetBundle(string bundleName, Action<AssetBundle?> callBack) => LoadDependenceAssets(bundleName, callBack);

    /// <summary>
    /// Loads every dependency the manifest lists for the bundle, then the bundle, then calls back
    /// with it (null when it could not be read; the reason is in the log).
    /// </summary>
    public void LoadDependenceAssets(string bundleName, Action<AssetBundle?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LoadAssetBundleManifest(manifest =>
        {
            if (manifest is null)
            {
                Log.Error($"Asset bundle '{bundleName}' was not loaded: the bundle manifest is unavailable.");
                callback(null);
                return;
            }
            var dependencies = manifest.GetAllDependencies(bundleName);
            if (dependencies.Count == 0)
            {
                LoadLastOfDependencies(bundleName, callback);
                return;
            }
            int arrived = 0;
            void Arrived(AssetBundle? _)
            {
                if (++arrived == dependencies.Count) LoadLastOfDependencies(bundleName, callback);
            }
            foreach (var dependency in dependencies)
            {
                if (m_LoadedAssetBundle.ContainsKey(dependency)) Arrived(null);
                else LoadAssetAsync(dependency, Arrived);
            }
        });
    }

    /// <summary>
    /// The bundle itself once its dependencies are in. A bundle cached meanwhile is handed on at
    /// once: a plain request would stay silent for it and leave the caller waiting.
    /// </summary>
    private void LoadLastOfDependencies(string bundleName, Action<AssetBundle?> callback)
    {
        if (m_LoadedAssetBundle.TryGetValue(bundleName, out var cached)) callback(cached);
        else LoadAssetAsync(bundleName, callback);
    }

    /// <summary>Calls <paramref name="action"/> with the manifest, reading it from the root bundle first if needed; null when it cannot be read.</summary>
    public void LoadAssetBundleManifest(Action<AssetBundleManifest?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (MainManifest is not null)
        {
            action(MainManifest);
            return;
        }
        // A root bundle cached by a plain request has not given its manifest yet.
        if (m_LoadedAssetBundle.TryGetValue(MainManifestName, out var root)) TakeManifest(root, action);
        else LoadAssetAsync(MainManifestName, bundle => TakeManifest(bundle, action));
    }

    private void TakeManifest(AssetBundle? root, Action<AssetBundleManifest?> action)
    {
        if (MainManifest is not null)
        {
            action(MainManifest);
            return;
        }
        if (root is null)
        {
            action(null);
            return;
        }
        AssetBundleManifest? manifest = null;
        try
        {
            manifest = root.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            if (manifest is null) Log.Error($"{root.Source}: the root bundle holds no \"{AssetBundleManifest.AssetName}.json\".");
        }
        catch (DocumentException e)
        {
            Log.Error(e.Message);
        }
        if (manifest is null)
        {
            // Forget the unusable root bundle so that a later load reads it again.
            root.Unload(false);
            if (m_LoadedAssetBundle.TryGetValue(MainManifestName, out var cached) && ReferenceEquals(cached, root))
                m_LoadedAssetBundle.Remove(MainManifestName);
            action(null);
            return;
        }
        MainManifest = manifest;
        action(manifest);
        root.Unload(false);
    }

    /// <summary>
    /// Requests one bundle without its dependencies; nothing at all happens for a cached name.
    /// The callback receives the bundle, or null when it could not be read (it is then not cached).
    /// </summary>
    public void LoadAssetAsync(string bundleName, Action<AssetBundle?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_LoadedAssetBundle.ContainsKey(bundleName)) return;
        StartRoutine(BundleRequestRoutine(bundleName, callback));
    }

    private IEnumerator BundleRequestRoutine(string bundleName, Action<AssetBundle?> callback)
    {
        string prefix = m_DownladedAssetInfo.Contains(bundleName) ? downloadResPath_Read : NativeResPath;
        var request = m_BundleSet.LoadFromUrlAsync(prefix + bundleName, bundleName);
        try
        {
            yield return request;
            AssetBundle? taken;
            if (m_LoadedAssetBundle.TryGetValue(bundleName, out var cached))
            {
                Log.Info(bundleName + "已加载");
                request.AssetBundle?.Unload(false);
                taken = cached;
            }
            else if (request.AssetBundle is null)
            {
                Log.Error($"Asset bundle '{bundleName}' could not be loaded: {request.Error}");
                taken = null;
            }
            else
            {
                taken = request.AssetBundle;
                m_LoadedAssetBundle.Add(bundleName, taken);
            }
            callback(taken);
        }
        finally
        {
            request.Dispose();
        }
    }

    public void LoadQueue(string[] needLoadAry, Action<int>? remain) => LoadQueue(new Queue<string>(needLoadAry), remain);

    /// <summary>
    /// Loads the queued bundles one after another, each with its dependencies; <paramref name="remain"/>
    /// hears how many names are still queued after each arrival, and 0 when nothing is left to load.
    /// </summary>
    public void LoadQueue(Queue<string> needLoadQueue, Action<int>? remain)
    {
        while (needLoadQueue.Count > 0)
        {
            var name = needLoadQueue.Dequeue();
            if (m_LoadedAssetBundle.ContainsKey(name)) continue;
            LoadDependenceAssets(name, _ =>
            {
                remain?.Invoke(needLoadQueue.Count);
                if (needLoadQueue.Count > 0) LoadQueue(needLoadQueue, remain);
            });
            return;
        }
        remain?.Invoke(0);
    }

    public void AddHoldAssetBundName(string[] names) => m_NeedHoldAssetBundleList.AddRange(names);

    public void RemoveHoldAssetBundName(string[] names)
    {
        foreach (var name in names) m_NeedHoldAssetBundleList.Remove(name);
    }

    public void ClearHoldAssetBundName() => m_NeedHoldAssetBundleList.Clear();

    public void UnloadAssetBundle(string abName, bool unloadAllLoadedObjects = false)
    {
        if (!m_LoadedAssetBundle.Remove(abName, out var bundle)) return;
        bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Releases every cached bundle that is not on the hold list.</summary>
    public void UnloadUnusedAssetBundle(bool unloadAllLoadedObjects = false)
    {
        var released = new List<string>();
        foreach (var (name, bundle) in m_LoadedAssetBundle)
        {
            if (m_NeedHoldAssetBundleList.Contains(name)) continue;
            bundle.Unload(unloadAllLoadedObjects);
            released.Add(name);
        }
        foreach (var name in released) m_LoadedAssetBundle.Remove(name);
    }

    /// <summary>Releases every cached bundle, held ones included.</summary>
    public void ClearAssetBundle(bool unloadAllLoadedObjects = false)
    {
        foreach (var bundle in m_LoadedAssetBundle.Values) bundle.Unload(unloadAllLoadedObjects);
        m_LoadedAssetBundle.Clear();
    }
}
