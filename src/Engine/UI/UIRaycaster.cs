using System.Numerics;

namespace Engine;

/// <summary>
/// Finds the UI element drawn on top at a screen point: canvases by descending sort order,
/// later siblings over earlier ones, children over their parent; only images and texts that
/// are ray cast targets count, and a mask hides what lies outside it. Screen canvases come first;
/// then world-space panels, nearest first, where the ray of their camera (the canvas's own, else
/// the main camera) through the point meets the panel's plane, unless the point lies in the
/// camera's panel insets.
/// </summary>
public static class UIRaycaster
{
    /// <summary>The topmost target under <paramref name="screenPoint"/> (pixels, origin top-left), or null.</summary>
    public static GameObject? Hit(World world, Vector2 screenPoint)
    {
        var size = world.Input.ScreenSize;
        // One list per world, reused: a world's ray casts run on its own thread, one at a time.
        var lists = world.Services.GetOrCreate<HitCanvases>();
        var canvases = lists.List;
        var panels = lists.Panels;
        canvases.Clear();
        panels.Clear();
        foreach (var scene in world.AllScenes())
            foreach (var root in scene.RootList) CollectCanvases(root.Transform, canvases, panels);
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
            return panels.Count == 0 ? null : HitPanels(world, panels, screenPoint, size);
        }
        finally
        {
            canvases.Clear();
            panels.Clear();
        }
    }

    /// <summary>The canvases of one ray cast, kept by the world so a cast allocates nothing.</summary>
    private sealed class HitCanvases
    {
        public readonly List<Canvas> List = [];
        public readonly List<Canvas> Panels = [];
    }

    // The nearest world-space panel with a target under the point.
    private static GameObject? HitPanels(World world, List<Canvas> panels, Vector2 screenPoint, Vector2 size)
    {
        GameObject? best = null;
        float nearest = float.PositiveInfinity;
        Camera? main = null;
        foreach (var canvas in panels)
        {
            var camera = canvas.WorldCamera ?? (main ??= GestureManager.MainCamera(world));
            if (camera is null || !camera.IsActiveAndEnabled || !camera.PanelInsets.FreeContains(screenPoint, size)) continue;
            var ray = camera.ScreenPointToRay(screenPoint, size);
            if (!Matrix4x4.Invert(canvas.Transform.LocalToWorld, out var toLocal)) continue;
            var origin = Vector3.Transform(ray.Origin, toLocal);
            var direction = Vector3.TransformNormal(ray.Direction, toLocal);
            if (MathF.Abs(direction.Z) < 1e-9f) continue;
            float t = -origin.Z / direction.Z;
            if (t <= 0f) continue;
            var local = origin + direction * t;
            float distance = Vector3.Distance(ray.Origin, canvas.Transform.TransformPoint(local));
            if (distance >= nearest) continue;
            var point = new Vector2(local.X, local.Y) + canvas.ReferenceResolution / 2;
            var hit = HitBelow(canvas.Transform, canvas.CanvasRect(size), point);
            if (hit is null) continue;
            best = hit;
            nearest = distance;
        }
        return best;
    }

    private static void CollectCanvases(Transform t, List<Canvas> screens, List<Canvas> panels)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var c = t.GameObject.GetComponent<Canvas>();
        if (c is not null && c.Enabled)
        {
            (c.IsWorldSpace ? panels : screens).Add(c);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) CollectCanvases(t.GetChild(i), screens, panels);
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
