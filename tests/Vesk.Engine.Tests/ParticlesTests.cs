/*
 * Drives the particle system through the inherited Host in frames of 0.1 s and checks what comes
 * out: live counts over time, play state, particle data, emission shapes, ageing and the quads
 * that get drawn. Each test gets its system from Effect, which configures it while the object is
 * inactive, and then reads the count, a copied buffer or the renderer's mesh. The expected numbers
 * follow from the frame length given to the base constructor, so changing it invalidates the count
 * tables and the lifetimes.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests;

public class ParticlesTests : EngineTest
{
    // Frames of 0.1 s.
    public ParticlesTests() : base(0.1) { }

    /// <summary>
    /// The object stays inactive until set has run, so the system first plays with its final
    /// settings instead of the defaults. Rate 0 leaves emission to bursts, and the fixed seed makes
    /// runs repeat. As set runs after these lines, a test can override either one.
    /// </summary>
    static ParticleSystem Effect(Action<ParticleSystem> set)
    {
        var go = new GameObject("Fx");
        go.SetActive(false);
        var p = go.AddComponent<ParticleSystem>();
        p.emissionRate = 0f;
        p.randomSeed = 11;
        set(p);
        go.SetActive(true);
        return p;
    }

    /// <summary>
    /// A burst at time 0 appears in the first frame and ages by that frame too. With lifetime 0.55
    /// the age after frame 5 is 0.5, still alive, and after frame 6 it is 0.6, gone. A burst at
    /// 0.35 falls between 0.3 and 0.4, so it shows from the fourth count. Lifetimes lie between
    /// multiples of 0.1, so rounding cannot shift a death by a frame.
    /// </summary>
    public static TheoryData<string, bool, float, float, int[]> CountCases => new()
    {
        // bursts "time:count,…", loop, duration, lifetime → live particles after each of 12 frames
        { "0:10", false, 1f, 0.55f, new[] { 10, 10, 10, 10, 10, 0, 0, 0, 0, 0, 0, 0 } },
        { "0:4,0.35:3", false, 1f, 5f, new[] { 4, 4, 4, 7, 7, 7, 7, 7, 7, 7, 7, 7 } },
        // Looping: the burst comes back every cycle of 0.5 s; each lives 0.25 s.
        { "0:2", true, 0.5f, 0.25f, new[] { 2, 2, 0, 0, 0, 2, 2, 0, 0, 0, 2, 2 } },
        // Capacity 5 drops the rest of a burst of 8.
        { "0:8", false, 1f, 5f, new[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5 } },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Bursts_lifetimes_and_loops_give_these_counts(string bursts, bool loop, float duration, float lifetime, int[] counts)
    {
        var p = Effect(p =>
        {
            foreach (var b in bursts.Split(','))
            {
                var parts = b.Split(':');
                // The invariant culture keeps "0.35" readable on machines that use a decimal
                // comma.
                p.bursts.Add(new ParticleBurst(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1])));
            }
            p.loop = loop;
            p.duration = duration;
            p.startLifetime = lifetime;
            // The small capacity is tied to the text of the burst row, so another row that also
            // uses "0:8" would be capped at 5 as well.
            p.maxParticles = bursts == "0:8" ? 5 : 1000;
        });
        var seen = new List<int>();
        for (var i = 0; i < counts.Length; i++)
        {
            Host.Step();
            seen.Add(p.particleCount);
        }
        Assert.Equal(counts, seen);
    }

    [Fact]
    public void A_rate_emits_evenly_and_a_one_shot_system_ends_playing()
    {
        var p = Effect(p =>
        {
            p.emissionRate = 20f;
            p.loop = false;
            p.duration = 0.5f;
            p.startLifetime = 0.275f;
        });
        // 20 per second over one frame of 0.1 s gives 2 particles.
        Host.Step();
        Assert.Equal(2, p.particleCount);
        // Five frames make 0.5 s and 20 × 0.5 = 10 emitted; the four oldest have outlived 0.275 s,
        // which leaves 6. The duration is reached as well, so emission is over while the survivors
        // still keep isPlaying true.
        Host.Step(4);
        Assert.Equal(6, p.particleCount);
        Assert.False(p.isEmitting);
        Assert.True(p.isPlaying);
        // Another 0.3 s is longer than the 0.275 s lifetime, so even the newest particle is gone
        // and the system counts as stopped.
        Host.Step(3);
        Assert.Equal(0, p.particleCount);
        Assert.False(p.isPlaying);
        Assert.True(p.isStopped);
    }

    [Fact]
    public void Stop_keeps_the_live_particles_and_clear_removes_them()
    {
        var p = Effect(p => p.emissionRate = 10f);
        Host.Step(3);
        var live = p.particleCount;
        p.Stop();
        Host.Step();
        // At 10 per second this frame would have added one particle, so an equal count shows that
        // Stop ended emission without removing anything. Unlike a one-shot system running out,
        // isPlaying is already false here with particles still alive.
        Assert.Equal(live, p.particleCount);
        Assert.False(p.isPlaying);
        p.Clear();
        Assert.Equal(0, p.particleCount);
        // Play has to start emission again after Stop; one frame at 10 per second gives exactly 1.
        p.Play();
        Host.Step();
        Assert.Equal(1, p.particleCount);
    }

    [Fact]
    public void Live_particles_can_be_read_and_written()
    {
        var p = Effect(p =>
        {
            p.bursts.Add(new ParticleBurst(0f, 3));
            p.startSpeed = 0f;
            p.startLifetime = 2f;
            p.startSize = 0.5f;
            p.startColor = new Color(200, 100, 50);
            p.shape = ParticleShape.Point;
        });
        Host.Step();
        var buffer = new Particle[8];
        Assert.Equal(3, p.GetParticles(buffer));
        // The particle is emitted and aged in the same step: 2 s less one frame of 0.1 s.
        Assert.Equal(1.9f, buffer[0].remainingLifetime, 4);
        Assert.Equal(2f, buffer[0].startLifetime);
        Assert.Equal(0.5f, buffer[0].startSize);
        buffer[0].position = new Vector3(5, 0, 0);
        buffer[0].velocity = new Vector3(1, 0, 0);
        // A particle written back with no lifetime left is dropped by SetParticles, so the count
        // falls from 3 to 2 without a step.
        buffer[1].remainingLifetime = 0f;
        p.SetParticles(buffer, 3);
        Assert.Equal(2, p.particleCount);
        Host.Step();
        p.GetParticles(buffer);
        // One frame at speed 1 adds 0.1 to x. The edited particle must still come first after its
        // neighbour was dropped, and y staying 0 means no gravity acts unless a test asks for it.
        Assert.Equal(new Vector3(5.1f, 0, 0), buffer[0].position);
        // A short buffer takes only what fits.
        Assert.Equal(1, p.GetParticles(new Particle[1]));
    }

    /// <summary>
    /// 0.9063 is the cosine of the 25 degree cone angle, and the reach of 2 is shapeRadius. A
    /// smallest cosine of -1 allows every direction.
    /// </summary>
    public static TheoryData<ParticleShape, float, float> ShapeCases => new()
    {
        // shape → largest distance from the emitter and smallest cosine to its forward axis, at emission
        { ParticleShape.Point, 0f, -1f },
        { ParticleShape.Sphere, 2f, -1f },
        { ParticleShape.Cone, 2f, 0.9063f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Particles_start_inside_their_shape(ParticleShape shape, float reach, float minCos)
    {
        var p = Effect(p =>
        {
            p.bursts.Add(new ParticleBurst(0f, 200));
            p.shape = shape;
            p.shapeRadius = 2f;
            p.shapeAngle = 25f;
            p.startSpeed = 1f;
        });
        p.transform.position = new Vector3(10, 0, 0);
        p.Clear();
        // Emit adds the particles without a frame passing, so they are still where the shape
        // placed them despite startSpeed 1. The burst never fires because the host is not stepped.
        p.Emit(200);
        // If fewer than 200 were emitted, the entries left at default would sit at the origin, 10
        // units from the emitter, and fail the distance check.
        var buffer = new Particle[200];
        p.GetParticles(buffer);
        Assert.All(buffer, q => Assert.True(Vector3.Distance(q.position, p.transform.position) <= reach + 1e-4f));
        Assert.All(buffer, q => Assert.True(Vector3.Dot(Vector3.Normalize(q.velocity), Vector3.UnitZ) >= minCos - 1e-4f));
        // With a bound of -1 the cosine check passes for any direction, so this asks for at least
        // one particle flying backwards.
        if (minCos < 0f) Assert.Contains(buffer, q => q.velocity.Z < -0.5f);
    }

    [Fact]
    public void Gravity_and_colour_over_life_change_particles_as_they_age()
    {
        var p = Effect(p =>
        {
            p.bursts.Add(new ParticleBurst(0f, 1));
            p.startSpeed = 0f;
            p.startLifetime = 1f;
            p.gravityModifier = 1f;
            p.startColor = new Color(255, 255, 255, 255);
            p.useColorOverLifetime = true;
            p.colorOverLifetimeStart = new Color(255, 0, 0, 255);
            p.colorOverLifetimeEnd = new Color(0, 0, 255, 0);
            p.shape = ParticleShape.Point;
        });
        // Half of the 1 s lifetime has passed, so red, blue and alpha should be near 127. The
        // white start colour leaves the blend unchanged.
        Host.Step(5);
        var q = p.LiveParticles[0];
        Assert.True(q.velocity.Y < -4f);
        var c = p.ColorOf(q);
        Assert.InRange(c.R, 120, 135);
        Assert.Equal(0, c.G);
        Assert.InRange(c.B, 120, 135);
        Assert.InRange(c.A, 120, 135);
    }

    [Fact]
    public void A_deactivated_effect_is_cleared_and_plays_again_when_it_returns()
    {
        var p = Effect(p => p.bursts.Add(new ParticleBurst(0f, 4)));
        Host.Step();
        Assert.Equal(4, p.particleCount);
        p.gameObject.SetActive(false);
        // Clearing happens inside SetActive, before any step. After the return the burst at time 0
        // fires afresh, giving 4 and not 8.
        Assert.Equal(0, p.particleCount);
        p.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(4, p.particleCount);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(30f, -40f)]
    public void Particles_are_drawn_as_quads_facing_the_main_camera(float yawDegrees, float pitchDegrees)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f);
        var p = Effect(p =>
        {
            p.bursts.Add(new ParticleBurst(0f, 2));
            p.startSpeed = 0f;
            p.startSize = 2f;
            p.startLifetime = 1f;
            // A looping system would repeat the burst, and the last check needs every particle
            // gone for good.
            p.loop = false;
            p.shape = ParticleShape.Point;
            p.maxParticles = 4;
        });
        p.transform.position = new Vector3(3, 1, 2);
        var renderer = p.gameObject.AddComponent<ParticleSystemRenderer>();
        Host.Step();
        var mesh = renderer.DrawnMesh!;
        // The mesh is sized by capacity, not by live particles: maxParticles 4 × 4 corners = 16,
        // though only 2 are alive.
        Assert.Equal(16, mesh.vertexCount);
        var forward = cam.transform.forward;
        // Mesh vertices are local to the effect at (3, 1, 2) while particle positions are in world
        // space, so corners are transformed before comparing.
        var world = p.transform.localToWorldMatrix;
        for (var q = 0; q < 4; q++)
        {
            var corners = Enumerable.Range(0, 4).Select(k => Vector3.Transform(mesh.vertices[q * 4 + k], world)).ToArray();
            if (q >= 2)
            {
                // Unused quads are collapsed.
                Assert.All(corners, c => Assert.Equal(corners[0], c));
                continue;
            }
            var center = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
            Assert.True(Vector3.Distance(center, p.LiveParticles[q].position) < 1e-3f);
            Assert.Equal(2f, Vector3.Distance(corners[0], corners[1]), 3);
            Assert.Equal(2f, Vector3.Distance(corners[1], corners[2]), 3);
            // Every edge lies across the view.
            Assert.Equal(0f, Vector3.Dot(corners[1] - corners[0], forward), 3);
            Assert.Equal(0f, Vector3.Dot(corners[2] - corners[1], forward), 3);
        }
        // Once the last particle is gone nothing is drawn.
        Host.Step(80);
        Assert.Null(renderer.DrawnMesh);
    }

    [Fact]
    public void Unseeded_systems_draw_as_in_a_world_of_their_own_whatever_another_world_plays()
    {
        static Vector3[] Burst(HeadlessHost host)
        {
            var p = Effect(p =>
            {
                // Replaces the seed 11 set by Effect, so the system has to take its seed from the
                // world it lives in.
                p.randomSeed = 0;
                p.bursts.Add(new ParticleBurst(0f, 4));
                p.shape = ParticleShape.Sphere;
            });
            host.Step();
            return p.LiveParticles.ToArray().Select(q => q.position).ToArray();
        }

        var first = Burst(Host);
        Burst(Host);
        // Objects are created without naming a host, so this relies on the new host becoming the
        // current world. Its first burst must equal the first one of the other world, although two
        // systems have played there; a seed counter shared between worlds would break this. The
        // frame length must match too, as positions are read after a step.
        using var other = new HeadlessHost(0.1);
        Assert.Equal(first, Burst(other));
    }
}
