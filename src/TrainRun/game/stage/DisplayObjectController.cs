using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>The scene object of a tile: placement, collider, shadows and the end station's colour labels.</summary>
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
        HideLabels();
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

    /// <summary>
    /// Shows colour label k exactly when k is <paramref name="index"/>; any other index hides both.
    /// <paramref name="marked"/> draws it larger with its pattern, for colour-blind players.
    /// </summary>
    public void ShowEndLabelByIndex(int index, bool marked = false)
    {
        colorLabels ??= RouteMarkers.Find(Display, $"The tile '{m_disObj.Name}'");
        RouteMarkers.Show(colorLabels, index, marked);
    }

    /// <summary>Hides the route labels of a tile that showed them (a station of an earlier board), without looking for labels elsewhere.</summary>
    public void HideLabels()
    {
        if (colorLabels is not null) RouteMarkers.Show(colorLabels, -1, false);
    }
}
