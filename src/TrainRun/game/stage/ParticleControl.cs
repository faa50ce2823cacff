using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>The kinds of one-shot effect; the template of a kind is "Particle/" followed by its name.</summary>
public enum ENUM_Particle
{
    Smog = 0,
    Ribbon = 1,
    Fireworks = 2,
}

/// <summary>
/// Drives the particle system of one pooled effect: plays it once, and when its last particle has
/// died returns the effect to its pool, which runs the caller's completion callback once.
/// </summary>
public sealed class ParticleControl : Behaviour
{
    public ENUM_Particle ParticleType { get; private set; }

    private Action<ParticleControl>? m_enqueueCallBack;
    private Action? onStopCallBack;
    private ParticleSystem particle = null!;

    public void Init(ENUM_Particle eNUM_Particle, Action<ParticleControl> enqueueCallBack)
    {
        ParticleType = eNUM_Particle;
        m_enqueueCallBack = enqueueCallBack;
        particle = GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"The effect \"{GameObject.Name}\" ({eNUM_Particle}) has no particle system on its root object.");
        particle.Looping = false;
        particle.Stopped -= OnParticleStopped;
        particle.Stopped += OnParticleStopped;
    }

    /// <summary>Plays the effect from its start.</summary>
    public void Show()
    {
        particle.Stop();
        particle.Play();
    }

    public void Show(Action? callback)
    {
        onStopCallBack = callback;
        Show();
    }

    /// <summary>Plays for <paramref name="lifetime"/> seconds with particles living as long; the settings stay with the pooled effect.</summary>
    public void Show(float lifetime, Action? callback)
    {
        onStopCallBack = callback;
        particle.Stop();
        particle.Duration = lifetime;
        particle.StartLifetime = lifetime;
        particle.Play();
    }

    public void Show(Vector3 pos, Action? callback)
    {
        onStopCallBack = callback;
        Transform.Position = pos;
        Show();
    }

    public void Show(Vector3 pos, Vector3 localEuler, Action? callback)
    {
        onStopCallBack = callback;
        Transform.Position = pos;
        Transform.LocalEulerAngles = localEuler;
        Show();
    }

    public void OnSpawn() => GameObject.SetActive(true);

    /// <summary>
    /// Hidden and done: the kept callback runs once. It is taken and the effect hidden before it
    /// runs, so a callback that asks for the same kind again may get this very effect back.
    /// </summary>
    public void OnDespawn()
    {
        var callback = onStopCallBack;
        onStopCallBack = null;
        GameObject.SetActive(false);
        callback?.Invoke();
    }

    private void OnParticleStopped(ParticleSystem system) => m_enqueueCallBack?.Invoke(this);
}
