/*
 * Builds a synthetic world in a headless runtime, then times fixed steps of it and counts the
 * bytes they allocate. Run lays the ground and props, bakes the navigation mesh over them, adds
 * the agents and flying triggers, and drives everything through a local Step that moves the
 * target, re-aims the agents and runs one frame. Warm-up steps come before the measured ones, and
 * the figures are printed rather than returned.
 */
using System.Diagnostics;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Bench;

/// <summary>
/// A stage's moving parts: 300 agents chasing a target that circles a 48 × 48 grid of 64-unit cells with props,
/// 500 trigger spheres flying among them, the ground as a mesh collider. One fixed step per frame; the cost of a
/// step (median and 99th percentile) and the bytes a steady step allocates (which must be 0).
/// </summary>
public static class WorldBench
{
    const int Size = 48;
    const float Cell = 64f;
    const int Agents = 300;
    const int Triggers = 500;
    const int Props = 80;
    const int WarmSteps = 300;
    const int MeasuredSteps = 600;

    /// <summary>
    /// Sits on each agent and counts trigger contacts from the moment the agent is made, warm-up
    /// included.
    /// </summary>
    sealed class Counter : ScriptBehaviour
    {
        public int Enters, Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    sealed class Flyer : ScriptBehaviour
    {
        public Vector3 Velocity;

        protected override void FixedUpdate()
        {
            // At 240 units a second and 0.02 s a step, a flyer moves 4.8 units, less than its own
            // radius of 6, so it does not skip over an agent between steps.
            var p = transform.localPosition + Velocity * Time.deltaTime;
            // Bounce off the edges of the map.
            if (p.X < 0 || p.X > Size * Cell) Velocity.X = -Velocity.X;
            if (p.Z < 0 || p.Z > Size * Cell) Velocity.Z = -Velocity.Z;
            // The overshot position is stored as it is. With equal steps the next one undoes the
            // overshoot: from X = 3070, +4.8 gives 3074.8, past 3072, so X turns and the next step
            // is back at 3070.
            transform.localPosition = p;
        }
    }

    public static void Run()
    {
        Log.WriteToStandardError = false;
        var clock = new ManualClock();
        var runtime = new EngineRuntime(clock, new NullRenderer(), new ScriptedInput());
        // The fixed seed gives the same props, agents and flight directions on each run, so
        // figures can be compared. Adding or reordering a draw changes everything placed after it.
        var random = new Random(1234);

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().sharedMesh = ProceduralMesh.QuadGrid(Size, Size, Cell);
        var surface = ground.AddComponent<NavMeshSurface>();
        var flags = new bool[Size * Size];
        // Every cell is walkable, which leaves the props as the only obstacles.
        Array.Fill(flags, true);
        surface.SetWalkFlags(Size, Size, Cell, flags);
        // A bit mask, not a layer number: bit 8 matches the props' `Layer = 8`, and the two must
        // change together.
        surface.obstacleLayers = 1 << 8;
        surface.obstacleHeight = 64f;

        for (var i = 0; i < Props; i++)
        {
            var prop = new GameObject("Prop" + i) { Layer = 8 };
            // Next(4, 44) yields cells 4 to 43, so prop centres lie between 288 and 2784 and keep
            // clear of the map's edges at 0 and 3072.
            prop.transform.position = new Vector3((random.Next(4, Size - 4) + 0.5f) * Cell, 30f, (random.Next(4, Size - 4) + 0.5f) * Cell);
            prop.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI);
            prop.AddComponent<BoxCollider>().size = new Vector3(random.Next(40, 120), 60f, random.Next(40, 100));
            prop.AddComponent<Rigidbody>().isKinematic = true;
        }
        // Comes after the props are placed, since the bake has to find them on the obstacle layer.
        surface.BuildNavMesh();

        var hero = new GameObject("Hero") { Layer = 9 };
        hero.AddComponent<CapsuleCollider>().radius = 12f;

        var agents = new NavMeshAgent[Agents];
        for (var i = 0; i < Agents; i++)
        {
            var go = new GameObject("Enemy" + i) { Layer = 10 };
            go.transform.position = new Vector3(random.NextSingle() * Size * Cell, 0f, random.NextSingle() * Size * Cell);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 12f;
            capsule.height = 40f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<Counter>();
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 50f;
            agent.radius = 12f;
            agent.stoppingDistance = 20f;
            agents[i] = agent;
        }

        for (var i = 0; i < Triggers; i++)
        {
            var go = new GameObject("Bullet" + i) { Layer = 12 };
            go.transform.position = new Vector3(random.NextSingle() * Size * Cell, 10f, random.NextSingle() * Size * Cell);
            var sphere = go.AddComponent<SphereCollider>();
            sphere.radius = 6f;
            sphere.isTrigger = true;
            var angle = random.NextSingle() * MathF.Tau;
            go.AddComponent<Flyer>().Velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 240f;
        }

        const float step = 0.02f;
        var t = 0f;
        void Step()
        {
            // The target circles the middle of the map, crossing a cell about every half second.
            t += step;
            // The centre is 1536 and the radius 900, so the target stays between 636 and 2436 on
            // both axes. It moves at 0.2 × 900 = 180 units a second against the agents' 50, which
            // keeps the chase going.
            var target = new Vector3(Size * Cell / 2 + MathF.Cos(t * 0.2f) * 900f, 0f, Size * Cell / 2 + MathF.Sin(t * 0.2f) * 900f);
            hero.transform.position = target;
            // Sent on every step, so the cost of following a moving destination is part of each
            // sample.
            for (var i = 0; i < agents.Length; i++) agents[i].SetDestination(target);
            clock.Advance(step);
            runtime.RunFrame();
        }

        // Warm up by steps and by wall time, so the runtime's tiered compiler has finished with the code a re-plan runs.
        var warm = Stopwatch.StartNew();
        // Both conditions must be met: at least 300 steps and at least two seconds. A fast machine
        // takes more steps, so the target's place when measuring starts, and the total of enters,
        // vary between runs.
        for (var i = 0; i < WarmSteps || warm.Elapsed.TotalSeconds < 2.0; i++) Step();

        var ticks = new long[MeasuredSteps];
        // Read after `ticks` is allocated, so that array is not counted. The counter covers this
        // thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredSteps; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Samples.At indexes a sorted array: of 600 samples the median is index 300 and the 99th
        // percentile index 594.
        Array.Sort(ticks);

        var enters = 0;
        foreach (var a in agents) enters += a.GetComponent<Counter>()!.Enters;
        var physics = PhysicsSystem.For(runtime);
        Console.WriteLine($"world: {Agents} agents, {Triggers} trigger spheres, {Props} props on {Size} x {Size} cells, {physics.ColliderCount} colliders");
        Console.WriteLine($"world: median {Samples.Us(Samples.At(ticks, 0.5)):F0} us, p99 {Samples.Us(Samples.At(ticks, 0.99)):F0} us per step over {MeasuredSteps} steps");
        Console.WriteLine($"world: {allocated / (double)MeasuredSteps:F1} bytes allocated per steady step ({allocated} over {MeasuredSteps}); {enters} trigger enters on agents since the start");
        runtime.Dispose();
        if (allocated != 0) Console.WriteLine("world: FAIL steady steps must not allocate");
    }
}
