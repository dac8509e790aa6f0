/*
 * Checks navigation on small maps drawn as text: baking the grid, planning and smoothing paths,
 * placing agents, pausing them and keeping them apart. Surface() turns rows of characters into a
 * baked grid and Agent() puts a configured agent on it. Most tests then set a destination and step
 * the host, often through Walk(), which returns every position passed so that the whole route can
 * be checked. Distances follow from speed × Frame per step, so expected positions are worked out
 * from that.
 */
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class NavigationTests : EngineTest
{
    /// <summary>
    /// Seconds per step: an agent at speed 2 covers 0.1 units in each one.
    /// </summary>
    const float Frame = 0.05f;

    public NavigationTests() : base(Frame) { }

    // Rows from z = 0 upwards; '#' is unwalkable. Cells of 1 unit from the origin.
    static NavMeshSurface Surface(params string[] rows)
    {
        // The first string is the row at z = 0, so a map reads upside down compared with z
        // pointing up. Width comes from the first row, and no row may be shorter. Flags are stored
        // row by row: with a width of 10, a '#' at x = 5 in the second row clears flags[15].
        var go = new GameObject("Ground");
        var s = go.AddComponent<NavMeshSurface>();
        var w = rows[0].Length;
        var flags = new bool[w * rows.Length];
        for (var z = 0; z < rows.Length; z++)
            for (var x = 0; x < w; x++) flags[z * w + x] = rows[z][x] != '#';
        s.SetWalkFlags(w, rows.Length, 1f, flags);
        s.BuildNavMesh();
        return s;
    }

    static NavMeshAgent Agent(string name, Vector3 at, float speed = 2f, float radius = 0.3f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.radius = radius;
        // Comes after the radius is set, because an agent looks for a place on the surface only as
        // far as its radius.
        a.Place();
        return a;
    }

    /// <summary>
    /// Floor instead of a plain cast: -0.5 must become cell -1, outside the grid, while a cast
    /// would give cell 0.
    /// </summary>
    static bool Walkable(NavMeshSurface s, Vector3 p) => s.IsCellWalkable((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z));

    /// <summary>Steps until the agent stops moving (or the limit), checking every position on the way.</summary>
    List<Vector3> Walk(NavMeshAgent agent, int maxSteps = 400)
    {
        var trail = new List<Vector3> { agent.transform.position };
        for (var i = 0; i < maxSteps; i++)
        {
            Host.Step();
            trail.Add(agent.transform.position);
            // Compares positions five steps apart, so one slow step does not end the walk. The i >
            // 5 test gives the agent time to set off and makes sure that the trail is long enough
            // for ^6.
            if (i > 5 && Vector3.Distance(trail[^1], trail[^6]) < 1e-4f) break;
        }
        return trail;
    }

    public static TheoryData<int, int, bool> BakeCases => new()
    {
        { 0, 0, true },
        { 3, 0, false },  // a flag says no
        { 1, 2, false },  // under the prop on an obstacle layer
        { 2, 2, false },  // the prop spans two cells
        { 4, 2, true },   // a prop on another layer blocks nothing
        { 1, 1, true },   // the prop stands clear of this cell
        { -1, 0, false }, // outside the grid
        { 5, 3, false },
    };

    [Theory]
    [MemberData(nameof(BakeCases))]
    public void The_bake_takes_the_walk_flags_and_the_obstacle_props(int x, int z, bool walkable)
    {
        var prop = new GameObject("Prop") { Layer = 8 };
        prop.transform.position = new Vector3(2f, 0.5f, 2.5f);
        // Centred on (2, 2.5), the box covers x from 1.2 to 2.8 and z from 2.1 to 2.9, which
        // touches cells 1 and 2 of row 2 and leaves row 1 free.
        prop.AddComponent<BoxCollider>().size = new Vector3(1.6f, 1f, 0.8f);
        prop.AddComponent<Rigidbody>().isKinematic = true;
        var other = new GameObject("Decor") { Layer = 3 };
        other.transform.position = new Vector3(4.5f, 0.5f, 2.5f);
        other.AddComponent<BoxCollider>();
        var s = Surface(
            "...#.",
            ".....",
            ".....",
            ".....");
        s.obstacleLayers = 1 << 8;
        // Surface() has already baked once with the default layers, so the new mask counts only
        // after another bake.
        s.BuildNavMesh();
        Assert.Equal(walkable, s.IsCellWalkable(x, z));
    }

    [Fact]
    public void A_rebake_sees_a_prop_that_moved()
    {
        var prop = new GameObject("Prop") { Layer = 8 };
        prop.transform.position = new Vector3(0.5f, 0.5f, 0.5f);
        prop.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1f, 0.5f);
        var s = Surface("...");
        s.obstacleLayers = 1 << 8;
        s.BuildNavMesh();
        Assert.False(s.IsCellWalkable(0, 0));
        // The box is half a unit wide and fits inside one cell, first cell 0 and then cell 2. The
        // second bake must also free the cell that the first one blocked.
        prop.transform.position = new Vector3(2.5f, 0.5f, 0.5f);
        s.BuildNavMesh();
        Assert.True(s.IsCellWalkable(0, 0));
        Assert.False(s.IsCellWalkable(2, 0));
    }

    [Fact]
    public void An_agent_walks_around_a_wall_and_arrives()
    {
        var s = Surface(
            "..........",
            ".....#....",
            ".....#....",
            ".....#....",
            ".....#....",
            "..........");
        // Start and goal lie on the same row on either side of the wall, which leaves only the
        // rows z = 0 and z = 5 open.
        var a = Agent("Unit", new Vector3(2.5f, 0, 2.5f));
        Assert.True(a.SetDestination(new Vector3(8.5f, 0, 2.5f)));
        var trail = Walk(a);
        Assert.All(trail, p => Assert.True(Walkable(s, p), "stood on an unwalkable cell at " + p));
        Assert.True(Vector3.Distance(trail[^1], new Vector3(8.5f, 0, 2.5f)) < 0.05f, "ended at " + trail[^1]);
        // Around the wall's end, not through it: the path went past z ≥ 5 or z < 1.
        Assert.Contains(trail, p => p.Z >= 5f || p.Z < 1f);
        // Smoothed: far fewer corners than cells, so the walk is about as short as the way around.
        var length = 0f;
        for (var i = 1; i < trail.Count; i++) length += Vector3.Distance(trail[i - 1], trail[i]);
        // Straight through the wall would be 6 units. The shortest way round, past the corners (5,
        // 1) and (6, 1), is about 6.83, while going at right angles along cell centres would take
        // 10, so the upper limit fails an unsmoothed path.
        Assert.InRange(length, 6.3f, 8.5f);
    }

    [Fact]
    public void An_agent_never_cuts_the_corner_of_an_unwalkable_cell()
    {
        Surface(
            ".#.",
            "...",
            "...");
        var a = Agent("Unit", new Vector3(0.5f, 0, 0.5f), radius: 0.3f);
        a.SetDestination(new Vector3(2.5f, 0, 0.5f));
        var trail = Walk(a);
        Assert.True(Vector3.Distance(trail[^1], new Vector3(2.5f, 0, 0.5f)) < 0.05f);
        foreach (var p in trail)
        {
            // Distance from the agent's centre to the blocked square [1, 2] × [0, 1].
            var dx = MathF.Max(MathF.Max(1f - p.X, p.X - 2f), 0f);
            // The blocked cell starts at the grid's edge, z = 0, so only the side above z = 1
            // counts. At (0.8, 1.1) the gaps are 0.2 and 0.1, a distance of about 0.22, which
            // would fail; 0.29 allows 0.01 below the radius.
            var dz = MathF.Max(p.Z - 1f, 0f);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.29f, "brushed the blocked cell at " + p);
        }
    }

    [Fact]
    public void An_unreachable_destination_takes_the_agent_as_near_as_it_can_and_stops()
    {
        Surface(
            "...#...",
            "...#...",
            "...#...");
        var a = Agent("Unit", new Vector3(0.5f, 0, 1.5f));
        // Returns true although a full column of '#' cuts the goal off: the request is accepted
        // and the agent goes to the nearest reachable point.
        Assert.True(a.SetDestination(new Vector3(6.5f, 0, 1.5f)));
        var trail = Walk(a);
        // 2.5 is the centre of the last free cell before the wall, in the goal's own row.
        Assert.Equal(2.5f, trail[^1].X, 2);
        Assert.Equal(1.5f, trail[^1].Z, 2);
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    /// <summary>
    /// The blocked cell covers x from 2 to 3. From 2.2 the free side is 0.2 away, within the radius
    /// of 0.3, so the agent lands just inside at 1.99. From 2.5 both sides are 0.5 away and it
    /// stays put. From 2.4 with radius 0.6 it takes the nearer left side, and -3 is too far from
    /// the grid.
    /// </summary>
    public static TheoryData<float, float, float, bool, float, float> PlacementCases => new()
    {
        // start x, z, radius → on the surface, placed x, z
        { 0.5f, 0.5f, 0.3f, true, 0.5f, 0.5f },
        { 2.2f, 0.5f, 0.3f, true, 1.99f, 0.5f },
        { 2.5f, 0.5f, 0.3f, false, 2.5f, 0.5f },
        { 2.4f, 0.5f, 0.6f, true, 1.99f, 0.5f },
        { -3f, 0.5f, 0.5f, false, -3f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void An_agent_is_placed_within_its_radius_or_stays_off_the_surface(float x, float z, float radius, bool onSurface, float px, float pz)
    {
        Surface("..#..");
        var go = new GameObject("Unit");
        // The height of 3 is larger than every radius in the cases, so the reach must be measured
        // on the ground plane only.
        go.transform.position = new Vector3(x, 3f, z);
        var a = go.AddComponent<NavMeshAgent>();
        a.radius = radius;
        // Switching off and on makes the agent look for its place again, now with the radius set
        // above.
        a.enabled = false;
        a.enabled = true;
        Assert.Equal(onSurface, a.isOnNavMesh);
        Assert.Equal(onSurface, a.SetDestination(new Vector3(1.2f, 0, 0.5f)));
        var before = go.transform.position;
        Assert.Equal(px, before.X, 2);
        Assert.Equal(pz, before.Z, 2);
        Host.Step(10);
        // An agent off the surface must not move at all, hence the exact comparison.
        Assert.Equal(onSurface, go.transform.position != before);
    }

    [Fact]
    public void A_stopped_agent_waits_and_resumes()
    {
        Surface("..........");
        var a = Agent("Unit", new Vector3(0.5f, 0, 0.5f));
        a.SetDestination(new Vector3(9.5f, 0, 0.5f));
        Host.Step(5);
        var x = a.transform.position.X;
        // Five steps of 0.1 from 0.5 give 1.0, so the agent moves at full speed from its first
        // step.
        Assert.Equal(0.5f + 5 * 2f * Frame, x, 3);
        a.isStopped = true;
        Host.Step(5);
        Assert.Equal(x, a.transform.position.X);
        Assert.Equal(Vector3.Zero, a.velocity);
        // No new destination is set, so the old one must have outlived the stop.
        a.isStopped = false;
        Host.Step(5);
        Assert.Equal(x + 5 * 2f * Frame, a.transform.position.X, 3);
    }

    [Fact]
    public void A_stopped_time_source_freezes_every_agent()
    {
        Surface("..........");
        var clock = 1f;
        // The lambda reads clock at each call, so changing the variable later changes the time
        // agents see while the host steps as before.
        NavigationSystem.For(Host.Runtime).TimeSource = () => clock * Frame;
        var a = Agent("Unit", new Vector3(0.5f, 0, 0.5f));
        a.SetDestination(new Vector3(9.5f, 0, 0.5f));
        Host.Step(2);
        var x = a.transform.position.X;
        clock = 0f;
        Host.Step(10);
        Assert.Equal(x, a.transform.position.X);
        clock = 0.5f;
        Host.Step(2);
        // At half time, two steps cover 2 × 2 × 0.05 × 0.5 = 0.1 units.
        Assert.Equal(x + 2 * 2f * Frame * 0.5f, a.transform.position.X, 3);
    }

    [Fact]
    public void A_destination_moving_into_another_cell_replans()
    {
        Surface(
            ".......",
            ".#####.",
            ".......");
        var a = Agent("Unit", new Vector3(0.5f, 0, 0.5f));
        a.SetDestination(new Vector3(6.5f, 0, 0.5f));
        Host.Step(10);
        // The agent has gone about one unit to the right, and the new goal lies beyond the wall,
        // so it has to turn back and use the gap at x = 0.
        a.SetDestination(new Vector3(0.5f, 0, 2.5f));
        var trail = Walk(a);
        Assert.True(Vector3.Distance(trail[^1], new Vector3(0.5f, 0, 2.5f)) < 0.05f, "ended at " + trail[^1]);
    }

    [Fact]
    public void A_crowd_of_fifty_around_one_target_keeps_its_spacing()
    {
        var rows = Enumerable.Repeat(new string('.', 30), 30).ToArray();
        var s = Surface(rows);
        // A fixed seed gives the same starting points on every run.
        var random = new Random(7);
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 50; i++)
        {
            var a = Agent("U" + i, new Vector3(random.NextSingle() * 30f, 0, random.NextSingle() * 30f), speed: 3f, radius: 0.4f);
            agents.Add(a);
        }
        var target = new Vector3(15f, 0, 15f);
        // 300 steps at speed 3 allow 45 units of travel, well over the 21.2 from a corner to the
        // middle.
        for (var step = 0; step < 300; step++)
        {
            // Setting the same target again before each step must not keep the agents from getting
            // there.
            foreach (var a in agents) a.SetDestination(target);
            Host.Step();
        }
        var nearest = float.MaxValue;
        for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
                nearest = MathF.Min(nearest, Vector3.Distance(agents[i].transform.position, agents[j].transform.position));
        // Two radii add up to 0.8, so the check lets neighbours overlap by 0.1.
        Assert.True(nearest >= 0.7f, "two agents came within " + nearest);
        var spread = agents.Max(a => Vector3.Distance(a.transform.position, target));
        // Fifty circles of radius 0.4 have the area of one with radius √50 × 0.4 ≈ 2.8. The limits
        // lie on both sides of that, failing a crowd that collapses as well as one that never
        // gathers.
        Assert.InRange(spread, 1.5f, 6f);
        Assert.All(agents, a => Assert.True(Walkable(s, a.transform.position)));
    }

    [Fact]
    public void Separation_never_pushes_an_agent_onto_an_unwalkable_cell()
    {
        var s = Surface(
            "#####",
            "#...#",
            "#####");
        var agents = new List<NavMeshAgent>();
        // Six agents 0.9 wide start on one spot in a strip three cells long and one deep. They
        // cannot all be spaced out there, so separation keeps pressing them against the walls.
        for (var i = 0; i < 6; i++) agents.Add(Agent("U" + i, new Vector3(2.5f, 0, 1.5f), radius: 0.45f));
        foreach (var a in agents) a.SetDestination(new Vector3(2.5f, 0, 1.5f));
        Host.Step(60);
        Assert.All(agents, a => Assert.True(Walkable(s, a.transform.position), "pushed to " + a.transform.position));
    }

    [Fact]
    public void Without_a_surface_an_agent_is_off_it_and_a_withdrawn_surface_takes_agents_off()
    {
        var a = Agent("Unit", new Vector3(0.5f, 0, 0.5f));
        Assert.False(a.isOnNavMesh);
        var s = Surface("...");
        // Place() ran before there was a surface, so baking one has to pick up the waiting agent.
        Assert.True(a.isOnNavMesh);
        s.enabled = false;
        Assert.False(a.isOnNavMesh);
        // Once off the surface, the agent refuses a destination and returns false.
        Assert.False(a.SetDestination(new Vector3(2.5f, 0, 0.5f)));
    }
}
