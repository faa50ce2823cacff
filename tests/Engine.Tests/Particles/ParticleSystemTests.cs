/*
 * Checks how a particle system starts, runs out and reports its end, by stepping a headless host
 * frame by frame. Rig boots a scene with one system and returns it with its host, which the
 * calling test disposes. Each test counts Stopped notices in a local variable.
 */
namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (HeadlessHost, ParticleSystem) Rig()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"objects":[{"name":"fx","components":[{"type":"ParticleSystem","BurstCount":20,"RateOverTime":50,"Duration":0.5,"StartLifetime":1}]}]}""");
        var host = HeadlessHost.Create(res, seed: 7);
        host.Boot();
        host.RunFrames(1);
        return (host, host.World.Find("fx")!.GetComponent<ParticleSystem>()!);
    }

    [Fact]
    public void A_one_shot_system_reports_its_stop_once_when_its_last_particle_dies()
    {
        var (host, fx) = Rig();
        using (host)
        {
            int stops = 0;
            fx.Stopped += _ => stops++;
            fx.Play();
            // Play emits the burst at once, before another frame has run.
            Assert.Equal(20, fx.ParticleCount);
            host.RunFrames(30); // half a second: emission ends, particles still alive
            Assert.False(fx.IsPlaying);
            Assert.True(fx.ParticleCount > 20);
            Assert.Equal(0, stops);
            // Particles live up to one second after the last emission.
            Assert.True(host.RunUntil(() => stops > 0, 120));
            Assert.Equal(0, fx.ParticleCount);
            // Sixty further frames would expose a repeated notice.
            host.RunFrames(60);
            Assert.Equal(1, stops);

            // Reuse: a new play with other settings reports again, once.
            fx.Duration = 0.1f;
            fx.StartLifetime = 0.1f;
            fx.Play();
            // The handler is still attached, so the count goes on to 2. Emission of 0.1 s plus a
            // life of 0.1 s takes about 12 frames at 60 a second, well inside the limit.
            Assert.True(host.RunUntil(() => stops == 2, 60));
            host.RunFrames(30);
            Assert.Equal(2, stops);
        }
    }

    [Fact]
    public void Looping_systems_keep_emitting_and_clear_stops_without_notice()
    {
        var (host, fx) = Rig();
        using (host)
        {
            int stops = 0;
            fx.Stopped += _ => stops++;
            fx.Looping = true;
            fx.Play();
            // Three seconds is six times the Duration, so a system that ignored Looping would have
            // ended.
            host.RunFrames(180);
            Assert.True(fx.IsPlaying);
            Assert.InRange(fx.ParticleCount, 20, fx.MaxParticles);
            fx.Clear();
            host.RunFrames(10);
            Assert.Equal((0, 0, false), (stops, fx.ParticleCount, fx.IsRunning));
        }
    }
}
