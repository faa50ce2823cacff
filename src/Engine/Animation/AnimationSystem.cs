namespace Engine;

/// <summary>Advances the enabled animators of a world once a frame, in the order they were enabled.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator?> _animators = [];
    private bool _ticking;
    private bool _holes;

    public static AnimationSystem Of(World world)
    {
        var system = world.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            world.AddSystem(system);
        }
        return system;
    }

    /// <summary>Frames are needed while any animator plays.</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var a in _animators) if (a is not null && a.IsPlaying) return true;
            return false;
        }
    }

    public void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        int i = _animators.IndexOf(animator);
        if (i < 0) return;
        // Events may disable animators mid-pass: leave a hole and close it after the pass.
        if (_ticking) { _animators[i] = null; _holes = true; }
        else _animators.RemoveAt(i);
    }

    public void Tick(World world)
    {
        _ticking = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++) _animators[i]?.Advance(world.Clock);
        }
        finally { _ticking = false; }
        if (!_holes) return;
        _animators.RemoveAll(static a => a is null);
        _holes = false;
    }
}
