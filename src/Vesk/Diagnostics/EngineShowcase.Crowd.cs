using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Diagnostics;

/// <summary>
/// The showcase's moving world: props turned into obstacles, the ground baked into a navigation surface, a crowd of
/// walkers on animators chasing ahead of the column around the props with their walk poses, one of them hit until it
/// falls and bursts, a trigger zone that bursts whenever a walker passes, and a looping fountain on a pillar.
/// </summary>
public static partial class EngineShowcase
{
    const int PropLayer = 8, WalkerLayer = 10;
    const int Walkers = 7;

    static void BuildCrowd(Transform leader, Look look)
    {
        var ground = GameObject.Find("Ground")!;
        ground.AddComponent<MeshCollider>().sharedMesh = ground.GetComponent<MeshFilter>()!.sharedMesh;
        foreach (var prop in GameObject.Find("Props")!.GetComponentsInChildren<MeshFilter>())
        {
            var go = prop.gameObject;
            go.Layer = PropLayer;
            go.AddComponent<BoxCollider>().size = prop.sharedMesh!.bounds.size;
            go.AddComponent<Rigidbody>().isKinematic = true;
        }
        var surface = ground.AddComponent<NavMeshSurface>();
        var flags = new bool[Cells * Cells];
        for (var z = 0; z < Cells; z++)
            for (var x = 0; x < Cells; x++)
                flags[z * Cells + x] = TileAt(x, z) != Stone;
        surface.SetWalkFlags(Cells, Cells, CellSize, flags);
        surface.obstacleLayers = 1 << PropLayer;
        surface.obstacleHeight = 3f;
        surface.BuildNavMesh();

        var controller = WalkerController();
        var crowd = new GameObject("Crowd");
        var start = leader.GetComponent<PathWalker>()?.Offset ?? 0f;
        for (var i = 0; i < Walkers; i++)
        {
            var walker = Walker("Walker" + i, look, controller, crowd.transform);
            // Spread along the loop ahead of the column, where the camera looks.
            var (at, along) = PathWalker.PointOnLoop((start + 5f + i * 1.6f) % PathWalker.LoopLength);
            walker.transform.position = at + new Vector3(along.Z, 0, -along.X) * ((i % 3 - 1) * 1.2f);
            var agent = walker.AddComponent<NavMeshAgent>();
            agent.Warp(walker.transform.position);
            agent.speed = 3.6f;
            agent.radius = 0.5f;
            var chase = walker.AddComponent<Chaser>();
            chase.Target = leader;
            chase.Ahead = 6.5f + i / 3 * 1.8f;
            chase.Lane = 2f + i % 3 * 1.7f;
            if (i == 2) walker.AddComponent<HitUntilDown>().Respawn = leader;
        }

        // A ring on the loop that bursts whenever a walker passes through it.
        var zone = new GameObject("BurstZone");
        // On the loop where the crowd passes about 5 s in.
        zone.transform.position = new Vector3(5f * CellSize, 0.8f, 41f);
        var ring = zone.AddComponent<SphereCollider>();
        ring.radius = 1.6f;
        ring.isTrigger = true;
        var zoneFx = Burst(zone, new Color(120, 220, 255), 60);
        zone.AddComponent<BurstOnEnter>().Effect = zoneFx;

        // A fountain of sparks on every pillar's orb.
        foreach (var orb in GameObject.Find("Props")!.GetComponentsInChildren<MeshFilter>())
        {
            if (orb.Name != "Orb") continue;
            var fountain = new GameObject("Fountain");
            fountain.transform.position = orb.transform.position + new Vector3(0, 0.6f, 0);
            // Turned so the cone's axis (+z) points up.
            fountain.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            var fx = fountain.AddComponent<ParticleSystem>();
            fx.shape = ParticleShape.Cone;
            fx.shapeAngle = 20f;
            fx.shapeRadius = 0.2f;
            fx.emissionRate = 40f;
            fx.startSpeed = 4f;
            fx.startLifetime = 1.4f;
            fx.startSize = 0.22f;
            fx.gravityModifier = 0.5f;
            fx.startColor = new Color(255, 230, 120);
            fx.useColorOverLifetime = true;
            fx.colorOverLifetimeEnd = new Color(255, 120, 40, 0);
            fx.randomSeed = 5;
            fountain.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material { name = "Sparks", renderQueue = Material.TransparentQueue };
        }
    }

    static GameObject Walker(string name, Look look, AnimatorController controller, Transform parent)
    {
        var walker = new GameObject(name) { Layer = WalkerLayer };
        walker.transform.SetParent(parent);
        var body = Child(walker, "Body");
        body.transform.localPosition = new Vector3(0, 1f, 0);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        (skin.sharedMesh, skin.sharedMaterial) = (look.WalkerBody, look.Walker);
        var head = Child(body, "Head");
        head.transform.localPosition = new Vector3(0, 0.78f, 0);
        head.AddComponent<MeshFilter>().sharedMesh = look.WalkerHeadMesh;
        head.AddComponent<MeshRenderer>().sharedMaterial = look.WalkerHead;
        foreach (var side in new[] { -1, 1 })
        {
            var hip = Child(walker, side < 0 ? "LeftHip" : "RightHip");
            hip.transform.localPosition = new Vector3(side * 0.17f, 0.58f, 0);
            var leg = Child(hip, "Leg");
            leg.transform.localPosition = new Vector3(0, -0.29f, 0);
            leg.AddComponent<MeshFilter>().sharedMesh = look.WalkerLeg;
            leg.AddComponent<MeshRenderer>().sharedMaterial = look.Walker;
        }
        var capsule = walker.AddComponent<CapsuleCollider>();
        (capsule.center, capsule.radius, capsule.height) = (new Vector3(0, 0.9f, 0), 0.45f, 1.8f);
        walker.AddComponent<Rigidbody>().isKinematic = true;
        walker.AddComponent<Animator>().runtimeAnimatorController = controller;
        walker.AddComponent<WalkerPose>();
        return walker;
    }

    internal static ParticleSystem Burst(GameObject on, Color color, int capacity)
    {
        var fx = on.AddComponent<ParticleSystem>();
        fx.playOnAwake = false;
        fx.loop = false;
        fx.emissionRate = 0f;
        fx.shape = ParticleShape.Sphere;
        fx.shapeRadius = 0.3f;
        fx.startSpeed = 2.5f;
        fx.startLifetime = 1.2f;
        fx.startSize = 0.4f;
        fx.gravityModifier = 0.6f;
        fx.startColor = color;
        fx.useColorOverLifetime = true;
        fx.colorOverLifetimeEnd = new Color(255, 255, 255, 0);
        fx.maxParticles = capacity;
        fx.randomSeed = 9;
        on.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material { name = "Burst", renderQueue = Material.TransparentQueue };
        return fx;
    }

    /// <summary>Idle and run by "KeyState", a flinch on "OnHit" that recovers by itself, a fall on "OnDead" for good.</summary>
    static AnimatorController WalkerController()
    {
        var c = new AnimatorController("Walker");
        c.AddParameter("KeyState", AnimatorControllerParameterType.Int);
        c.AddParameter("OnHit", AnimatorControllerParameterType.Trigger);
        c.AddParameter("OnDead", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", PoseKind.Bob);
        var run = c.AddState("Run", PoseKind.Walk);
        var hit = c.AddState("Hit", PoseKind.Flinch);
        var dead = c.AddState("Dead", PoseKind.Fall);
        dead.isFinal = true;
        hit.AddStateMachineBehaviour<Recover>();
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.Equals, 1, "KeyState").duration = 0.15f;
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.Equals, 0, "KeyState").duration = 0.15f;
        hit.AddTransition(idle).AddCondition(AnimatorConditionMode.NotEqual, 4, "KeyState");
        c.AddAnyStateTransition(dead).AddCondition(AnimatorConditionMode.If, 0, "OnDead");
        var toHit = c.AddAnyStateTransition(hit);
        toHit.AddCondition(AnimatorConditionMode.If, 0, "OnHit");
        toHit.canTransitionToSelf = false;
        return c;
    }
}

/// <summary>Holds "KeyState" at 4 (pushed out) for a moment after a hit, then lets the walker go (the hit state
/// leaves as soon as the value is anything else).</summary>
public sealed class Recover : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetInteger("KeyState", 4);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.time > 0.3f) animator.SetInteger("KeyState", 0);
    }
}

/// <summary>Walks to a point ahead of its target and tells the animator whether it runs.</summary>
public sealed class Chaser : ScriptBehaviour
{
    public Transform? Target;
    public float Ahead;
    public float Lane;
    NavMeshAgent? _agent;
    Animator? _animator;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (Target == null || _agent == null || _animator == null || !_agent.isOnNavMesh) return;
        var facing = Target.rotation;
        _agent.SetDestination(Target.position + Vector3.Transform(new Vector3(Lane, 0, Ahead), facing));
        var key = _animator.GetInteger("KeyState");
        if (key == 4) return;
        var running = _agent.velocity.LengthSquared() > 0.04f ? 1 : 0;
        if (key != running) _animator.SetInteger("KeyState", running);
    }
}

/// <summary>Reads its animator's pose onto the walker's body and legs: a bob, a leg swing, a flinch, a fall.</summary>
public sealed class WalkerPose : ScriptBehaviour
{
    Animator? _animator;
    Transform? _body, _left, _right;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _body = transform.Find("Body");
        _left = transform.Find("LeftHip");
        _right = transform.Find("RightHip");
    }

    protected override void LateUpdate()
    {
        if (_animator == null || _body == null || _left == null || _right == null) return;
        var p = _animator.pose;
        var fall = p.fall * MathF.PI / 2;
        _body.localPosition = new Vector3(0, 1f + p.bob * 0.1f - p.fall * 0.55f, 0);
        _body.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fall) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -p.recoil * 0.45f);
        _left.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fall) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, p.legSwing * 0.7f);
        _right.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fall) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -p.legSwing * 0.7f);
    }
}

/// <summary>Hits its walker with a spray of sparks and a red flash; the third hit fells it with a larger burst,
/// and a little later it gets up again near the column.</summary>
public sealed class HitUntilDown : ScriptBehaviour
{
    public Transform? Respawn;
    ParticleSystem? _fx;
    Animator? _animator;
    Renderer? _skin;
    Color _color;
    // A hit every 0.62 s, down for 1 s: the first fall and rising happen within the scene's first 3 s (so
    // their one-time costs are behind a warm-up), the second fall shows about 5 s in.
    const float HitEvery = 0.62f, DownFor = 1f;
    float _clock, _flash;
    int _hits;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _skin = transform.Find("Body")?.GetComponent<Renderer>();
        if (_skin != null) _color = _skin.sharedMaterial!.color;
        var sparks = new GameObject("HitSparks");
        sparks.transform.SetParent(transform);
        sparks.transform.localPosition = new Vector3(0, 1.1f, 0);
        _fx = EngineShowcase.Burst(sparks, new Color(255, 90, 60), 80);
    }

    protected override void Update()
    {
        if (_animator == null || _fx == null) return;
        _clock += Time.deltaTime;
        _flash -= Time.deltaTime;
        if (_skin != null) _skin.material.color = _flash > 0 ? Color.Red : _color;
        if (_hits < 3 && _clock >= HitEvery)
        {
            _clock = 0;
            _hits++;
            _flash = 0.25f;
            _fx.Emit(_hits < 3 ? 14 : 60);
            _animator.SetTrigger(_hits < 3 ? "OnHit" : "OnDead");
            if (_hits == 3) GetComponent<NavMeshAgent>()!.isStopped = true;
        }
        else if (_hits >= 3 && _clock >= DownFor)
        {
            // Up again: switched off and on, the animator starts over in its entry state.
            _clock = 0;
            _hits = 0;
            gameObject.SetActive(false);
            if (Respawn != null) transform.position = Respawn.position + Vector3.Transform(new Vector3(5.4f, 0, 6.5f), Respawn.rotation);
            gameObject.SetActive(true);
            var agent = GetComponent<NavMeshAgent>()!;
            agent.isStopped = false;
            agent.Warp(transform.position);
        }
    }
}

/// <summary>Bursts its effect whenever something enters its trigger.</summary>
public sealed class BurstOnEnter : ScriptBehaviour
{
    public ParticleSystem? Effect;

    protected override void OnTriggerEnter(Collider other) => Effect?.Emit(30);
}
