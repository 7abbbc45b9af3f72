/*
 * Checks how a particle effect emits, ages, colours and turns its particles. Setup builds a fresh
 * scene with one effect at (1, 2, 3), applies the settings and runs one frame, so no state passes
 * between tests. From there time moves in two ways: t.Frame and t.Frames run the whole scene,
 * while fx.Simulate steps the effect directly. Tests that need exact particles call Emit with a
 * count and so do not depend on the rate.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

public class ParticleEffectTests
{
    /// <summary>
    /// The settings are applied before the first frame, so whatever the effect reads when it
    /// starts, such as PlayOnStart, is already in place. That frame lasts 0.1 s, which a test must
    /// count in if the effect is playing by then.
    /// </summary>
    private static (TestScene t, ParticleEffect fx) Setup(Action<ParticleEffect>? configure = null)
    {
        var t = new TestScene();
        var o = t.Create("Sparks", new Vector3(1, 2, 3));
        var fx = o.AddComponent<ParticleEffect>();
        configure?.Invoke(fx);
        t.Frame(0.1f); // starts
        return (t, fx);
    }

    [Fact]
    public void Nothing_is_emitted_before_Play_and_Play_emits_at_the_rate_with_the_burst()
    {
        // A lifetime of 100 s lets no particle die during the test, so the count equals the number
        // emitted.
        var (t, fx) = Setup(f => { f.EmissionRate = 10; f.Burst = 5; f.StartLifetime = 100; });
        t.Frames(5, 0.1f);
        Assert.False(fx.IsEmitting);
        Assert.False(fx.IsAlive);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        Assert.True(fx.IsEmitting);
        Assert.Equal(5, fx.ParticleCount); // the burst, at once
        // 20 frames of 0.05 s at 10 per second add 10 particles to the burst of 5, which gives 15.
        t.Frames(20, 0.05f); // one second
        Assert.Equal(15, fx.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_while_live_particles_finish_their_lives()
    {
        var (t, fx) = Setup(f => { f.EmissionRate = 20; f.StartLifetime = 0.5f; });
        fx.Play();
        t.Frames(10, 0.05f);
        Assert.True(fx.ParticleCount > 0);
        fx.Stop();
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsAlive);
        var before = fx.ParticleCount;
        t.Frame(0.05f);
        Assert.True(fx.ParticleCount <= before);
        // With the frame above this makes 0.55 s since Stop, longer than the 0.5 s lifetime, so
        // even the youngest particle is gone.
        t.Frames(10, 0.05f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);

        fx.Play();
        t.Frames(4, 0.05f);
        // Clearing takes effect within the call; no frame runs before the count is read.
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void A_non_looping_effect_stops_emitting_after_its_duration()
    {
        // 10 per second for 0.5 s gives 5 particles, and a lifetime of 10 s keeps them all for the
        // final count.
        var (t, fx) = Setup(f => { f.Looping = false; f.Duration = 0.5f; f.EmissionRate = 10; f.StartLifetime = 10; });
        fx.Play();
        // The two checks fall at 0.4 s and 0.7 s, well to either side of the 0.5 s duration, so
        // rounding in the summed frame times cannot tip them.
        t.Frames(4, 0.1f);
        Assert.True(fx.IsEmitting);
        t.Frames(3, 0.1f);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsAlive);
        Assert.Equal(5, fx.ParticleCount);
    }

    [Fact]
    public void Particles_leave_the_object_along_its_forward_fall_and_fade()
    {
        var (t, fx) = Setup(f =>
        {
            f.SpreadAngle = 0;
            f.StartSpeed = 4;
            f.StartLifetime = 1;
            f.Gravity = new Vector3(0, -10, 0);
            f.StartColor = new Color(1, 0, 0);
            f.EndColor = new Color(0, 0, 1);
            f.StartSize = 1;
            f.EndSize = 0;
        });
        // The turn comes before Emit because the launch direction is taken from the object's
        // forward. With no spread the velocity is exactly 4 along +x.
        fx.Transform.Rotation = MathEx.Euler(0, 90, 0); // forward is +x
        fx.Emit(1);
        var p0 = fx.Particles[0];
        Near.Equal(new Vector3(1, 2, 3), p0.Position);
        Near.Equal(new Vector3(4, 0, 0), p0.Velocity);
        // Half of the 1 s lifetime: red goes from 1 to 0 and size from 1 to 0, so both read 0.5.
        // The fall is checked just by its sign, as its exact amount depends on how the step is
        // integrated.
        fx.Simulate(0.5f);
        var p = fx.Particles[0];
        Assert.Equal(3f, p.Position.X, 3); // 1 + 4 × 0.5
        Assert.True(p.Position.Y < 2f);
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Size, 3);
        // The age is now 1.1 s, past the lifetime of 1 s.
        fx.Simulate(0.6f);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void The_particle_count_is_capped_and_an_inactive_effect_does_not_run()
    {
        var (t, fx) = Setup(f => { f.MaxParticles = 8; f.EmissionRate = 1000; f.StartLifetime = 100; f.PlayOnStart = true; });
        Assert.True(fx.IsEmitting);
        // 1000 per second over 0.3 s would give 300 particles; the cap holds the count at 8.
        t.Frames(3, 0.1f);
        Assert.Equal(8, fx.ParticleCount);
        fx.GameObject.SetActive(false);
        // Read after the object is switched off, so an unchanged age shows that the later frames
        // did not step the effect.
        var ages = fx.Particles[0].Age;
        t.Frames(3, 0.1f);
        Assert.Equal(ages, fx.Particles[0].Age);
    }

    [Fact]
    public void Confetti_takes_its_colours_from_the_palette_and_is_shaded_by_the_start_and_end_colours()
    {
        Color[] palette = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];
        var (t, fx) = Setup(f =>
        {
            f.Palette = palette;
            f.StartLifetime = 2;
            f.StartColor = Color.White;
            f.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
            f.MaxParticles = 300;
        });
        // The cap is set to 300 as well, so all of them fit. With this many, each of the three
        // colours should turn up even if the picks are random.
        fx.Emit(300);
        var seen = new HashSet<Color>();
        foreach (var p in fx.Particles)
        {
            Assert.Contains(p.BaseColor, palette);
            // At age zero the shade is the white start colour, and multiplying by white leaves the
            // palette colour as it was.
            Assert.Equal(p.BaseColor, p.Color);
            seen.Add(p.BaseColor);
        }
        Assert.Equal(3, seen.Count);

        fx.Simulate(1f); // half way through their lives
        foreach (var p in fx.Particles)
        {
            // Half way from white to (0.5, 0.5, 0.5, 0) is (0.75, 0.75, 0.75, 0.5). A red particle
            // (1, 0, 0) therefore shows as (0.75, 0, 0) with alpha 0.5.
            var expected = p.BaseColor * new Color(0.75f, 0.75f, 0.75f, 0.5f);
            Assert.Equal(expected.R, p.Color.R, 3);
            Assert.Equal(expected.G, p.Color.G, 3);
            Assert.Equal(expected.B, p.Color.B, 3);
            Assert.Equal(0.5f, p.Color.A, 3);
        }
    }

    [Fact]
    public void Without_a_palette_or_spin_particles_keep_the_plain_colours_and_do_not_turn()
    {
        var (t, fx) = Setup(f => { f.StartColor = new Color(1, 0, 0); f.EndColor = new Color(0, 0, 1); f.StartLifetime = 1; });
        fx.Emit(20);
        fx.Simulate(0.5f);
        foreach (var p in fx.Particles)
        {
            // White as the base colour leaves the blend from start to end untouched, here 0.5 red
            // at half life.
            Assert.Equal(Color.White, p.BaseColor);
            Assert.Equal(0.5f, p.Color.R, 3);
            Assert.Equal(0f, p.Angle);
        }
    }

    [Fact]
    public void Spinning_particles_turn_at_their_own_speed_within_the_limit_and_drag_slows_them()
    {
        var (t, fx) = Setup(f => { f.SpinSpeed = 90; f.StartLifetime = 10; f.SpreadAngle = 0; f.StartSpeed = 10; f.Drag = 0.5f; f.MaxParticles = 100; });
        fx.Emit(100);
        // Copied before the step, to compare each particle with itself. Index i must mean the same
        // particle in both arrays, which holds as none dies within 0.1 s of a 10 s life.
        var before = fx.Particles.ToArray();
        // The limit of 90 bounds the spin both ways; among 100 particles both directions are
        // expected.
        Assert.Contains(before, p => p.Spin > 0);
        Assert.Contains(before, p => p.Spin < 0);
        foreach (var p in before) Assert.InRange(p.Spin, -90f, 90f);

        // Drag leaves 10 × (1 − 0.5 × 0.1) = 9.5. A smooth exponential decay would leave about
        // 9.512 and fail at three decimals.
        fx.Simulate(0.1f);
        var after = fx.Particles.ToArray();
        for (var i = 0; i < after.Length; i++)
        {
            Assert.Equal(before[i].Angle + before[i].Spin * 0.1f, after[i].Angle, 3);
            // 5 % of the speed lost to the air in a tenth of a second.
            Assert.Equal(9.5f, after[i].Velocity.Length(), 3);
        }
    }
}
