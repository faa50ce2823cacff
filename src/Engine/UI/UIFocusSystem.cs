using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard and gamepad navigation of the screens. The top-most open screen (the last
/// <see cref="FocusScope"/> drawn, on the canvas of the highest sort order, that has a button to
/// press; a canvas without scopes is a screen of its own) owns the focus: Tab and Shift+Tab walk
/// its buttons in reading order, the arrows and the d-pad move to the nearest button in their
/// direction, Enter (A) presses the focused one and Escape (B) asks the screen to go back. The
/// mouse takes over again on its next press. Once the player navigates by keys, a screen that
/// comes on top starts with its first button focused.
/// </summary>
public sealed class UIFocusSystem : IFrameSystem
{
    private enum Move : byte { None, Next, Previous, Up, Down, Left, Right }

    private readonly struct Entry(Button button, UIRectangle rect)
    {
        public readonly Button Button = button;
        public readonly UIRectangle Rect = rect;
    }

    private readonly List<Canvas> _canvases = [];
    private readonly List<Entry> _entries = [];
    private Button? _focused;
    private Component? _scope;
    private Component? _lastScope;
    private long _scopeFrame = -1;
    private bool _keyboardMode;

    /// <summary>Nothing here animates by itself; key presses wake the host.</summary>
    public bool IsAnimating => false;

    /// <summary>The button the keys act on, or null (the mouse is in charge, or nothing was focused yet).</summary>
    public Button? Focused => _focused is { IsActiveAndEnabled: true, Interactable: true } ? _focused : null;

    /// <summary>
    /// Whether the scene below the screens may take the arrows, the d-pad and Enter this frame: no
    /// screen wants them, or the top one shares them and none of its buttons is focused.
    /// </summary>
    public bool KeysReachScene(World world)
    {
        RefreshScope(world);
        return _scope is null || Shares(_scope) && Focused is null;
    }

    /// <summary>A bare canvas shares the keys with the scene, as a scope that says so does.</summary>
    private static bool Shares(Component scope) => scope is not FocusScope { SharesKeys: false };

    /// <summary>The top-most open screen now: its <see cref="FocusScope"/>, or null for none or a bare canvas.</summary>
    public FocusScope? TopScope(World world)
    {
        RefreshScope(world);
        return _scope as FocusScope;
    }

    /// <summary>Drops the focus (the scene took the keys); the ring disappears.</summary>
    public void ClearFocus() => _focused = null;

    /// <summary>Focuses <paramref name="button"/> as if the player had moved there.</summary>
    public void SetFocus(Button? button)
    {
        _focused = button;
        if (button is not null) _keyboardMode = true;
    }

    public void Tick(World world)
    {
        var input = world.Input;
        if (input.GetButtonDown(PointerButton.Left))
        {
            _focused = null;
            _keyboardMode = false;
        }
        var move = ReadMove(input);
        bool press = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A);
        bool back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B);
        if (move == Move.None && !press && !back)
        {
            // A new screen on top: drop a focus left below it, or focus its first button for a key player.
            if (_focused is null && !_keyboardMode) return;
            RefreshScope(world);
            if (ReferenceEquals(_scope, _lastScope) && (_focused is null || Focused is not null)) return;
            _lastScope = _scope;
            _focused = null;
            if (_keyboardMode && _scope is not null && !Shares(_scope)) FocusFirst(world);
            return;
        }
        _keyboardMode = true;
        RefreshScope(world);
        _lastScope = _scope;
        if (_scope is null) return;
        if (Focused is null) _focused = null;
        bool shares = Shares(_scope);
        if (back)
        {
            // In a screen that shares the keys, going back first hands them to the scene again.
            bool handled = true;
            if (shares && _focused is not null) _focused = null;
            else handled = _scope is FocusScope scope && scope.GoBack();
            if (handled)
            {
                input.ConsumeKeyDown(Key.Escape);
                input.ConsumePadButtonDown(PadButton.B);
            }
            return;
        }
        if (press)
        {
            if (_focused is not null) _focused.Click();
            else if (!shares) FocusFirst(world);
            else return;
            input.ConsumeKeyDown(Key.Enter);
            input.ConsumePadButtonDown(PadButton.A);
            return;
        }
        bool directional = move is not (Move.Next or Move.Previous);
        if (directional && shares && _focused is null) return;
        CollectButtons(world, _scope);
        if (_entries.Count == 0) return;
        int at = IndexOf(_focused);
        int to = move switch
        {
            Move.Next => at < 0 ? 0 : (at + 1) % _entries.Count,
            Move.Previous => at < 0 ? _entries.Count - 1 : (at - 1 + _entries.Count) % _entries.Count,
            _ => at < 0 ? 0 : Nearest(at, move),
        };
        if (to >= 0) Focus(world, _entries[to].Button);
    }

    private static Move ReadMove(InputState input)
    {
        if (input.GetKeyDown(Key.Tab)) return input.ShiftHeld ? Move.Previous : Move.Next;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp)) return Move.Up;
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown)) return Move.Down;
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft)) return Move.Left;
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight)) return Move.Right;
        return Move.None;
    }

    private void FocusFirst(World world)
    {
        if (_scope is null) return;
        if (_scope is FocusScope { FirstButton: { Interactable: true, IsActiveAndEnabled: true } first })
        {
            Focus(world, first);
            return;
        }
        CollectButtons(world, _scope);
        if (_entries.Count > 0) Focus(world, _entries[0].Button);
    }

    private void Focus(World world, Button button)
    {
        _focused = button;
        ScrollIntoView(world, button);
    }

    private static void ScrollIntoView(World world, Button button)
    {
        var rect = button.GameObject.GetComponent<UIRect>();
        if (rect is null) return;
        for (var t = button.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true, Content: { } content } scroll
                && button.Transform.IsChildOf(content.Transform))
            {
                scroll.ScrollIntoView(rect);
                world.RequestFrame();
                return;
            }
        }
    }

    private int IndexOf(Button? button)
    {
        if (button is null) return -1;
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i].Button, button)) return i;
        return -1;
    }

    /// <summary>The button nearest in the move's direction, weighing a sideways step twice; -1 when none lies that way.</summary>
    private int Nearest(int from, Move move)
    {
        var direction = move switch
        {
            Move.Up => Vector2.UnitY,
            Move.Down => -Vector2.UnitY,
            Move.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var origin = _entries[from].Rect.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _entries.Count; i++)
        {
            if (i == from) continue;
            var d = _entries[i].Rect.Center - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Finds the top-most screen with a button to press, once a frame.</summary>
    private void RefreshScope(World world)
    {
        long frame = world.Clock.FrameCount;
        if (_scopeFrame == frame) return;
        _scopeFrame = frame;
        _scope = null;
        _canvases.Clear();
        var loaded = world.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++) CollectCanvases(loaded[i]);
        CollectCanvases(world.Scenes.Persistent);
        // Ascending sort order, stable: the last one draws on top.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            for (; j >= 0 && _canvases[j].SortOrder > c.SortOrder; j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = c;
        }
        for (int i = _canvases.Count - 1; i >= 0 && _scope is null; i--)
        {
            var canvas = _canvases[i];
            _scope = TopScopeIn(canvas.Transform);
            if (_scope is null && HasButton(canvas.Transform, skipScopes: true)) _scope = canvas;
        }
        if (_focused is not null && (_scope is null || !_focused.Transform.IsChildOf(_scope.Transform))) _focused = null;
    }

    private void CollectCanvases(Scene scene)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i].Transform);
    }

    private void CollectCanvases(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            if (!canvas.IsWorldSpace) _canvases.Add(canvas);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) CollectCanvases(t.GetChild(i));
    }

    /// <summary>The last-drawn open scope under <paramref name="t"/> that has a button; children draw after their parent.</summary>
    private static FocusScope? TopScopeIn(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            var deeper = TopScopeIn(child);
            if (deeper is not null) return deeper;
            if (child.GameObject.GetComponent<FocusScope>() is { Enabled: true } scope && HasButton(child, skipScopes: false)) return scope;
        }
        return null;
    }

    private static bool HasButton(Transform t, bool skipScopes)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.GameObject;
            if (!obj.ActiveInHierarchy) continue;
            if (skipScopes && obj.GetComponent<FocusScope>() is { Enabled: true }) continue;
            if (IsFocusable(obj) || HasButton(child, skipScopes)) return true;
        }
        return false;
    }

    private static bool IsFocusable(GameObject obj) =>
        obj.GetComponent<Button>() is { Enabled: true, Interactable: true, Navigable: true } && obj.GetComponent<UIRect>() is not null;

    /// <summary>The scope's buttons in reading order: rows from the top, each row from the left.</summary>
    private void CollectButtons(World world, Component scope)
    {
        _entries.Clear();
        var size = world.Input.ScreenSize;
        Gather(scope.Transform, size, scope is Canvas);
        // Top edge first (canvas y grows upwards), then rows of overlapping height from the left.
        for (int i = 1; i < _entries.Count; i++)
        {
            var e = _entries[i];
            int j = i - 1;
            while (j >= 0 && Before(e.Rect, _entries[j].Rect))
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = e;
        }
    }

    private void Gather(Transform t, Vector2 size, bool skipScopes)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.GameObject;
            if (!obj.ActiveInHierarchy) continue;
            if (skipScopes && obj.GetComponent<FocusScope>() is { Enabled: true }) continue;
            if (IsFocusable(obj)) _entries.Add(new Entry(obj.GetComponent<Button>()!, obj.GetComponent<UIRect>()!.GetCanvasRect(size)));
            Gather(child, size, skipScopes);
        }
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> in reading order.</summary>
    private static bool Before(UIRectangle a, UIRectangle b)
    {
        // One row when their vertical centres lie within half the smaller height.
        float rowTolerance = MathF.Min(a.Size.Y, b.Size.Y) / 2f;
        float dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) > rowTolerance) return dy > 0;
        return a.Center.X < b.Center.X;
    }
}
