using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>The scene object of a tile: placement, collider, shadows and the stations' route markers.</summary>
public sealed class DisplayObjectController
{
    public GameObject m_disObj;
    public BoxCollider? boxCollider;
    public List<MeshRenderer> meshRenderes = [];
    public GameObject[]? colorLabels;

    /// <summary>Gathers the collider and the renderers once and places the object under the stage container.</summary>
    public DisplayObjectController(GameObject disObj)
    {
        m_disObj = disObj;
        boxCollider = disObj.GetComponent<BoxCollider>();
        disObj.GetComponentsInChildren(meshRenderes, includeInactive: true);
        SetParent(StageBoard.Current.Stagecontainer);
    }

    public Transform Display => m_disObj.Transform;

    public Vector3 Position
    {
        get => Display.Position;
        set => Display.Position = value;
    }

    public Vector3 LocalPosition
    {
        get => Display.LocalPosition;
        set => Display.LocalPosition = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => Display.LocalEulerAngles;
        set => Display.LocalEulerAngles = value;
    }

    /// <summary>Back to a resting position with the collider and shadows on.</summary>
    public void Reset(Vector3 pos)
    {
        SetNodeCastShadows(true);
        SetTriggerState(true);
        LocalPosition = pos;
    }

    public void SetParent(Transform parent) => Display.SetParent(parent, keepWorld: false);

    public void SetNodeCastShadows(bool isOn)
    {
        foreach (var renderer in meshRenderes) renderer.CastShadows = isOn;
    }

    /// <summary>A disabled collider is not hit by ray casts.</summary>
    public void SetTriggerState(bool isEnabled)
    {
        if (boxCollider is not null) boxCollider.Enabled = isEnabled;
    }

    /// <summary>The route whose marker the station shows; −1 for none.</summary>
    public int ShownLabel { get; private set; } = -1;

    /// <summary>
    /// Shows colour label k exactly when k is <paramref name="index"/>; any other index hides both.
    /// <paramref name="marked"/> draws it larger with its pattern, for colour-blind players.
    /// </summary>
    public void ShowEndLabelByIndex(int index, bool marked = false)
    {
        colorLabels ??= RouteMarkers.Find(Display, m_disObj.Name);
        RouteMarkers.Show(colorLabels, index, marked);
        ShownLabel = index >= 0 && index < colorLabels.Length ? index : -1;
    }

    /// <summary>A tile back in its stage row's state shows no marker until the board marks its stations again.</summary>
    public void HideLabels()
    {
        if (colorLabels is not null) RouteMarkers.Show(colorLabels, -1);
        ShownLabel = -1;
    }
}

/// <summary>The shape of route k's marker is shape k.</summary>
public enum MarkerShape { Round, Square, Triangle, Plus, Hexagon, Star }

/// <summary>
/// The route markers under an object's child "ColorLabel": marker k is its child k, one for each
/// route a stage may have. Each has its own colour and shape; marked for colour-blind players, a
/// marker is drawn larger with a pattern of its own, so shape and pattern tell routes apart
/// besides colour.
/// </summary>
public static class RouteMarkers
{
    /// <summary>The routes that have a marker; a stage with more routes is refused when its row is read.</summary>
    public const int Count = LevelEntity.MaxRoutes;

    /// <summary>How much larger a marked marker is drawn.</summary>
    public const float MarkedScale = 1.6f;

    public static GameObject[] Find(Transform owner, string ownerName)
    {
        var root = owner.Find("ColorLabel");
        if (root is null)
        {
            Log.Error($"The object '{ownerName}' has no child \"ColorLabel\"; its route colour cannot be shown.");
            return [];
        }
        int count = Math.Min(Count, root.ChildCount);
        var labels = new GameObject[count];
        for (int k = 0; k < count; k++) labels[k] = root.GetChild(k).GameObject;
        return labels;
    }

    /// <summary>Shows marker <paramref name="index"/> alone, marked or plain; any other index hides them all.</summary>
    public static void Show(GameObject[] labels, int index, bool marked = false)
    {
        for (int k = 0; k < labels.Length; k++)
        {
            var label = labels[k];
            label.SetActive(k == index);
            if (k != index) continue;
            label.Transform.LocalScale = new Vector3(marked ? MarkedScale : 1f);
            label.Transform.Find("Pattern")?.GameObject.SetActive(marked);
        }
    }
}
