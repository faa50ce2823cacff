using System.Numerics;

namespace Engine;

/// <summary>One live particle, in the system's world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Spin;
}

public enum EmitterShape { Point, Sphere, Cone }

/// <summary>
/// Emits and simulates particles on game time: a continuous rate and bursts over a duration,
/// optionally looping. When a non-looping system has emitted everything and its last particle
/// has died it stops and raises <see cref="Stopped"/> once.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private bool _playing;

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public int MaxParticles { get; set; } = 256;

    /// <summary>Seconds each particle lives (before the random spread).</summary>
    public float StartLifetime { get; set; } = 1f;
    public float LifetimeSpread { get; set; }
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 2f;
    public float StartSizeMin { get; set; } = 0.1f;
    public float StartSizeMax { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>A second colour; each particle takes a random blend of the two (confetti).</summary>
    public Color StartColorAlt { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float EndSizeScale { get; set; } = 1f;
    public float RateOverTime { get; set; }

    /// <summary>Particles emitted at once when the system starts.</summary>
    public int BurstCount { get; set; }

    /// <summary>Further bursts as (time, count) pairs within the duration.</summary>
    public Vector2[] Bursts { get; set; } = [];
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public float GravityModifier { get; set; }
    public float Drag { get; set; }
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle in degrees of the cone around the object's +y axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Raised once when the system has stopped and its last particle died.</summary>
    public event Action<ParticleSystem>? Stopped;

    public bool IsPlaying => _playing;
    public bool IsRunning => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts (or restarts) emitting from the beginning of the duration.</summary>
    public void Play()
    {
        if (_particles.Length != MaxParticles) _particles = new Particle[MaxParticles];
        _time = 0;
        _emitDebt = 0;
        _nextBurst = 0;
        _playing = true;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives (then <see cref="Stopped"/> is raised).</summary>
    public void Stop() => _playing = false;

    /// <summary>Stops at once and removes every particle, without the stop notice.</summary>
    public void Clear()
    {
        _playing = false;
        _count = 0;
    }

    public void Restart()
    {
        Clear();
        Play();
    }

    protected override void Update()
    {
        if (!IsRunning) return;
        Simulate(LiveWorld.Clock.DeltaTime);
        LiveWorld.RequestFrame();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (!IsRunning || dt <= 0) return;
        if (_playing)
        {
            float before = _time;
            _time += dt;
            for (; _nextBurst < Bursts.Length && Bursts[_nextBurst].X <= _time; _nextBurst++)
                if (Bursts[_nextBurst].X > before || before == 0) Emit((int)Bursts[_nextBurst].Y);
            _emitDebt += RateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (_time >= Duration)
            {
                if (Looping)
                {
                    _time -= Duration;
                    _nextBurst = 0;
                    Emit(BurstCount);
                }
                else _playing = false;
            }
        }
        var gravity = Gravity * GravityModifier;
        float drag = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsRunning) Stopped?.Invoke(this);
    }

    /// <summary>Colour and size of a particle at its age, for drawing.</summary>
    public (Color Color, float Size) Appearance(in Particle p)
    {
        float t = p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime;
        return (Color.Lerp(p.Color, new Color(EndColor.R * p.Color.R, EndColor.G * p.Color.G, EndColor.B * p.Color.B, EndColor.A), t), p.Size * (1 + (EndSizeScale - 1) * t));
    }

    private void Emit(int n)
    {
        var random = LiveWorld.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            Vector3 dir, offset = Vector3.Zero;
            switch (Shape)
            {
                case EmitterShape.Sphere:
                    dir = RandomUnit(random);
                    offset = dir * ShapeRadius * random.Value;
                    break;
                case EmitterShape.Cone:
                    float angle = ConeAngle * MathF.PI / 180f * MathF.Sqrt(random.Value);
                    float around = random.Value * MathF.Tau;
                    dir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
                    offset = new Vector3(MathF.Cos(around), 0, MathF.Sin(around)) * ShapeRadius * random.Value;
                    break;
                default:
                    dir = RandomUnit(random);
                    break;
            }
            dir = Vector3.Transform(dir, rotation);
            _particles[_count++] = new Particle
            {
                Position = origin + Vector3.Transform(offset, rotation),
                Velocity = dir * random.Range(StartSpeedMin, StartSpeedMax),
                Color = Color.Lerp(StartColor, StartColorAlt, random.Value),
                Size = random.Range(StartSizeMin, StartSizeMax),
                Lifetime = MathF.Max(0.01f, StartLifetime + random.Range(-LifetimeSpread, LifetimeSpread)),
                Spin = random.Range(-3f, 3f),
            };
        }
    }

    private static Vector3 RandomUnit(RandomSource random)
    {
        float z = random.Range(-1f, 1f);
        float a = random.Value * MathF.Tau;
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
