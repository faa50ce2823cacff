using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Plays one-shot particle effects and recycles them: an effect comes from its kind's pool, plays
/// once and returns to the pool by itself when its particles have died, running the caller's
/// completion callback. Callers never return effects themselves.
/// </summary>
public sealed class EffectManager
{
    private readonly World m_World;
    private readonly Dictionary<ENUM_Particle, Queue<ParticleControl>> particleDic = [];
    private readonly Dictionary<ENUM_Particle, GameObject> particlePrefabs = [];

    private EffectManager(World world) => m_World = world;

    /// <summary>The effects of the running world; a new world (a new run, a test) gets fresh pools.</summary>
    public static EffectManager Instance
    {
        get
        {
            var world = RunningWorld.World;
            var effects = world.Services.Find<EffectManager>();
            if (effects is null) world.Services.Set(effects = new EffectManager(world));
            return effects;
        }
    }

    /// <summary>An idle effect of the kind, or a new one from its template; shown, not yet played.</summary>
    public ParticleControl GetParticleByPool(ENUM_Particle eNUM_Particle)
    {
        var queue = Queue(eNUM_Particle);
        ParticleControl control;
        if (queue.Count == 0)
        {
            var effect = m_World.Instantiate(Prefab(eNUM_Particle));
            control = effect.AddComponent<ParticleControl>();
            control.Init(eNUM_Particle, Despawn);
        }
        else control = queue.Dequeue();
        control.OnSpawn();
        return control;
    }

    /// <summary>The same as <see cref="GetParticleByPool"/>: the caller places and plays the effect.</summary>
    public ParticleControl CreateParticleControl(ENUM_Particle eNUM_Particle) => GetParticleByPool(eNUM_Particle);

    public void ShowEffect(ENUM_Particle eNUM_Particle, float lifetime, Action? callback = null) =>
        GetParticleByPool(eNUM_Particle).Show(lifetime, callback);

    public void ShowEffect(ENUM_Particle eNUM_Particle, Action? callback = null) =>
        GetParticleByPool(eNUM_Particle).Show(callback);

    public void ShowEffect(ENUM_Particle eNUM_Particle, Vector3 pos, Action? callback = null) =>
        GetParticleByPool(eNUM_Particle).Show(pos, callback);

    public void ShowEffect(ENUM_Particle eNUM_Particle, Vector3 pos, Vector3 localEuler, Action? callback = null) =>
        GetParticleByPool(eNUM_Particle).Show(pos, localEuler, callback);

    /// <summary>Takes a finished effect back: queued, hidden, and its caller's callback run.</summary>
    public void Despawn(ParticleControl pc)
    {
        if (!particleDic.TryGetValue(pc.ParticleType, out var queue)) return;
        queue.Enqueue(pc);
        pc.OnDespawn();
    }

    /// <summary>How many effects of the kind wait in the pool.</summary>
    internal int IdleCount(ENUM_Particle eNUM_Particle) => particleDic.TryGetValue(eNUM_Particle, out var queue) ? queue.Count : 0;

    private Queue<ParticleControl> Queue(ENUM_Particle kind)
    {
        if (!particleDic.TryGetValue(kind, out var queue))
        {
            queue = new Queue<ParticleControl>();
            particleDic.Add(kind, queue);
        }
        return queue;
    }

    private GameObject Prefab(ENUM_Particle kind)
    {
        if (particlePrefabs.TryGetValue(kind, out var prefab)) return prefab;
        var path = "Particle/" + kind;
        prefab = m_World.Resources.LoadTemplate(path) ?? throw new InvalidOperationException($"The effect template \"{path}\" does not exist.");
        particlePrefabs.Add(kind, prefab);
        return prefab;
    }
}
