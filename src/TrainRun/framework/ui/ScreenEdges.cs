using System.Numerics;
using Engine;

namespace QelFrame;

/// <summary>
/// The window's edges that open screens keep for their bars and buttons, so a 3D view can frame
/// its subject in the part left free. A screen holds its root while it is open: each active
/// child of a held root that is anchored to an edge (the top, a side, the bottom) keeps that edge
/// as far in as it reaches; centred and stretched children keep nothing. A slot keeps its edge
/// even while hidden, for something that is on its way (a banner still loading), so the view
/// does not jump when it comes.
/// </summary>
public sealed class ScreenEdges
{
    /// <summary>The most roots and slots held at once; more are refused with an error.</summary>
    public const int MaxHeld = 16;

    private readonly List<Transform> m_roots = [];
    private readonly List<UIRect> m_slots = [];
    private float m_left, m_top, m_right, m_bottom;

    public static ScreenEdges Instance => RunningWorld.Services.GetOrCreate<ScreenEdges>();

    public void Hold(Transform root) => Add(m_roots, root, root.Name);

    public void Release(Transform root) => m_roots.Remove(root);

    public void HoldSlot(UIRect slot) => Add(m_slots, slot, slot.GameObject.Name);

    public void ReleaseSlot(UIRect slot) => m_slots.Remove(slot);

    /// <summary>The insets of a window of <paramref name="screen"/> pixels, from what is held as it stands now.</summary>
    public ScreenInsets Insets(Vector2 screen)
    {
        m_left = m_top = m_right = m_bottom = 0f;
        for (int i = m_roots.Count - 1; i >= 0; i--)
        {
            var root = m_roots[i];
            if (!EngineObject.IsAlive(root.GameObject)) m_roots.RemoveAt(i);
            else if (root.GameObject.ActiveInHierarchy)
                for (int c = 0; c < root.ChildCount; c++)
                {
                    var child = root.GetChild(c).GameObject;
                    if (child.ActiveInHierarchy && child.GetComponent<UIRect>() is { } rect) Keep(rect, screen);
                }
        }
        for (int i = m_slots.Count - 1; i >= 0; i--)
        {
            if (!EngineObject.IsAlive(m_slots[i].GameObject)) m_slots.RemoveAt(i);
            else Keep(m_slots[i], screen);
        }
        return new ScreenInsets(m_left, m_top, m_right, m_bottom);
    }

    private static void Add<T>(List<T> held, T item, string name)
    {
        if (held.Contains(item)) return;
        if (held.Count == MaxHeld)
        {
            Log.Error($"\"{name}\" cannot keep the window's edges: {MaxHeld} keep them already.");
            return;
        }
        held.Add(item);
    }

    private void Keep(UIRect rect, Vector2 screen)
    {
        if (rect.FindCanvas() is not { IsWorldSpace: false } canvas) return;
        float scale = canvas.ScaleFactor(screen);
        var box = rect.GetCanvasRect(screen);
        var canvasSize = screen / scale;
        // Canvas pixels run up from the bottom; insets are screen pixels in from each side.
        if (rect.AnchorMin.Y >= 1f) m_top = MathF.Max(m_top, (canvasSize.Y - box.Min.Y) * scale);
        else if (rect.AnchorMax.Y <= 0f) m_bottom = MathF.Max(m_bottom, box.Max.Y * scale);
        else if (rect.AnchorMin.X >= 1f) m_right = MathF.Max(m_right, (canvasSize.X - box.Min.X) * scale);
        else if (rect.AnchorMax.X <= 0f) m_left = MathF.Max(m_left, box.Max.X * scale);
    }
}
