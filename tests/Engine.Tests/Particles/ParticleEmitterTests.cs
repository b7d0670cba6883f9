/*
 * Checks particle emitters by stepping a test host through known times and comparing particle
 * counts, positions, colours and sizes with values worked out from the settings. Make builds each
 * emitter on an object that is switched on only once its settings are complete. The host steps 60
 * times a second, and the list of active emitters is static, so each test disposes its host at the
 * end.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.Particles;

public class ParticleEmitterTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive during setup, so the emitter starts with all its settings in
    /// place. A burst at time 0 is already emitted when this returns: the tests count it without a
    /// step.
    /// </summary>
    private static ParticleEmitter Make(Action<ParticleEmitter> setup, Vector3? at = null)
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        o.Transform.Position = at ?? Vector3.Zero;
        var e = o.AddComponent<ParticleEmitter>();
        setup(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void A_burst_emits_its_count_with_the_start_values_then_dies_out_and_stops()
    {
        var red = new Color(1, 0, 0, 1);
        var e = Make(e =>
        {
            e.Looping = false;
            e.RateOverTime = 0f;
            e.Bursts = new[] { new ParticleBurst(0f, 30) };
            e.StartColor = red;
            e.StartSize = 0.5f;
            e.StartLifetime = 0.5f;
            e.StartSpeed = 3f;
            e.SpreadAngle = 0f;
            e.FadeOut = false;
        }, new Vector3(1, 2, 3));

        Assert.True(e.IsPlaying);
        Assert.Equal(30, e.ParticleCount);
        foreach (var p in e.Particles)
        {
            Assert.Equal(new Vector3(1, 2, 3), p.Position);
            Assert.Equal(red, p.Color);
            Assert.Equal(0.5f, p.Size);
        }
        _host.Step(6);
        // Straight up at 3 units per second for 0.1 s.
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(2.3f, p.Position.Y, 2));

        // The particles are now 0.6 s old, past their life of 0.5 s.
        _host.StepSeconds(0.5f);
        Assert.Equal(0, e.ParticleCount);
        _host.StepSeconds(0.6f);
        Assert.False(e.IsPlaying);
        Assert.False(e.IsRunning);
    }

    [Fact]
    public void A_looping_emitter_keeps_a_steady_count_repeats_its_bursts_and_stops_at_the_cap()
    {
        var e = Make(e =>
        {
            e.RateOverTime = 40f;
            e.StartLifetime = 0.5f;
            e.Duration = 1f;
            e.Bursts = new[] { new ParticleBurst(0.5f, 10) };
        });
        // The steady part is 40 x 0.5 = 20 particles. The bursts at 0.5 s and 1.5 s have died by
        // now, the second one at 2.0 s.
        _host.StepSeconds(2.25f);
        // About rate x lifetime from the steady rate; the burst at 2.5 s has not come yet.
        Assert.InRange(e.ParticleCount, 17, 23);
        // At 2.55 s the third burst adds its 10 to the steady 20.
        _host.StepSeconds(0.3f);
        Assert.InRange(e.ParticleCount, 27, 33);
        Assert.True(e.IsPlaying);

        // No particle dies within the second, as each lives 5 s, so only the cap keeps the count
        // from reaching about 1000.
        var capped = Make(c => { c.RateOverTime = 1000f; c.StartLifetime = 5f; c.MaxParticles = 50; });
        _host.StepSeconds(1f);
        Assert.Equal(50, capped.ParticleCount);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_clear_removes_them_and_play_starts_again()
    {
        var e = Make(e => { e.RateOverTime = 100f; e.StartLifetime = 1f; });
        _host.StepSeconds(0.2f);
        int before = e.ParticleCount;
        Assert.True(before > 10);

        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.False(e.IsEmitting);
        // The oldest particle is 0.4 s old and lives 1 s, so none dies here; an unchanged count
        // means nothing new was emitted either.
        _host.StepSeconds(0.2f);
        Assert.Equal(before, e.ParticleCount);
        Assert.True(e.IsRunning);

        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        _host.StepSeconds(0.2f);
        Assert.True(e.ParticleCount > 10);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_fading_takes_the_alpha_to_zero()
    {
        var e = Make(e =>
        {
            e.Looping = false;
            e.RateOverTime = 0f;
            e.Bursts = new[] { new ParticleBurst(0f, 5) };
            e.StartSpeed = 0f;
            e.GravityModifier = 1f;
            e.StartLifetime = 1f;
            e.EndSizeFactor = 0f;
        });
        _host.StepSeconds(0.5f);
        // Half the life has passed, so about half the alpha and half the start size are left. The
        // fall is 9.81 x 0.25 / 2 = 1.23 units.
        foreach (var p in e.Particles)
        {
            Assert.InRange(p.Position.Y, -1.4f, -1.1f); // about g t^2 / 2
            Assert.InRange(p.Color.A, 0.45f, 0.55f);
            Assert.InRange(p.Size, 0.09f, 0.11f);
        }
    }

    [Fact]
    public void Only_enabled_emitters_on_active_objects_are_registered_for_drawing()
    {
        var a = Make(_ => { });
        var b = Make(_ => { });
        // The list is static, so an exact match also shows that no other emitter is still
        // registered.
        Assert.Equal(new[] { a, b }, ParticleEmitter.Active);
        b.Enabled = false;
        a.SceneObject.SetActive(false);
        Assert.Empty(ParticleEmitter.Active);
        Assert.Equal(0, a.ParticleCount);
        // Switched on again so that the destroy has a registered emitter to take out.
        a.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Empty(ParticleEmitter.Active);
    }

    [Fact]
    public void Bad_settings_emit_nothing_and_a_negative_count_is_refused()
    {
        // These settings are accepted without an exception or a logged error and simply yield no
        // particles, while a direct Emit with a negative count throws.
        var e = Make(e => { e.StartLifetime = float.NaN; e.RateOverTime = float.PositiveInfinity; e.Bursts = new[] { new ParticleBurst(0f, -3) }; });
        _host.StepSeconds(0.5f);
        Assert.Equal(0, e.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Emit(-1));
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Clones_get_their_own_particles_and_settings()
    {
        var template = Make(e => { e.StartColor = Color.Green; e.Bursts = new[] { new ParticleBurst(0f, 4) }; e.RateOverTime = 0f; });
        // The copied object is active, so the clone starts by itself and fires its own burst of 4.
        var clone = EngineObject.Instantiate(template.SceneObject).GetComponent<ParticleEmitter>()!;
        clone.StartColor = Color.Red;
        Assert.Equal(Color.Green, template.StartColor);
        Assert.Equal(4, clone.ParticleCount);
        Assert.Equal(Color.Red, clone.StartColor);
        // Bursts is an array: writing an element through the clone would show in the template if
        // the two shared it.
        clone.Bursts[0].Count = 9;
        Assert.Equal(4, template.Bursts[0].Count);
    }

    [Fact]
    public void A_run_without_a_window_that_asks_for_no_effects_leaves_them_still_and_the_next_run_moves_them_again()
    {
        // Ends the host made with the test class before another starts. The class's Dispose calls
        // it again afterwards, so the host must accept a second Dispose.
        _host.Dispose();
        using (var still = TestHost.Start(particles: false))
        {
            var e = Make(e =>
            {
                e.Looping = false;
                e.RateOverTime = 0f;
                e.Bursts = new[] { new ParticleBurst(0f, 10) };
                e.StartLifetime = 0.5f;
            });
            // Four times the particle life: the burst was emitted, but with effects off nothing
            // ages, so all 10 remain.
            still.StepSeconds(2f);
            Assert.Equal(10, e.ParticleCount);
            Assert.All(e.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
        }
        using var moving = TestHost.Start();
        var again = Make(e => e.RateOverTime = 20f);
        moving.StepSeconds(1f);
        Assert.InRange(again.ParticleCount, 15, 25);
    }
}
