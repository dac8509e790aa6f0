using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>One live particle, as read and written through <see cref="ParticleSystem.GetParticles"/>.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float remainingLifetime;
    public float startLifetime;
    public float startSize;
    public Color startColor;
}

public enum ParticleShape { Point, Sphere, Cone }

public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// A CPU particle system in world space with a fixed capacity: bursts and a rate over a duration (looping or not),
/// constant start values, colour over life, gravity and an emission shape. Stepped with the scaled frame time after
/// the animators; simulation never allocates once the capacity is set.
/// </summary>
public sealed class ParticleSystem : Behaviour, ISystemMember
{
    static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    // Fresh seeds are counted per world, so a world's particles repeat whatever other worlds play.
    sealed class Seeds
    {
        public uint Last;
    }

    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;
    public bool useColorOverLifetime;
    public Color colorOverLifetimeStart = Color.White;
    public Color colorOverLifetimeEnd = Color.White;
    public float gravityModifier;
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 1f;
    /// <summary>Half-angle of the cone, in degrees, around the object's forward axis.</summary>
    public float shapeAngle = 25f;
    /// <summary>Seeds the emission's random numbers; 0 takes a fresh seed on each play.</summary>
    public uint randomSeed;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    int _capacity = 1000;
    bool _playing, _emitting;
    float _time, _rateCarry;
    uint _random = 1;

    bool ISystemMember.IsListed { get; set; }
    bool ISystemMember.IsMember { get; set; }

    /// <summary>The most particles alive at once; more are not emitted.</summary>
    public int maxParticles
    {
        get => _capacity;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A capacity cannot be negative.");
            _capacity = value;
            if (_particles.Length != 0 && _particles.Length != value) Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }

    public int particleCount => _count;
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;

    /// <summary>Seconds into the current cycle of emission.</summary>
    public float time => _time;

    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        var seed = randomSeed != 0 ? randomSeed : ++gameObject._runtime.GetOrAddService<Seeds>().Last * 2654435761u;
        _random = seed == 0 ? 1u : seed;
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop()
    {
        _emitting = false;
        _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as far as the capacity allows.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < count && _count < _capacity; i++) Spawn(m, 0f);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>;
    /// those with no lifetime left are dropped.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        EnsureBuffer();
        count = Math.Min(Math.Min(count, buffer.Length), _capacity);
        _count = 0;
        for (var i = 0; i < count; i++)
            if (buffer[i].remainingLifetime > 0f) _particles[_count++] = buffer[i];
    }

    /// <summary>The colour of a particle now: its start colour, times the colour over life at its age.</summary>
    public Color ColorOf(in Particle p)
    {
        if (!useColorOverLifetime) return p.startColor;
        var age = p.startLifetime > 0f ? Math.Clamp(1f - p.remainingLifetime / p.startLifetime, 0f, 1f) : 1f;
        var a = colorOverLifetimeStart;
        var b = colorOverLifetimeEnd;
        static byte Mix(byte s, byte x, byte y, float k) => (byte)Math.Clamp(MathF.Round(s * (x + (y - x) * k) / 255f), 0f, 255f);
        return new Color(Mix(p.startColor.R, a.R, b.R, age), Mix(p.startColor.G, a.G, b.G, age), Mix(p.startColor.B, a.B, b.B, age), Mix(p.startColor.A, a.A, b.A, age));
    }

    /// <summary>Live particles for drawing, without a copy.</summary>
    public ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    void EnsureBuffer()
    {
        if (_particles.Length != _capacity) _particles = new Particle[_capacity];
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f || (!_playing && _count == 0)) return;
        EnsureBuffer();
        var g = Gravity * gravityModifier * dt;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            i++;
        }
        if (_emitting)
        {
            var m = transform.localToWorldMatrix;
            var end = _time + dt;
            var cycle = MathF.Max(duration, 1e-4f);
            EmitBetween(m, _time, MathF.Min(end, cycle));
            while (end >= cycle && _emitting)
            {
                if (!loop)
                {
                    _emitting = false;
                    end = cycle;
                    break;
                }
                end -= cycle;
                EmitBetween(m, 0f, MathF.Min(end, cycle));
            }
            _time = end;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    // Particles born inside the step are aged by the part of the step after their birth, so counts and lifetimes
    // do not depend on the frame length.
    void EmitBetween(in Matrix4x4 m, float from, float to)
    {
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.time >= from && burst.time < to)
                for (var k = 0; k < burst.count && _count < _capacity; k++) Spawn(m, to - burst.time);
        }
        if (emissionRate <= 0f) return;
        var interval = 1f / emissionRate;
        // _rateCarry is the time since the last particle of the rate.
        var t = from - _rateCarry;
        while (t + interval <= to + 1e-6f)
        {
            t += interval;
            if (_count < _capacity) Spawn(m, MathF.Max(to - t, 0f));
        }
        _rateCarry = to - t;
    }

    void Spawn(in Matrix4x4 m, float age)
    {
        if (age >= startLifetime) return;
        var origin = new Vector3(m.M41, m.M42, m.M43);
        Vector3 offset, dir;
        switch (shape)
        {
            case ParticleShape.Point:
                offset = Vector3.Zero;
                dir = RandomDirection();
                break;
            case ParticleShape.Sphere:
                dir = RandomDirection();
                offset = dir * shapeRadius * MathF.Cbrt(NextFloat());
                break;
            default:
                var forward = Collider.Unit(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ);
                var right = Collider.Unit(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX);
                var up = Vector3.Cross(forward, right);
                var spin = NextFloat() * MathF.Tau;
                var ring = MathF.Sqrt(NextFloat());
                var radial = right * MathF.Cos(spin) + up * MathF.Sin(spin);
                offset = radial * shapeRadius * ring;
                var tilt = shapeAngle * MathF.PI / 180f * ring;
                dir = forward * MathF.Cos(tilt) + radial * MathF.Sin(tilt);
                break;
        }
        var velocity = dir * startSpeed;
        var fall = Gravity * gravityModifier * age;
        _particles[_count++] = new Particle
        {
            position = origin + offset + (velocity + fall * 0.5f) * age,
            velocity = velocity + fall,
            remainingLifetime = startLifetime - age,
            startLifetime = startLifetime,
            startSize = startSize,
            startColor = startColor,
        };
    }

    Vector3 RandomDirection()
    {
        var z = NextFloat() * 2f - 1f;
        var a = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    float NextFloat()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    protected internal override void OnEngineEnable()
    {
        // The buffer comes with joining, so a system kept switched off for later (a pooled effect) allocates
        // nothing when it plays.
        EnsureBuffer();
        ParticleSimulationSystem.For(gameObject._runtime).Members.Join(this);
        if (playOnAwake && !_playing) Play();
    }

    protected internal override void OnEngineDisable()
    {
        if (!gameObject.activeInHierarchy)
        {
            Stop();
            Clear();
        }
        gameObject._runtime.GetSystem<ParticleSimulationSystem>()?.Members.Leave(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        ((ISystemMember)this).IsListed = ((ISystemMember)this).IsMember = false;
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = _emitting = false;
    }
}

/// <summary>Steps every live particle system once a frame, after the animators.</summary>
public sealed class ParticleSimulationSystem : EngineSystem
{
    internal readonly MemberList<ParticleSystem> Members = new();

    public static ParticleSimulationSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<ParticleSimulationSystem>() ?? runtime.AddSystem(new ParticleSimulationSystem());
    }

    public override FramePhases Phases => FramePhases.AfterUpdate;

    public override int Order => 200;

    public int SystemCount => Members.Count;

    static readonly Action<ParticleSystem, float> StepOne = static (p, dt) => p.Simulate(dt);

    protected internal override void Run(FramePhase phase) => Members.Step(Runtime!.DeltaTime, StepOne);

    protected internal override void OnDetached() => Members.Clear();
}
