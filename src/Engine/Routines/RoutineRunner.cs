using System.Collections;

namespace Engine;

/// <summary>Resumes routines once a frame after the updates, and the end-of-frame waiters after the late updates.</summary>
internal sealed class RoutineRunner(Clock clock)
{
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _frame = [];

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"Cannot start a routine on '{owner}': it is not active and enabled.");
        var routine = new Routine(owner, body);
        // The body runs at once up to its first yield, like a method call. It is listed first, so
        // that a body which stops its owner's routines on the way stops itself too.
        _running.Add(routine);
        if (!routine.Step(clock, inEndOfFrame: false))
        {
            routine.Finish();
            _running.Remove(routine);
            return routine;
        }
        routine.AtEndOfFrame = ReferenceEquals(routine.Waiting, Wait.EndOfFrame);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        routine.Finish();
        _running.Remove(routine);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (!ReferenceEquals(r.Owner, owner)) continue;
            r.Finish();
            _running.RemoveAt(i);
        }
    }

    /// <summary>Resumes the routines that wait for a frame, seconds, a condition or another routine.</summary>
    public void RunFrame() => Run(endOfFrame: false);

    /// <summary>Resumes the routines that wait for the end of the frame.</summary>
    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        _frame.AddRange(_running);
        foreach (var r in _frame)
        {
            if (r.IsDone || r.AtEndOfFrame != endOfFrame || r.IsHeld(clock)) continue;
            bool alive = r.Step(clock, endOfFrame);
            if (!alive)
            {
                r.Finish();
                _running.Remove(r);
                continue;
            }
            r.AtEndOfFrame = ReferenceEquals(r.Waiting, Wait.EndOfFrame);
        }
        _frame.Clear();
    }
}
