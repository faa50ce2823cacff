namespace Engine.Raylib;

/// <summary>
/// The pointer's buttons as the engine sees them, frame by frame. Raylib reports only whether a
/// button is down at each poll, so a press and release between two polls (a quick click in a
/// slow frame) would vanish. The presses and releases an event source saw are kept here in their
/// order and handed out one change per button a frame: the click becomes a press in one frame
/// and a release in the next. With nothing kept, the polled state stands.
/// </summary>
internal sealed class ButtonEdges
{
    /// <summary>Changes kept a button; a flood beyond this is dropped and the polled state takes over.</summary>
    public const int MaxPending = 16;

    private const int Buttons = (int)PointerButton.Middle + 1;

    // A ring of the changes still to hand out, per button; true is a press.
    private readonly bool[,] _pending = new bool[Buttons, MaxPending];
    private readonly int[] _first = new int[Buttons];
    private readonly int[] _count = new int[Buttons];
    private readonly bool[] _fed = new bool[Buttons];

    /// <summary>Whether changes are still to be handed out: the host must run another frame for them.</summary>
    public bool HasPending
    {
        get
        {
            foreach (int n in _count) if (n > 0) return true;
            return false;
        }
    }

    /// <summary>
    /// A press (<paramref name="down"/>) or release the event source saw, in the order it saw them.
    /// A change that leaves the button as it already stands (a release of a button never pressed
    /// here) is ignored.
    /// </summary>
    public void Record(PointerButton button, bool down)
    {
        int b = (int)button;
        if (b is < 0 or >= Buttons) return;
        int n = _count[b];
        bool last = n > 0 ? _pending[b, (_first[b] + n - 1) % MaxPending] : _fed[b];
        if (last == down || n == MaxPending) return;
        _pending[b, (_first[b] + n) % MaxPending] = down;
        _count[b] = n + 1;
    }

    /// <summary>Whether <paramref name="button"/> is down this frame: its next kept change, else <paramref name="polled"/>.</summary>
    public bool Next(PointerButton button, bool polled)
    {
        int b = (int)button;
        if (_count[b] == 0) return _fed[b] = polled;
        bool down = _pending[b, _first[b]];
        _first[b] = (_first[b] + 1) % MaxPending;
        _count[b]--;
        return _fed[b] = down;
    }
}
