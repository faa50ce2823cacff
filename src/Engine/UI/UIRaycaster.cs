using System.Numerics;

namespace Engine;

/// <summary>
/// Finds the UI element drawn on top at a screen point: canvases by descending sort order,
/// later siblings over earlier ones, children over their parent; only images and texts that
/// are ray cast targets count, and a mask hides what lies outside it. World-space canvases are
/// not hit: their panels are seen, not touched.
/// </summary>
public static class UIRaycaster
{
    /// <summary>The topmost target under <paramref name="screenPoint"/> (pixels, origin top-left), or null.</summary>
    public static GameObject? Hit(World world, Vector2 screenPoint)
    {
        var size = world.Input.ScreenSize;
        // One list per world, reused: a world's ray casts run on its own thread, one at a time.
        var canvases = world.Services.GetOrCreate<HitCanvases>().List;
        canvases.Clear();
        foreach (var scene in world.AllScenes())
            foreach (var root in scene.RootList) CollectCanvases(root.Transform, canvases);
        canvases.Sort(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));
        try
        {
            foreach (var canvas in canvases)
            {
                float scale = canvas.ScaleFactor(size);
                var p = new Vector2(screenPoint.X, size.Y - screenPoint.Y) / scale;
                var hit = HitBelow(canvas.Transform, canvas.CanvasRect(size), p);
                if (hit is not null) return hit;
            }
            return null;
        }
        finally { canvases.Clear(); }
    }

    /// <summary>The canvases of one ray cast, kept by the world so a cast allocates nothing.</summary>
    private sealed class HitCanvases
    {
        public readonly List<Canvas> List = [];
    }

    private static void CollectCanvases(Transform t, List<Canvas> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var c = t.GameObject.GetComponent<Canvas>();
        if (c is not null && c.Enabled)
        {
            if (!c.IsWorldSpace) into.Add(c);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) CollectCanvases(t.GetChild(i), into);
    }

    private static GameObject? HitBelow(Transform parent, UIRectangle parentRect, Vector2 p)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            var obj = child.GameObject;
            if (!obj.ActiveInHierarchy) continue;
            var ui = obj.GetComponent<UIRect>();
            var rect = ui is null ? parentRect : ui.Place(parentRect);
            var mask = obj.GetComponent<Mask>();
            if (mask is not null && mask.Enabled && !rect.Contains(p)) continue;
            var deeper = HitBelow(child, rect, p);
            if (deeper is not null) return deeper;
            if (ui is not null && IsTarget(obj) && rect.Contains(p)) return obj;
        }
        return null;
    }

    private static bool IsTarget(GameObject obj)
    {
        var image = obj.GetComponent<Image>();
        if (image is not null && image.Enabled && image.RaycastTarget) return true;
        var text = obj.GetComponent<Text>();
        return text is not null && text.Enabled && text.RaycastTarget;
    }
}
