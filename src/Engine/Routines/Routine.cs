using System.Collections;

namespace Engine;

/// <summary>A running routine: a body resumed once a frame (or at the end of the frame) until it finishes or is stopped.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal object? Waiting;
    internal double WaitUntilTime;
    internal bool AtEndOfFrame;
    internal long ResumeFrame;

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Advances the body until it yields; returns false when it has finished.</summary>
    internal bool Step(Clock clock, bool inEndOfFrame)
    {
        // A yield never resumes in the phase that made it: null waits for the next frame, an
        // end-of-frame wait made during the end of a frame waits for the next frame's end.
        ResumeFrame = clock.FrameCount + 1;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved = top.MoveNext();
            // The body may have stopped its own routine (say, by hiding its owner): it ends here.
            if (IsDone) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    Waiting = null;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    Waiting = s;
                    WaitUntilTime = clock.Time + s.Seconds;
                    return true;
                case WaitRealSeconds r:
                    Waiting = r;
                    WaitUntilTime = clock.RealTimeSinceStartup + r.Seconds;
                    return true;
                default:
                    Waiting = yielded;
                    if (ReferenceEquals(yielded, Wait.EndOfFrame) && !inEndOfFrame) ResumeFrame = clock.FrameCount;
                    return true;
            }
        }
        return false;
    }

    /// <summary>True while the routine's last yield still holds it back.</summary>
    internal bool IsHeld(Clock clock) => clock.FrameCount < ResumeFrame || Waiting switch
    {
        null => false,
        WaitSeconds => clock.Time < WaitUntilTime,
        WaitRealSeconds => clock.RealTimeSinceStartup < WaitUntilTime,
        WaitUntil u => !u.Condition(),
        Routine other => !other.IsDone,
        _ => false,
    };
}
