using System.Numerics;
using Vesk.Engine;

/// <summary>The table's settings on an effect instance. A one-shot particle effect leaves play after its particle
/// system's duration and start lifetime, in engine seconds: back to the library that made it, or destroyed.</summary>
public class Effect : ScriptBehaviour
{
    public bool loop;
    public bool followDead;
    public bool overLap;
    public int id;
    public float lifeTime;

    // The library that keeps this one-shot for reuse, and the id it is kept under.
    internal EffectCellResorcesLoader? keeper;
    internal int key;

    float _endsAt = float.PositiveInfinity;

    protected override void Start() => Arm();

    /// <summary>Starts the one-shot's time in play from now.</summary>
    internal void Arm()
    {
        _endsAt = float.PositiveInfinity;
        if (loop || GetComponent<ParticleSystem>() is not { } particles) return;
        var life = particles.duration + particles.startLifetime;
        if (keeper == null) Destroy(gameObject, life);
        else _endsAt = Time.time + life;
    }

    protected override void Update()
    {
        if (Time.time < _endsAt) return;
        _endsAt = float.PositiveInfinity;
        keeper!.Keep(this);
    }
}

/// <summary>Pulls its particle system's particles into <see cref="target"/>, faster as their lives run out.</summary>
public class ParticleAttraction : ScriptBehaviour
{
    const float ArriveDistance = 0.2f;

    // One system is pulled at a time on a runtime's thread, so the systems of that thread share one buffer.
    [ThreadStatic] static Particle[]? t_particles;

    public Transform? target;

    ParticleSystem? _system;

    protected override void LateUpdate()
    {
        _system ??= GetComponent<ParticleSystem>();
        if (_system == null || target == null || !target.Alive()) return;
        var particles = t_particles ??= new Particle[1000];
        var count = _system.GetParticles(particles);
        var goal = target.position;
        transform.LookAt(goal);
        var dt = Time.deltaTime;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var to = goal - p.position;
            var direction = to.LengthSquared() > 0f ? Vector3.Normalize(to) : Vector3.Zero;
            p.position += direction * (_system.startSpeed / (p.remainingLifetime + 0.2f) + p.startLifetime) * dt;
            if (Vector3.Distance(p.position, goal) < ArriveDistance) p.remainingLifetime = 0f;
        }
        _system.SetParticles(particles, count);
    }
}

/// <summary>A burst of randomly placed, randomly sized clones of <see cref="fxDeadSkill"/> for 3 s, each living
/// <see cref="fxEndTime"/>; timed in engine frame time.</summary>
public class DeadSkill : ScriptBehaviour
{
    public const float BurstSeconds = 3f;

    public GameObject? fxDeadSkill;
    public float spawntime = 0.01f;
    public float fxScaleMin = 30f;
    public float fxScaleMax = 60f;
    public float fxEndTime = 1f;
    public float xPosMin = -10f;
    public float xPosMax = 10f;
    public float zPosMin = -10f;
    public float zPosMax = 10f;
    public float yPos = 1f;
    public float currentTime;

    /// <summary>Seeds the placement; 0 takes a fresh seed.</summary>
    public int randomSeed;

    Random? _random;

    protected override void Start() => Destroy(gameObject, BurstSeconds);

    protected override void Update()
    {
        currentTime += Time.deltaTime;
        if (currentTime <= spawntime) return;
        currentTime = 0f;
        if (fxDeadSkill == null || !fxDeadSkill.Alive()) return;
        _random ??= randomSeed != 0 ? new Random(randomSeed) : new Random();
        var offset = new Vector3(Between(xPosMin, xPosMax), yPos, Between(zPosMin, zPosMax));
        var clone = Instantiate(fxDeadSkill, transform.position + offset, fxDeadSkill.transform.rotation);
        clone.transform.localScale = new Vector3(Between(fxScaleMin, fxScaleMax));
        Destroy(clone, fxEndTime);
    }

    float Between(float lo, float hi) => lo + (float)_random!.NextDouble() * (hi - lo);
}

/// <summary>A missile falls from <see cref="spawnPoint"/>; below height 0 it bursts, and a second blast follows on the
/// ground <see cref="pEffectTime"/> later. Timed in engine frame time.</summary>
public class ItemDeadSkill : ScriptBehaviour
{
    public Transform? spawnPoint;
    public GameObject? fxMissile;
    public GameObject? fxItemExp01;
    public GameObject? fxItemExp02;
    public float pEffectTime = 5f;
    public float missileSpeed = 5f;

    public GameObject? missile;
    bool _firstDone;
    bool _secondDone;

    protected override void Start()
    {
        if (fxMissile == null || spawnPoint == null) return;
        missile = Instantiate(fxMissile, spawnPoint.position, fxMissile.transform.rotation);
    }

    protected override void Update()
    {
        if (missile == null || !missile.Alive()) return;
        missile.transform.Translate(-Vector3.UnitY * missileSpeed * Time.deltaTime, Space.Self);
        if (missile.transform.position.Y >= 0f || _firstDone) return;
        _firstDone = true;
        if (fxItemExp01 != null)
        {
            var blast = Instantiate(fxItemExp01, missile.transform.position, fxItemExp01.transform.rotation);
            blast.AddComponent<Effect>();
        }
        missile.SetActive(false);
        Invoke(SecondBlast, pEffectTime);
    }

    void SecondBlast()
    {
        if (_secondDone) return;
        _secondDone = true;
        if (fxItemExp02 == null) return;
        var at = spawnPoint != null ? spawnPoint.position : transform.position;
        // Like the first blast it removes itself when done; otherwise every bomb would leave one behind.
        Instantiate(fxItemExp02, new Vector3(at.X, 0f, at.Z), fxItemExp02.transform.rotation).AddComponent<Effect>();
    }

    // The spent missile belongs to this skill and goes with it.
    protected override void OnDestroy()
    {
        if (missile != null && missile.Alive()) Destroy(missile);
    }
}
