/*
 * Drives ParticleEmitter through a headless engine host and checks its pool, timing, motion,
 * cloning, drawing and allocations. The tests attach an emitter to a new root node, or clone one,
 * then step the host and read liveCount and the live particles. Nodes are placed and turned before
 * the first step, because the opening burst appears during that step and starts from the node as
 * it then stands. Tests that compare two runs build a new host with the same seed for each, so a
 * difference can come only from the setting under test.
 */
using TumbleOrbs.Platform.Effects;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Platform.Effects;

public sealed class ParticleEmitterTests
{
    /// <summary>
    /// Places the node before the component joins it. The caller must still step the host before it
    /// looks for particles.
    /// </summary>
    private static ParticleEmitter AddEmitter(HeadlessHost host, Vec3 position, ParticleEmitter emitter)
    {
        var node = host.engine.CreateRoot("effect");
        node.localPosition = position;
        return node.AddComponent(emitter);
    }

    /// <summary>
    /// The expected count is the smaller of burst and pool: 50 into 32 gives 32, and a pool of 0
    /// gives none without failing.
    /// </summary>
    [Theory]
    [InlineData(12, 32, 12)]
    [InlineData(0, 32, 0)]
    [InlineData(50, 32, 32)]
    [InlineData(5, 0, 0)]
    public void Play_emits_the_burst_up_to_the_pool_size(int burst, int maxParticles, int expected)
    {
        using var host = new HeadlessHost();
        var emitter = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = burst, maxParticles = maxParticles });

        host.Frame();

        // Holds for the rows with no particles too: playing does not depend on anything being
        // alive.
        Assert.True(emitter.isPlaying);
        Assert.Equal(expected, emitter.liveCount);
        // The particles view covers the live ones, not the whole pool: 12 of 32 in the first row.
        Assert.Equal(expected, emitter.particles.Length);
    }

    /// <summary>
    /// At 2000 a second and 0.05 s of life about 100 particles would be alive, three times the
    /// pool. The short life keeps freeing places, so the cap is tested while particles die and are
    /// replaced, not just on the first burst of 40.
    /// </summary>
    [Fact]
    public void A_heavy_rate_never_overflows_the_pool()
    {
        using var host = new HeadlessHost();
        var emitter = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = 40, rate = 2000, maxParticles = 32, duration = 2, lifetime = 0.05f });

        var peak = 0;
        for (var i = 0; i < 120; i++)
        {
            host.Frame();
            Assert.InRange(emitter.liveCount, 0, 32);
            peak = Math.Max(peak, emitter.liveCount);
        }
        // The pool must also fill completely; without this, an emitter that emits too little would
        // pass the range check.
        Assert.Equal(32, peak);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_the_effect_ends_after_its_duration()
    {
        using var host = new HeadlessHost();
        var emitter = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = 12, lifetime = 0.1f, duration = 0.2f });

        // With a step of about 1/60 s, 5 frames (0.083 s) stay under the lifetime of 0.1 s and 7
        // (0.117 s) pass it, while the duration of 0.2 s still runs. The last 6 make 13 frames
        // (0.217 s), past the duration. Changing the step or either time means choosing these
        // counts anew.
        host.Frames(5);
        Assert.Equal(12, emitter.liveCount);
        host.Frames(2);
        Assert.Equal(0, emitter.liveCount);
        Assert.True(emitter.isPlaying);
        host.Frames(6);
        Assert.False(emitter.isPlaying);

        // Play emits its burst within the call, with no frame between. Stop ends the playing but
        // leaves the 12 live particles to age out.
        emitter.Play();
        Assert.Equal(12, emitter.liveCount);
        emitter.Stop();
        Assert.False(emitter.isPlaying);
        Assert.Equal(12, emitter.liveCount);
    }

    /// <summary>
    /// One second at 30 a second gives 30 particles, or 29 when the last fraction falls just short.
    /// The lifetime of 5 s lets none die and the pool of 100 cuts none off, so an unchanged count
    /// after the next second means that emission ended with the duration.
    /// </summary>
    [Fact]
    public void Rate_adds_particles_only_while_playing()
    {
        using var host = new HeadlessHost();
        var emitter = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = 0, rate = 30, duration = 1, lifetime = 5, maxParticles = 100 });

        host.RunSeconds(1);
        Assert.InRange(emitter.liveCount, 29, 30);
        host.RunSeconds(1);
        Assert.InRange(emitter.liveCount, 29, 30);
    }

    [Fact]
    public void Particles_fly_inside_the_cone_around_the_nodes_up_and_blend_size_and_colour()
    {
        using var host = new HeadlessHost();
        var emitter = AddEmitter(host, new Vec3(1, 2, 0), new ParticleEmitter
        {
            burst = 8,
            spreadDegrees = 0,
            speed = 6,
            lifetime = 1,
            startSize = 1,
            endSize = 0,
            startColor = Color.white,
            endColor = new Color(1, 0, 0, 0),
        });
        // Turned after the emitter is added but before the first frame, so the burst already
        // leaves along the turned axis.
        emitter.node.localEulerAngles = new Vec3(0, 0, 90);

        // Half of the 1 s lifetime: 6 units a second travel 3 units, and size, green and alpha are
        // each halfway from 1 to 0. Zero spread removes the random angle, so one expected value
        // fits the whole burst.
        host.RunSeconds(0.5);

        foreach (var p in emitter.particles)
        {
            // Turned a quarter to the left, "up" points to -x.
            Assert.Equal(1 - 3f, p.position.x, 2);
            Assert.Equal(2f, p.position.y, 2);
            Assert.Equal(0.5f, p.size, 2);
            Assert.Equal(0.5f, p.color.g, 2);
            Assert.Equal(0.5f, p.color.a, 2);
        }
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        using var host = new HeadlessHost();
        var emitter = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = 4, speed = 0, gravity = 10, lifetime = 2 });

        host.RunSeconds(1);

        // Falling from rest for 1 s at 10 gives -½·10·1² = -5. The range leaves 0.2 either way for
        // stepping in frames, while the velocity simply adds up to -10.
        foreach (var p in emitter.particles)
        {
            Assert.InRange(p.position.y, -5.2f, -4.8f);
            Assert.Equal(-10f, p.velocity.y, 1);
        }
    }

    /// <summary>
    /// Burst and rate together draw random directions over 30 frames. The seed is the one thing the
    /// two runs share, as the static local function captures nothing.
    /// </summary>
    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        static Vec2[] Run()
        {
            using var host = new HeadlessHost(seed: 7);
            var emitter = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = 10, rate = 40, duration = 1, lifetime = 0.5f });
            host.Frames(30);
            var result = new Vec2[emitter.liveCount];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = emitter.particles[i].position;
            }
            return result;
        }

        var first = Run();
        // Two empty arrays would compare equal, so the first run must have live particles.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_clone_plays_with_its_own_pool()
    {
        using var host = new HeadlessHost();
        var original = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = 6, spreadDegrees = 0, speed = 1, lifetime = 5, duration = 5 });
        host.Frames(2);

        var clone = host.engine.Instantiate(original);
        clone.node.localPosition = new Vec3(100, 0, 0);
        // Cloning copies the settings, not the 6 live particles. The clone emits its own burst in
        // the frames that follow, from the position set here.
        Assert.Equal(0, clone.liveCount);
        host.Frames(2);

        Assert.Equal(6, original.liveCount);
        Assert.Equal(6, clone.liveCount);
        foreach (var p in original.particles)
        {
            Assert.Equal(0f, p.position.x, 3);
        }
        foreach (var p in clone.particles)
        {
            Assert.Equal(100f, p.position.x, 3);
        }

        // Playing again adds a second burst to the particles still alive, 6 + 6 = 12; the clone's
        // count would move too if the pools were shared.
        original.Play();
        Assert.Equal(12, original.liveCount);
        Assert.Equal(6, clone.liveCount);
    }

    /// <summary>
    /// A rate of 200 a second over 0.3 s asks for 60 particles, so each pool of 32 stays full and
    /// keeps replacing the dead. The long duration keeps the emitters playing through the
    /// measurement.
    /// </summary>
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 20; i++)
        {
            AddEmitter(host, new Vec3(i, 0, 0), new ParticleEmitter { burst = 32, rate = 200, duration = 1000, lifetime = 0.3f, gravity = 3 });
        }
        // Frames enough for the pools to fill and the runtime to finish compiling the path (tiering can allocate).
        host.Frames(300);

        // The counter covers this thread alone, so it measures what the frames allocate here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A clone that takes the particle array of a destroyed one plays exactly as a clone with a new array: the same
    /// particles frame by frame (run A destroys the first effect, run B keeps it).
    /// </summary>
    [Fact]
    public void A_clone_on_a_destroyed_effects_array_plays_as_one_on_a_new_array()
    {
        static List<Particle[]> Run(bool destroyFirst, out (int spareAfterDestroy, int spareAfterReplay, int destroyedLive) seen)
        {
            using var host = new HeadlessHost(seed: 3);
            var template = host.engine.CreateRoot("template");
            // The inactive template never plays. Its clones start inactive as well, which lets
            // them be placed before they are switched on.
            template.SetActive(false);
            template.AddComponent(new ParticleEmitter { burst = 20, rate = 60, duration = 0.2f, lifetime = 0.3f, gravity = 4, maxParticles = 24 });
            var first = host.engine.Instantiate(template);
            first.SetActive(true);
            var firstEmitter = first.GetComponent<ParticleEmitter>()!;
            // Past its emitting time (so both runs draw the same random numbers), its last particles still alive.
            host.Frames(15);
            Assert.False(firstEmitter.isPlaying);
            Assert.True(firstEmitter.liveCount > 0);
            if (destroyFirst)
            {
                // The next clone must not inherit the particles still alive.
                first.Destroy();
            }
            // The spare count and the destroyed emitter's live count are read after one more
            // frame, when the destruction has been carried out.
            host.Frame();
            var spareAfterDestroy = host.engine.particleArrays.spareCount;
            var destroyedLive = firstEmitter.liveCount;
            // Long enough for the kept effect's last particles (0.3 s) to die in run B before the
            // second clone starts.
            host.Frames(40);
            var second = host.engine.Instantiate(template);
            second.position = new Vec3(1, 2, 0);
            second.SetActive(true);
            var emitter = second.GetComponent<ParticleEmitter>()!;
            var frames = new List<Particle[]>();
            for (var i = 0; i < 30; i++)
            {
                host.Frame();
                // Copied because the emitter goes on changing its particles in later frames.
                frames.Add(emitter.particles.ToArray());
            }
            seen = (spareAfterDestroy, host.engine.particleArrays.spareCount, destroyedLive);
            return frames;
        }

        var reused = Run(destroyFirst: true, out var a);
        var fresh = Run(destroyFirst: false, out var b);

        // In run A one array is spare after the destruction and none after the replay, which shows
        // that the second clone took it. The last 0 says the destroyed emitter gave up its
        // particles.
        Assert.Equal((1, 0, 0), a);
        Assert.Equal(0, b.spareAfterDestroy);
        Assert.Equal(fresh.Count, reused.Count);
        for (var i = 0; i < fresh.Count; i++)
        {
            Assert.Equal(fresh[i], reused[i]);
        }
        Assert.Contains(reused, f => f.Length > 0);
    }

    /// <summary>
    /// One in n is rounded up: 24 at stride 5 draws 5. Stride 100 would leave a single particle,
    /// but 3 are expected, so the thinning has a bound.
    /// </summary>
    [Theory]
    [InlineData(1, 24)]
    [InlineData(2, 12)]
    [InlineData(5, 5)]
    [InlineData(100, 3)]
    public void A_late_host_draws_one_particle_in_n_and_the_effect_plays_the_same(int stride, int drawn)
    {
        (int items, float[] state, float draw) Run(int s)
        {
            using var host = new HeadlessHost(seed: 3);
            var emitter = AddEmitter(host, Vec3.zero, new ParticleEmitter { burst = 24, maxParticles = 24, lifetime = 1, speed = 2 });
            host.engine.drawList.particleStride = s;
            host.Frames(3);
            var items = host.engine.BuildDrawList().IndexOf(emitter) < 0 ? 0 : Count(host, emitter);
            // The effect runs on after the drawing, so a particle changed by the thinning would
            // show in the state.
            host.Frames(3);
            // The next random number reveals whether both runs drew equally many before it.
            return (items, [.. emitter.particles.ToArray().Select(p => p.position.x + p.position.y)], host.engine.services.random.Range(0f, 1f));
        }
        static int Count(HeadlessHost host, ParticleEmitter emitter)
        {
            var n = 0;
            foreach (var item in host.engine.drawList.items)
            {
                n += item.source == emitter ? 1 : 0;
            }
            return n;
        }

        var all = Run(1);
        var thinned = Run(stride);

        Assert.Equal(drawn, thinned.items);
        // Thinning is drawing only: the particles, and every random draw after them, are the same.
        Assert.Equal(all.state, thinned.state);
        Assert.Equal(all.draw, thinned.draw);
    }
}
