using Engine;

namespace QelFrame;

/// <summary>The saved properties; the value is also the record id in the stored text.</summary>
public enum MemoPropertyType
{
    Coin = 0,
    Star = 1,
    Vitality = 2,
    Skin = 3,
    Skins = 4,
    Nation = 5,
    Nations = 6,
    City = 7,
    Citys = 8,
    Stage = 9,
    Stages = 10,
    TotalOfChallenges = 11,
    ChallengeCountByStage = 12,
}

/// <summary>
/// The player's progress as typed properties, read once from the store key "Memento" and written
/// back when the application pauses, loses focus or quits. Between those moments the values in
/// memory are the truth.
/// </summary>
public sealed class MementoManager
{
    // The store the progress was read from; saves go back to it, and a second Init on the same
    // store keeps the live values instead of re-reading older stored ones.
    private KeyValueStore? m_Store;

    /// <summary>The progress of the running world; a new world reads its own store again.</summary>
    public static MementoManager Instance => RunningWorld.Services.GetOrCreate<MementoManager>();

    public OrderedDictionary<byte, string>? sourceDic { get; private set; }

    public Dictionary<MemoPropertyType, PropertBase> mementoDic { get; private set; } = [];

    public void Init(Action? loadDataCallBack)
    {
        var store = RunningWorld.World.Store;
        if (sourceDic is null || !ReferenceEquals(store, m_Store))
        {
            m_Store = store;
            sourceDic = PrefStoreExtend.GetValue(store);
            mementoDic = [];
        }
        Subscribe();
        loadDataCallBack?.Invoke();
    }

    public T Property<T>(MemoPropertyType memoProperty) where T : PropertBase, new()
    {
        if (sourceDic is null) throw new InvalidOperationException($"The saved property {memoProperty} was asked for before the saved progress was read (Init).");
        if (mementoDic.TryGetValue(memoProperty, out var live))
            return live as T ?? throw new InvalidOperationException($"The saved property {memoProperty} is a {live.GetType().Name}, not a {typeof(T).Name}.");
        var id = (byte)memoProperty;
        if (!sourceDic.TryGetValue(id, out var text))
        {
            text = GetInitialValue(memoProperty);
            sourceDic.Add(id, text);
        }
        var property = new T();
        property.WriteData(memoProperty, text);
        mementoDic.Add(memoProperty, property);
        return property;
    }

    public void SaveGameConfig()
    {
        if (sourceDic is null || m_Store is null) return;
        foreach (var (type, property) in mementoDic) sourceDic[(byte)type] = property.GetSource();
        PrefStoreExtend.Save(m_Store, sourceDic);
    }

    public void OnApplicationPause(bool focus)
    {
        if (focus) SaveGameConfig();
    }

    public void OnApplicationFocus(bool focus)
    {
        if (!focus) SaveGameConfig();
    }

    public void OnApplicationQuit() => SaveGameConfig();

    public static string GetInitialValue(MemoPropertyType memoProperty) => memoProperty switch
    {
        MemoPropertyType.Coin or MemoPropertyType.Star or MemoPropertyType.TotalOfChallenges => "0",
        MemoPropertyType.Vitality => "5",
        MemoPropertyType.Stage => "1",
        _ => "",
    };

    /// <summary>Whether a stored text fits the property class the game uses for that id; ids it does not use take any text.</summary>
    internal static bool IsWellFormed(MemoPropertyType memoProperty, string text) => memoProperty switch
    {
        MemoPropertyType.Coin or MemoPropertyType.Star or MemoPropertyType.Vitality or MemoPropertyType.Nation
            or MemoPropertyType.City or MemoPropertyType.Stage or MemoPropertyType.TotalOfChallenges => PropertInt.IsWellFormed(text),
        MemoPropertyType.Nations or MemoPropertyType.Citys => PropertIntList.IsWellFormed(text),
        MemoPropertyType.Stages or MemoPropertyType.ChallengeCountByStage => PropertDictionary.IsWellFormed(text),
        _ => true,
    };

    // Remove before adding, so that however often Init runs each event has this manager once.
    private void Subscribe()
    {
        var events = GameEntry.Event;
        if (!EngineObject.IsAlive(events))
            throw new InvalidOperationException("The saved progress is written on the application's pause, focus and quit events, and no event component is running.");
        events.RemoveListener<bool>(CommonEventId.APPLICATION_PAUSE, OnApplicationPause);
        events.RemoveListener<bool>(CommonEventId.APPLICATION_FOCUS, OnApplicationFocus);
        events.RemoveListener(CommonEventId.APPLICATION_QUIT, OnApplicationQuit);
        events.AddListener<bool>(CommonEventId.APPLICATION_PAUSE, OnApplicationPause);
        events.AddListener<bool>(CommonEventId.APPLICATION_FOCUS, OnApplicationFocus);
        events.AddListener(CommonEventId.APPLICATION_QUIT, OnApplicationQuit);
    }
}
