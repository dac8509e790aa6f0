/*
 * Tests the Singleton base class through three small components. Keeper reads its own Instance and
 * Helper's while it wakes, Helper records that it woke, and Board is the one placed in scenes.
 * Reading Instance may create a persistent object, adopt the single placed one, or replace several
 * placed ones, and the tests follow the result across scene loads, template building and two
 * runtimes. Each test has its own HeadlessHost, but the static counter and switch are shared and
 * reset in the constructor.
 */
using Vesk.Engine;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.data;

public sealed class Keeper : Singleton<Keeper>
{
    /// <summary>
    /// Static, so it adds up the wakes in all runtimes and reveals a second Keeper that nothing
    /// else refers to.
    /// </summary>
    public static int Awakes;
    public Helper? HelperSeenInAwake;
    public Keeper? SelfSeenInAwake;

    protected override void Awake()
    {
        Awakes++;
        // Must give back this very object, so the instance has to be known before Awake runs;
        // otherwise the read would create another.
        SelfSeenInAwake = Instance;
        HelperSeenInAwake = Helper.Instance;
    }
}

public sealed class Helper : Singleton<Helper>
{
    public bool Ready;
    protected override void Awake() => Ready = true;
}

/// <summary>A singleton as placed in a scene; it can be told to read its own Instance when it wakes.</summary>
public sealed class Board : Singleton<Board>
{
    /// <summary>
    /// Static because a replacement wakes inside the Instance read, before a test could set a field
    /// on it.
    /// </summary>
    public static bool ReadInstanceInAwake;
    public Board? SeenInAwake;

    protected override void Awake()
    {
        if (ReadInstanceInAwake) SeenInAwake = Instance;
    }
}

public sealed class SingletonTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public SingletonTests() => (Keeper.Awakes, Board.ReadInstanceInAwake) = (0, false);

    [Fact]
    public void First_read_creates_a_persistent_object_named_after_the_type()
    {
        var first = Keeper.Instance;
        Assert.Equal("Keeper", first.gameObject.Name);
        Assert.Equal(1, Keeper.Awakes);
        Assert.Same(first, first.SelfSeenInAwake);
        Assert.True(first.HelperSeenInAwake!.Ready); // a singleton reached from Awake is made first

        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        // The scene change is carried out by the step, not by LoadScene itself, so the checks have
        // to follow it.
        _host.Step();

        Assert.True(first.Alive());
        Assert.Same(first, Keeper.Instance);
        Assert.Equal(1, Keeper.Awakes);
    }

    [Fact]
    public void The_one_placed_instance_is_adopted_and_ends_with_its_scene()
    {
        SceneManager.Register("Home", () => new GameObject("Placed board").AddComponent<Board>());
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Home");
        _host.Step();

        var placed = Object.FindObjectOfType<Board>()!;
        Assert.Same(placed, Board.Instance);
        // The object was placed as "Placed board"; adopting it through Instance renames it after
        // the type. It does not become persistent, so it goes with its scene.
        Assert.Equal("Board", placed.gameObject.Name);
        Assert.False(placed.gameObject.IsPersistent);

        SceneManager.LoadScene("Other");
        _host.Step();
        Assert.False(placed.Alive());
        // With the placed board gone, the read creates a new one, and unlike the adopted board
        // this one is persistent.
        var fresh = Board.Instance;
        Assert.NotSame(placed, fresh);
        Assert.True(fresh.gameObject.IsPersistent);
    }

    [Fact]
    public void Two_placed_instances_are_reported_destroyed_and_replaced()
    {
        // Both wake while the switch is still off; otherwise A would read Instance before B
        // exists.
        var a = new GameObject("A").AddComponent<Board>();
        var b = new GameObject("B").AddComponent<Board>();
        using var log = Log.Capture();
        Board.ReadInstanceInAwake = true; // the replacement must not see the doomed pair from its Awake

        var chosen = Board.Instance;

        Assert.Equal("You have more than one Board in the scene. You only need 1, it's a singleton!", Assert.Single(log.Errors));
        Assert.NotSame(a, chosen);
        Assert.NotSame(b, chosen);
        Assert.Same(chosen, chosen.SeenInAwake);
        Assert.True(a.Alive()); // the destroy waits for the end of the frame
        _host.Step();
        Assert.False(a.gameObject.Alive());
        Assert.False(b.gameObject.Alive());
        Assert.True(chosen.Alive());
        Assert.Same(chosen, Board.Instance);
        Assert.Single(Object.FindObjectsOfType<Board>());
        // The later read of Instance returned the chosen board without reporting the pair a second
        // time.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void First_read_from_a_template_builder_still_makes_a_live_scene_instance()
    {
        // The keeper is first needed while a template is being built. It must still land in the
        // scene as a live object that Find can see, and not become part of the template.
        Templates.Register("Prefab/Badge", () =>
        {
            var keeper = Keeper.Instance;
            return new GameObject("Badge");
        });

        var badge = Templates.Instantiate("Prefab/Badge")!;

        var keeper = Keeper.Instance;
        Assert.Equal(1, Keeper.Awakes);
        Assert.True(keeper.HelperSeenInAwake!.Ready);
        Assert.Same(keeper.gameObject, GameObject.Find("Keeper"));
        Assert.Same(keeper.HelperSeenInAwake.gameObject, GameObject.Find("Helper"));
        Assert.True(keeper.gameObject.IsPersistent);
        Assert.NotNull(GameObject.Find(badge.Name));
    }

    [Fact]
    public void Each_runtime_has_its_own_instance_while_both_run()
    {
        var first = Keeper.Instance;
        // A new host becomes the current runtime, so the next read of Instance creates a second
        // Keeper there.
        using (var other = new HeadlessHost())
        {
            var second = Keeper.Instance;
            Assert.NotSame(first, second);
            Assert.Same(second.gameObject, GameObject.Find("Keeper"));

            _host.Runtime.MakeCurrent();
            Assert.Same(first, Keeper.Instance);
            other.Runtime.MakeCurrent();
            Assert.Same(second, Keeper.Instance);
        }
        // The disposed host was the current one, so the first runtime must be made current again
        // before Instance is read.
        _host.Runtime.MakeCurrent();
        Assert.Same(first, Keeper.Instance);
        // One wake for each runtime; switching back and forth created nothing new.
        Assert.Equal(2, Keeper.Awakes);
    }

    public void Dispose() => _host.Dispose();
}
