/*
 * Checks the JXUtil helpers that act on live game objects: removing children and calling a method
 * by its name. Both need an engine world, which the HeadlessHost field sets up before a test body
 * runs and Dispose takes down after it.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.data;

/// <summary>
/// Counts calls, so a test can tell a message delivered once from one delivered twice or not at
/// all.
/// </summary>
public sealed class Mailbox : ScriptBehaviour
{
    public int Opened;
    public void Open() => Opened++;
}

public sealed class JXUtilEngineTests : IDisposable
{
    readonly HeadlessHost _host = new();

    [Fact]
    public void Deleting_children_empties_the_list_within_the_frame()
    {
        var grid = new GameObject("Grid");
        var children = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("Row" + i);
            child.transform.SetParent(grid.transform);
            new GameObject("Cell").transform.SetParent(child.transform);
            children.Add(child);
        }

        JXUtil.DeleteChildGameObj(grid);

        // No frame is advanced between the call and these checks, so children that were merely
        // queued for removal would fail them.
        Assert.Equal(0, grid.transform.childCount);
        Assert.All(children, c => Assert.False(c.Alive()));
        Assert.True(grid.Alive());
        JXUtil.DeleteChildGameObj(null);
    }

    [Fact]
    public void Sending_a_message_reaches_the_components_and_ignores_what_is_absent()
    {
        using var log = Log.Capture();
        var box = new GameObject("Box").AddComponent<Mailbox>();

        // A game object and a component are both accepted as target, which gives the two counted
        // calls. The empty, null and unknown names and the null target must neither throw nor log.
        JXUtil.SendMessageToObj(box.gameObject, "Open");
        JXUtil.SendMessageToObj(box, "Open");
        JXUtil.SendMessageToObj(box.gameObject, "");
        JXUtil.SendMessageToObj(box.gameObject, null);
        JXUtil.SendMessageToObj(box.gameObject, "Missing");
        JXUtil.SendMessageToObj(null, "Open");

        Assert.Equal(2, box.Opened);
        Assert.Empty(log.Lines);
    }

    public void Dispose() => _host.Dispose();
}
