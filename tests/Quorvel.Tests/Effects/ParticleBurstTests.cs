/*
 * Checks a ParticleBurst from birth to removal: playing and streaming, colour, motion, allocation,
 * and how it enters and leaves the ParticleRegistry. Most tests get a headless host and one
 * configured burst from a helper, then either step the host or read the particles straight after
 * Play. The random seed is fixed, so a run throws the same particles each time. The last test
 * takes its burst from a TemplatePool instead, to check that one use does not show in the next.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Hosting;

namespace Quorvel.Tests.Effects;

public class ParticleBurstTests
{
    /// <summary>
    /// Returns the host together with the burst, and the caller must dispose of the host, hence the
    /// using block in each test. The settings go in through AddComponent, because a burst that
    /// plays on enable needs its count by then.
    /// </summary>
    static (HeadlessHost host, ParticleBurst burst) Burst(Action<ParticleBurst> configure)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        var o = host.Runtime.CreateObject("cut effect");
        o.Position = new Vector3(1f, 2f, 3f);
        var burst = o.AddComponent(configure);
        return (host, burst);
    }

    /// <summary>
    /// Tells whether the registry lists the burst, which is a separate matter from having live
    /// particles: an enabled burst stays listed even when empty.
    /// </summary>
    static bool Registered(HeadlessHost host, ParticleBurst b) => ParticleRegistry.Of(host.Runtime).Sources.Contains(b);

    [Fact]
    public void A_burst_played_on_enable_throws_its_count_which_die_after_their_lifetime()
    {
        var (host, burst) = Burst(b => { b.Count = 12; b.Lifetime = 0.5f; });
        using (host)
        {
            host.Step();
            Assert.Equal(12, burst.LiveCount);
            Assert.True(Registered(host, burst));

            // Still short of the 0.5 s lifetime, so all twelve must be alive; the further 0.15 s
            // below carries them past it.
            host.RunSeconds(0.4f);
            Assert.Equal(12, burst.LiveParticles.Length);
            host.RunSeconds(0.15f);
            Assert.Equal(0, burst.LiveCount);
            Assert.False(burst.IsPlaying);
            Assert.True(Registered(host, burst));
        }
    }

    [Fact]
    public void The_start_colour_tints_particles_born_after_it_is_set()
    {
        // Playing on enable is off, so that the first colour can be set before any particle is
        // born.
        var (host, burst) = Burst(b => { b.Count = 3; b.PlayOnEnable = false; });
        using (host)
        {
            var grass = new Color(0.2f, 0.8f, 0.1f);
            burst.StartColor = grass;
            burst.Play();
            // The three particles from Play already exist, so this colour must reach just the two
            // emitted next.
            burst.StartColor = Color.Red;
            burst.Emit(2);
            host.Step();

            var colours = burst.LiveParticles.ToArray().Select(p => p.Color).ToList();
            Assert.Equal(3, colours.Count(c => c == grass));
            Assert.Equal(2, colours.Count(c => c == Color.Red));
        }
    }

    [Fact]
    public void Particles_start_at_the_object_and_fall_with_gravity()
    {
        // With no starting speed, gravity alone moves the particles, and a lifetime of 2 s keeps
        // them alive through the one second that is measured.
        var (host, burst) = Burst(b => { b.Count = 5; b.MinSpeed = b.MaxSpeed = 0f; b.Lifetime = 2f; b.PlayOnEnable = false; });
        using (host)
        {
            burst.Play();
            Assert.All(burst.LiveParticles.ToArray(), p => Assert.Equal(new Vector3(1f, 2f, 3f), p.Position));
            host.RunSeconds(1f);
            // Free fall for one second: about 4.9 units down, moving at 9.81 units per second.
            Assert.All(burst.LiveParticles.ToArray(), p =>
            {
                // The exact fall is 9.81 / 2 = 4.905; the range leaves room for motion added up in
                // steps, which lands slightly off the formula.
                Assert.InRange(2f - p.Position.Y, 4.8f, 5.1f);
                Assert.Equal(-9.81f, p.Velocity.Y, 1);
            });
        }
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(45f)]
    public void A_cone_up_throws_every_particle_within_its_angle_of_up(float angle)
    {
        var (host, burst) = Burst(b => { b.Count = 200; b.Shape = ParticleShape.ConeUp; b.ConeAngle = angle; b.MinSpeed = 1f; b.MaxSpeed = 3f; b.PlayOnEnable = false; });
        using (host)
        {
            burst.Play();
            // The upward part of a velocity divided by its length is the cosine of its angle from
            // up, and a smaller angle has a larger cosine. For 45 degrees the quotient must be at
            // least about 0.707.
            float cos = MathF.Cos(angle * MathF.PI / 180f);
            Assert.All(burst.LiveParticles.ToArray(), p =>
            {
                float speed = p.Velocity.Length();
                Assert.InRange(speed, 1f - 1e-4f, 3f + 1e-4f);
                Assert.True(p.Velocity.Y / speed >= cos - 1e-4f);
            });
        }
    }

    [Fact]
    public void A_looping_burst_streams_at_its_rate_until_stopped_then_runs_out()
    {
        // Count is zero, so every particle comes from the stream. At 30 per second and one second
        // of life, about 30 are alive once the first have begun to die, hence the run of 2 s.
        var (host, burst) = Burst(b => { b.Count = 0; b.Looping = true; b.EmissionRate = 30f; b.Lifetime = 1f; b.GravityScale = 0f; });
        using (host)
        {
            host.RunSeconds(2f);
            Assert.True(burst.IsEmitting);
            Assert.InRange(burst.LiveCount, 28, 31);

            // Stop ends emission but leaves living particles to finish, so the burst is empty a
            // little over one lifetime later.
            burst.Stop();
            host.RunSeconds(1.05f);
            Assert.Equal(0, burst.LiveCount);
            Assert.False(burst.IsPlaying);
        }
    }

    [Fact]
    public void A_steady_stream_allocates_nothing_per_frame()
    {
        // A size curve is set so that the measured frames cover its use as well.
        var (host, burst) = Burst(b => { b.Count = 10; b.Looping = true; b.EmissionRate = 120f; b.Lifetime = 0.5f; b.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f); });
        using (host)
        {
            host.RunSeconds(1f);
            // The measured loop runs once unmeasured first, so every path in it has been taken. The runtime may still
            // allocate now and then for itself (tiering up a method, a loaded machine's timing), which a real
            // per-frame allocation would not spare any window: one clean window of frames is the proof.
            for (int i = 0; i < 600; i++) burst.Simulate(1f / 60f);
            var windows = new List<long>();
            // The loop ends at the first window with no allocation, or after five. The count is
            // tested first because the list starts empty and has no last entry to read.
            for (int w = 0; w < 5 && (windows.Count == 0 || windows[^1] != 0); w++)
            {
                // This counter covers the current thread alone, so work on other threads does not
                // disturb the measurement.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 120; i++) burst.Simulate(1f / 60f);
                windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.True(windows[^1] == 0, $"bytes allocated in each window of 120 frames: {string.Join(", ", windows)}");
            // Shows that the measured frames had work to do: 120 per second living 0.5 s keeps
            // about 60 alive, whereas an idle burst would also allocate nothing.
            Assert.True(burst.LiveCount > 40);
        }
    }

    [Fact]
    public void A_disabled_burst_stays_drawn_until_its_particles_die_and_a_destroyed_one_leaves_at_once()
    {
        var (host, burst) = Burst(b => { b.Count = 4; b.Lifetime = 0.3f; });
        using (host)
        {
            host.Step();
            // Disabling must neither clear the particles nor take the burst off the list while
            // some still live.
            burst.Enabled = false;
            host.Step();
            Assert.True(Registered(host, burst));
            Assert.Equal(4, burst.LiveCount);
            host.RunSeconds(0.3f);
            // A disabled burst leaves the registry once its last particle is gone, unlike an
            // enabled one, which stays listed when empty.
            Assert.False(Registered(host, burst));

            // Enabling plays the burst again, so four new particles appear without a call to Play.
            burst.Enabled = true;
            host.Step();
            Assert.Equal(4, burst.LiveCount);
            host.Runtime.Destroy(burst.Object);
            host.Step();
            Assert.False(Registered(host, burst));
            Assert.Equal(0, burst.LiveParticles.Length);
        }
    }

    [Fact]
    public void A_pooled_burst_goes_away_without_its_particles_and_comes_back_in_its_own_colour_playing_anew()
    {
        // The lifetime of 5 s is far longer than the test runs, so when the particles vanish it is
        // the return that removed them.
        var chips = new Template("Chips", root => root.AddComponent<ParticleBurst>(b => { b.Count = 6; b.Lifetime = 5f; b.StartColor = Color.White; }));
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        var pool = TemplatePool.Of(host.Runtime);
        var o = pool.Take(chips, Vector3.Zero, Quaternion.Identity);
        var burst = o.GetComponent<ParticleBurst>()!;
        // Set after the take, yet all six particles come out red: the burst is born in the
        // following step and not within Take.
        burst.StartColor = Color.Red;
        host.Step();
        Assert.Equal(6, burst.LiveCount);
        Assert.All(burst.LiveParticles.ToArray(), p => Assert.Equal(Color.Red, p.Color));

        pool.Return(o);
        // The particles go during the return itself, with no step needed; leaving the registry is
        // checked after one step.
        Assert.Equal(0, burst.LiveCount);
        host.Step();
        Assert.False(Registered(host, burst));

        Assert.Same(o, pool.Take(chips, new Vector3(0f, 3f, 0f), Quaternion.Identity));
        // The take has put back the colour the template gave, wiping out the red set during the
        // last use.
        Assert.Equal(Color.White, burst.StartColor);
        host.Step();
        Assert.Equal(6, burst.LiveCount);
        Assert.All(burst.LiveParticles.ToArray(), p => Assert.Equal(Color.White, p.Color));
        Assert.True(Registered(host, burst));
    }
}
