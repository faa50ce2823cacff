namespace Engine;

/// <summary>A parsed scene: its root object trees as templates, instantiated on load.</summary>
public sealed class SceneDocument(string name, IReadOnlyList<GameObject> roots)
{
    public string Name { get; } = name;
    public IReadOnlyList<GameObject> Roots { get; } = roots;
}
