namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects in sibling order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene of persistent objects.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    internal List<GameObject> RootList { get; } = [];

    public int RootCount => RootList.Count;

    public void GetRootObjects(List<GameObject> results) => results.AddRange(RootList);

    public GameObject? FindRoot(string name) => RootList.Find(r => r.Name == name);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
