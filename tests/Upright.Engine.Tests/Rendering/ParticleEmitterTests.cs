/*
 * Drives particle emitters in a headless game loop and checks their whole life: spawning by burst,
 * rate or direct call, moving, dying and being cleared. Run builds a one-object scene and hands
 * back the runner with its emitter; the test then starts the effect and advances game time by
 * frames or seconds. Being "playing" means still spawning, while being "alive" also covers
 * particles that have yet to die.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    /// <summary>
    /// The emitter is captured when the scene is built, so it is set only once the runner has
    /// started. The setup action runs after the preset is chosen and can adjust the emitter. The
    /// caller owns the runner and must dispose it.
    /// </summary>
    private static (HeadlessRunner runner, ParticleEmitter emitter) Run(ParticlePreset preset, Action<ParticleEmitter>? setup = null)
    {
        ParticleEmitter? emitter = null;
        var runner = new HeadlessRunner(new[]
        {
            new SceneDefinition("S", _ =>
            {
                var go = new GameObject("Effect");
                go.transform.position = new Vector3(1, 2, 3);
                emitter = go.AddComponent<ParticleEmitter>();
                emitter.preset = preset;
                setup?.Invoke(emitter);
            }),
        });
        runner.Start(0);
        runner.Frame();
        return (runner, emitter!);
    }

    [Theory]
    [InlineData(ParticlePreset.ConfettiBurst)]
    [InlineData(ParticlePreset.Splash)]
    public void A_burst_spawns_all_at_once_and_every_particle_dies_after_its_life(ParticlePreset preset)
    {
        var (r, e) = Run(preset);
        using var _ = r;
        e.Play();
        // No frame has run since Play, so the burst is spawned inside that call. Nothing is left
        // to spawn, hence isPlaying is already false while the particles live on.
        Assert.Equal(e.settings.burstCount, e.particleCount);
        Assert.False(e.isPlaying);
        Assert.All(e.particles, p => Assert.True(Vector3.Distance(p.position, new Vector3(1, 2, 3)) < 0.01f));
        r.Frame();
        Assert.True(e.isAlive);
        // Waiting for the longest possible life plus a margin outlasts even the slowest particle.
        r.Seconds(e.settings.lifetimeMax + 0.1f);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isAlive);
    }

    [Theory]
    [InlineData(ParticlePreset.Smoke)]
    [InlineData(ParticlePreset.WindStreaks)]
    public void A_continuous_effect_spawns_at_its_rate_until_stopped(ParticlePreset preset)
    {
        var (r, e) = Run(preset);
        using var _ = r;
        e.Play();
        r.Seconds(0.5f);
        float expected = e.settings.rate * 0.5f;
        // The band allows 20 percent either way, plus one particle for where the frame steps fall.
        Assert.InRange(e.particleCount, expected * 0.8f, expected * 1.2f + 1);
        e.Stop();
        int atStop = e.particleCount;
        r.Frame();
        // The count may drop within this frame as old particles die, so only growth is ruled out.
        Assert.True(e.particleCount <= atStop, "stopped effects spawn nothing new");
        r.Seconds(e.settings.lifetimeMax + 0.1f);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void A_timed_effect_ends_by_itself()
    {
        var (r, e) = Run(ParticlePreset.Smoke, em => em.duration = 0.3f);
        using var _ = r;
        e.Play();
        r.Seconds(0.4f);
        // At 0.4 s the 0.3 s duration is over: spawning has ended, but particles already out live
        // on.
        Assert.False(e.isPlaying);
        Assert.True(e.particleCount > 0);
    }

    [Fact]
    public void Particles_move_in_game_time_so_a_paused_game_freezes_them()
    {
        var (r, e) = Run(ParticlePreset.ConfettiBurst);
        using var _ = r;
        e.Play();
        r.Frames(5);
        var before = e.particles.Select(p => p.position).ToArray();
        Time.timeScale = 0f;
        // The time scale is static, so it is put back even on failure; otherwise later tests would
        // run frozen.
        try { r.Frames(10); }
        finally { Time.timeScale = 1f; }
        Assert.Equal(before, e.particles.Select(p => p.position).ToArray());
    }

    [Fact]
    public void Confetti_falls_and_smoke_rises()
    {
        var (r, confetti) = Run(ParticlePreset.ConfettiBurst);
        using (r)
        {
            confetti.Play();
            r.Seconds(1.2f);
            Assert.True(confetti.particles.Average(p => p.velocity.Y) < 0, "confetti should be falling after a second");
        }
        var (r2, smoke) = Run(ParticlePreset.Smoke);
        using (r2)
        {
            smoke.Play();
            r2.Seconds(1f);
            // The emitter sits at height 2, so single particles may dip 0.2 below it while the
            // average must have climbed by more than 0.1.
            Assert.True(smoke.particles.All(p => p.position.Y >= 2f - 0.2f));
            Assert.True(smoke.particles.Average(p => p.position.Y) > 2.1f);
        }
    }

    [Fact]
    public void Emit_adds_particles_and_never_beyond_the_cap()
    {
        var (r, e) = Run(ParticlePreset.Splash);
        using var _ = r;
        e.Emit(7);
        Assert.Equal(7, e.particleCount);
        // Seven are already out, and the cap counts them too; the surplus is dropped without an
        // error.
        e.Emit(ParticleEmitter.MaxParticles * 2);
        Assert.Equal(ParticleEmitter.MaxParticles, e.particleCount);
    }

    [Fact]
    public void A_copy_of_an_emitter_has_its_own_particles()
    {
        var (r, e) = Run(ParticlePreset.Splash);
        using var _ = r;
        e.Emit(5);
        // The copy is made while five particles are live, so a shared or copied list would show in
        // the counts below.
        var copy = Objects.Instantiate(e.gameObject).GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, copy.particleCount);
        copy.Emit(3);
        Assert.Equal(5, e.particleCount);
        Assert.Equal(3, copy.particleCount);
    }

    [Fact]
    public void Deactivating_the_object_clears_the_effect()
    {
        // The flag is set after AddComponent returns, and no test code calls Play, so the emitter
        // must read it later than that.
        var (r, e) = Run(ParticlePreset.Smoke, em => em.playOnAwake = true);
        using var _ = r;
        r.Seconds(0.3f);
        Assert.True(e.isPlaying && e.particleCount > 0);
        // No frame runs before the check, so the effect must be gone as soon as SetActive returns.
        e.gameObject.SetActive(false);
        Assert.False(e.isAlive);
    }
}
