using Engine;

namespace QelFrame;

/// <summary>One authored entry of the scene-object pool's template list: a tag and the template it instantiates.</summary>
public sealed class ObjectPoolBasicInfo
{
#pragma warning disable IDE0044 // written by the document reader and copied on instantiation, through reflection
    [Authored] private ObjectTag _ObjectTag;
    [Authored] private GameObject? _Prefab;
#pragma warning restore IDE0044

    /// <summary>For the document reader, which fills the fields by name.</summary>
    private ObjectPoolBasicInfo() { }

    public ObjectPoolBasicInfo(ObjectTag objectTag, GameObject prefab)
    {
        _ObjectTag = objectTag;
        _Prefab = prefab;
    }

    public ObjectTag ObjectTag => _ObjectTag;

    public GameObject? Prefab => _Prefab;
}

/// <summary>
/// The templates of the scene-object pool, authored on the pool's scene object as
/// <c>"_ObjectInfoList": [{"_ObjectTag": "Node1", "_Prefab": "Tile/..."}, {"_ObjectTag": 0, ...}]</c>.
/// </summary>
public sealed class ObjectPoolSource : Component
{
#pragma warning disable IDE0044 // written by the document reader and copied on instantiation, through reflection
    [Authored] private List<ObjectPoolBasicInfo?>? _ObjectInfoList = [];
#pragma warning restore IDE0044

    public Dictionary<ObjectTag, ObjectPoolBasicInfo> ObjectInfoDic { get; private set; } = [];

    /// <summary>Builds the tag map in list order; a repeated tag is reported and ends the build.</summary>
    public void Init()
    {
        ObjectInfoDic = [];
        if (_ObjectInfoList is null) return;
        foreach (var info in _ObjectInfoList)
        {
            if (info is null) continue;
            if (ObjectInfoDic.ContainsKey(info.ObjectTag))
            {
                Log.Error($"对象池初始化失败,存在重复标签: {info.ObjectTag} , 请检查源数据");
                return;
            }
            ObjectInfoDic.Add(info.ObjectTag, info);
        }
    }

    public ObjectPoolBasicInfo? FindInfoWithObjectTag(ObjectTag tag)
    {
        if (ObjectInfoDic.TryGetValue(tag, out var info)) return info;
        LogNoData(tag);
        return null;
    }

    internal static void LogNoData(ObjectTag tag) => Log.Error($"没有找到 {tag} 对应的的数据, 请检查源数据");
}
