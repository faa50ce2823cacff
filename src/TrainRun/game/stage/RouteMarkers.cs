using Engine;

namespace TrainRun;

/// <summary>
/// A route's marker: the labels under a "ColorLabel" child, label k for route k. Plain, it is the
/// route's colour; marked for colour-blind players it is drawn larger with its pattern (a ring on
/// the round label, a cross on the square one), so the shape and the pattern tell routes apart
/// as well as the colour.
/// </summary>
public static class RouteMarkers
{
    /// <summary>How much larger a marked label is drawn.</summary>
    public const float MarkedScale = 1.6f;

    private const string PatternName = "Pattern";

    /// <summary>The labels under <paramref name="display"/>'s "ColorLabel" (at most two), or none, reported, when it has no such child.</summary>
    public static GameObject[] Find(Transform display, string owner)
    {
        var root = display.Find("ColorLabel");
        if (root is null)
        {
            Log.Error($"'{owner}' has no child \"ColorLabel\"; its route colour cannot be shown.");
            return [];
        }
        int count = Math.Min(2, root.ChildCount);
        var labels = new GameObject[count];
        for (int k = 0; k < count; k++) labels[k] = root.GetChild(k).GameObject;
        return labels;
    }

    /// <summary>Shows label <paramref name="route"/> alone (none for -1), marked or plain.</summary>
    public static void Show(GameObject[] labels, int route, bool marked)
    {
        for (int k = 0; k < labels.Length; k++)
        {
            var label = labels[k];
            label.SetActive(k == route);
            if (k != route) continue;
            label.Transform.LocalScale = new System.Numerics.Vector3(marked ? MarkedScale : 1f);
            label.Transform.Find(PatternName)?.GameObject.SetActive(marked);
        }
    }
}
