/*
 * Follows pooled particle effects through their life: taken from the pool or newly made, shown,
 * played out, switched off, returned, and only then reported through the callback. Time moves only
 * with the frames a test runs, so the frame counts decide whether an effect is still playing or
 * has ended. Each test boots its own host and reaches the manager through its singleton.
 */
using System.Numerics;
using Engine;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.GameRoot;

/// <summary>Pooled effects over a fireworks template whose burst lives half a second.</summary>
public sealed class EffectManagerTests : IDisposable
{
    /// <summary>
    /// The template loops, yet the tests expect its effects to end, so the end cannot depend on the
    /// template's own looping flag.
    /// </summary>
    private readonly HeadlessHost m_Host = TestWorlds.Boot(TestWorlds.FrameworkScene().Add("Particle/Fireworks.json", """
        {"name":"Fireworks","components":[{"type":"ParticleSystem","Duration":0.5,"StartLifetime":0.5,"BurstCount":4,"Looping":true}]}
        """));

    public void Dispose() => m_Host.Dispose();

    private static EffectManager Effects => EffectManager.Instance;

    [Fact]
    public void Overlapping_effects_use_two_objects_that_both_return_to_the_pool_and_are_reused()
    {
        int first = 0, second = 0;
        var a = Effects.GetParticleByPool(ENUM_Particle.Fireworks);
        a.Show(() => first++);
        // Ten frames leave the first effect still playing, so the pool has nothing idle and the
        // second request must make a new object.
        m_Host.RunFrames(10);
        var b = Effects.GetParticleByPool(ENUM_Particle.Fireworks);
        b.Show(() => second++);
        Assert.NotSame(a, b);

        m_Host.RunFrames(60);

        Assert.Equal((1, 1, 2), (first, second, Effects.IdleCount(ENUM_Particle.Fireworks)));
        Assert.False(a.GameObject.ActiveSelf || b.GameObject.ActiveSelf);
        var reused = new[] { Effects.GetParticleByPool(ENUM_Particle.Fireworks), Effects.GetParticleByPool(ENUM_Particle.Fireworks) };
        // The pool hands out what came back first: a ended before b, so it is also reused before
        // b.
        Assert.Equal([a, b], reused);
        Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_callback_runs_once_after_the_particles_died_and_never_on_later_reuse()
    {
        int calls = 0, later = 0;
        Effects.ShowEffect(ENUM_Particle.Fireworks, 1f, () => calls++);
        m_Host.RunFrames(50);
        // An effect shown for 1 second is still alive after 50 frames; the callback must wait
        // until its particles are gone, within 30 more.
        Assert.Equal(0, calls);
        m_Host.RunFrames(30);
        Assert.Equal(1, calls);

        var again = Effects.GetParticleByPool(ENUM_Particle.Fireworks);
        // The length given to ShowEffect was written into both settings of the pooled object and
        // stays there on reuse. The next Show passes no length, so it plays with these values.
        Assert.Equal((1f, 1f), (again.GetComponent<ParticleSystem>()!.Duration, again.GetComponent<ParticleSystem>()!.StartLifetime));
        again.Show(new Vector3(1, 2, 3), () => later++);
        m_Host.RunFrames(120);

        // The reused object must have dropped its first callback, otherwise calls would reach 2
        // here.
        Assert.Equal((1, 1), (calls, later));
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
    }

    [Fact]
    public void A_re_parented_effect_stays_under_its_parent_when_reused()
    {
        var parent = m_Host.World.CreateObject("Camera").Transform;
        var effect = Effects.GetParticleByPool(ENUM_Particle.Fireworks);
        // The new parent is set between taking and showing; neither the return to the pool nor the
        // next request may move the effect back.
        effect.Transform.SetParent(parent, keepWorld: false);
        effect.Show(1f, null);
        m_Host.RunFrames(80);

        Assert.Same(effect, Effects.GetParticleByPool(ENUM_Particle.Fireworks));
        Assert.Same(parent, effect.Transform.Parent);
    }

    [Fact]
    public void A_callback_that_asks_for_the_same_kind_again_gets_a_playing_effect()
    {
        ParticleControl? next = null;
        int nextDone = 0;
        var first = Effects.GetParticleByPool(ENUM_Particle.Fireworks);
        // Getting the same object inside the callback shows that it is already back in the pool
        // when the callback runs. Switching it off after the callback would stop the effect just
        // started, which the active check below would catch.
        first.Show(() =>
        {
            next = Effects.GetParticleByPool(ENUM_Particle.Fireworks);
            next.Show(() => nextDone++);
        });
        m_Host.RunFrames(40);

        Assert.Same(first, next);
        Assert.True(next!.GameObject.ActiveSelf);
        m_Host.RunFrames(40);
        Assert.Equal(1, nextDone);
    }

    [Fact]
    public void A_kind_without_a_template_is_named_in_the_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Effects.ShowEffect(ENUM_Particle.Ribbon));
        Assert.Contains("\"Particle/Ribbon\"", error.Message, StringComparison.Ordinal);
    }
}
