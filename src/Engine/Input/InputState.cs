using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger (or the mouse button standing in for one) in screen pixels, origin top-left.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public TouchPhase Phase;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keys the game reacts to; the window host maps its own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Space, F11, Left, Right, Up, Down, Backspace,
    Tab, LeftShift, RightShift, LeftControl, RightControl, Z, R, H, Q, E, X, Home,
}

/// <summary>
/// Buttons of the first gamepad, by place (A is the lower face button, B the right one); the
/// window host maps the pad's left stick onto the d-pad too.
/// </summary>
public enum PadButton { DPadUp, DPadDown, DPadLeft, DPadRight, A, B, X, Y, LeftShoulder, RightShoulder, Start, Back }

/// <summary>
/// Pointer, touch and key state of the current frame. A host writes it before the frame's
/// steps run; behaviours read it. The left button is touch 0.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly HashSet<Key> _keysHeld = [];
    private readonly HashSet<Key> _keysDown = [];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly List<Touch> _touches = [];

    private const int PadButtonCount = (int)PadButton.Back + 1;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    public bool GetButton(PointerButton b) => _buttons[(int)b];
    public bool GetButtonDown(PointerButton b) => _buttonsDown[(int)b];
    public bool GetButtonUp(PointerButton b) => _buttonsUp[(int)b];
    public bool GetKey(Key key) => _keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public bool GetPadButton(PadButton button) => _pad[(int)button];
    public bool GetPadButtonDown(PadButton button) => _padDown[(int)button];

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> for the caller, so readers later in the
    /// frame do not act on it too (a board that cancels a carry on Escape keeps the pause closed).
    /// </summary>
    public bool ConsumeKeyDown(Key key) => _keysDown.Remove(key);

    /// <summary>As <see cref="ConsumeKeyDown"/>, for a gamepad button.</summary>
    public bool ConsumePadButtonDown(PadButton button)
    {
        bool was = _padDown[(int)button];
        _padDown[(int)button] = false;
        return was;
    }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Host side: the state of this frame, given the previous frame's.</summary>
    public sealed class Feed(InputState state)
    {
        private readonly bool[] _next = new bool[3];
        private readonly HashSet<Key> _nextKeys = [];
        private readonly bool[] _nextPad = new bool[PadButtonCount];
        private Vector2 _nextPointer;
        private float _wheel;

        public void SetScreenSize(Vector2 size) => state.ScreenSize = size;
        public void MovePointer(Vector2 position) => _nextPointer = position;
        public void SetButton(PointerButton button, bool held) => _next[(int)button] = held;
        public void AddWheel(float delta) => _wheel += delta;
        public void SetKey(Key key, bool held) { if (held) _nextKeys.Add(key); else _nextKeys.Remove(key); }
        public void SetPadButton(PadButton button, bool held) => _nextPad[(int)button] = held;

        /// <summary>Publishes what was fed since the last frame; edges (down, up, began, ended) last one frame.</summary>
        public void Commit()
        {
            var previous = state.PointerPosition;
            state.PointerDelta = _nextPointer - previous;
            state.PointerPosition = _nextPointer;
            state.WheelDelta = _wheel;
            _wheel = 0;
            for (int i = 0; i < 3; i++)
            {
                bool was = state._buttons[i];
                state._buttonsDown[i] = !was && _next[i];
                state._buttonsUp[i] = was && !_next[i];
                state._buttons[i] = _next[i];
            }
            state._keysDown.Clear();
            foreach (var k in _nextKeys) if (!state._keysHeld.Contains(k)) state._keysDown.Add(k);
            state._keysHeld.Clear();
            foreach (var k in _nextKeys) state._keysHeld.Add(k);
            for (int i = 0; i < PadButtonCount; i++)
            {
                state._padDown[i] = !state._pad[i] && _nextPad[i];
                state._pad[i] = _nextPad[i];
            }

            // The left button stands in for finger 0.
            state._touches.Clear();
            int left = (int)PointerButton.Left;
            if (state._buttons[left] || state._buttonsUp[left])
            {
                var phase = state._buttonsDown[left] ? TouchPhase.Began
                    : state._buttonsUp[left] ? TouchPhase.Ended
                    : state.PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                state._touches.Add(new Touch { Id = 0, Position = state.PointerPosition, Delta = state.PointerDelta, Phase = phase });
            }
        }
    }
}
