/*
 * Checks how SendMessage finds and calls a named method on the components of one object. The small
 * scripts are the receivers: two record the call, one throws, and one runs an action supplied by
 * the test, so that the object's components change while delivery is under way. Each test builds
 * an object, sends the message and compares what the receivers recorded, or what was logged, with
 * the expected result.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class ReplyTaker : ScriptBehaviour
{
    public readonly List<object?> Got = new();
    public void OnReply(int code) => Got.Add(code);
}

public sealed class QuietReplyTaker : ScriptBehaviour
{
    public int Calls;
    void OnReply() => Calls++;
}

public sealed class FailingReplyTaker : ScriptBehaviour
{
    public void OnReply(int code) => throw new InvalidOperationException("bad reply " + code);
}

/// <summary>Changes its object's components when the message reaches it.</summary>
public sealed class ReplyChanger : ScriptBehaviour
{
    public Action<ReplyChanger>? OnReplyDo;
    public void OnReply(int code) => OnReplyDo?.Invoke(this);
}

public class SendMessageTests : EngineTest
{
    /// <summary>
    /// In every row the object holds the changer, then `first`, then `second`, so
    /// GetComponents&lt;ReplyTaker&gt;()[0] is `first`. The last string names the takers that must
    /// have been reached.
    /// </summary>
    public static TheoryData<string, Action<ReplyChanger>, string> Changes => new()
    {
        // Whoever was there when the message was sent and is still there gets it once; a newcomer waits for the next.
        { "the handler destroys itself", c => Object.DestroyImmediate(c), "first second" },
        { "the handler destroys the next taker", c => Object.DestroyImmediate(c.GetComponents<ReplyTaker>()[0]), "second" },
        { "the handler adds a taker", c => c.gameObject.AddComponent<ReplyTaker>(), "first second" },
        { "the handler replaces the next taker", c => { Object.DestroyImmediate(c.GetComponents<ReplyTaker>()[0]); c.gameObject.AddComponent<ReplyTaker>(); }, "second" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Message_reaches_the_components_there_when_it_was_sent_despite_changes_made_by_a_handler(string change, Action<ReplyChanger> act, string expected)
    {
        _ = change;
        var go = Make("Receiver");
        go.AddComponent<ReplyChanger>().OnReplyDo = act;
        var first = go.AddComponent<ReplyTaker>();
        var second = go.AddComponent<ReplyTaker>();

        go.SendMessage("OnReply", 7);

        // A destroyed taker may be missing from GetComponents, so `first` and `second` are put
        // back in front and Distinct drops the repeats. Each receipt adds one word, so a double
        // delivery would read "first first second".
        var reached = new List<string>();
        foreach (var taker in go.GetComponents<ReplyTaker>().Prepend(second).Prepend(first).Distinct())
            for (var i = 0; i < taker.Got.Count; i++) reached.Add(taker == first ? "first" : taker == second ? "second" : "newcomer");
        Assert.Equal(expected, string.Join(" ", reached));
    }

    [Fact]
    public void Message_reaches_every_component_that_has_the_method()
    {
        using var log = Log.Capture();
        var go = Make("Receiver");
        // The throwing script is added ahead of the takers, so their receipts show that its
        // exception is logged and does not end the delivery.
        var failing = go.AddComponent<FailingReplyTaker>();
        var taker = go.AddComponent<ReplyTaker>();
        var quiet = go.AddComponent<QuietReplyTaker>();
        go.AddComponent<Probe>();

        go.SendMessage("OnReply", 7);

        Assert.Equal(new object?[] { 7 }, taker.Got);
        Assert.Equal(1, quiet.Calls); // a private parameterless method takes the message too
        var error = Assert.Single(log.Errors);
        Assert.Contains("FailingReplyTaker.OnReply", error);
        Assert.Contains("bad reply 7", error);
        Assert.True(failing.Alive());
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("")]
    public void Message_nobody_handles_does_nothing(string method)
    {
        using var log = Log.Capture();
        var go = Make("Receiver");
        var taker = go.AddComponent<ReplyTaker>();
        go.SendMessage(method, 1);
        go.SendMessage(method);
        Assert.Empty(taker.Got);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Message_to_a_destroyed_object_does_nothing()
    {
        var go = Make("Receiver");
        var taker = go.AddComponent<ReplyTaker>();
        Object.DestroyImmediate(go);
        // The C# reference outlives the destroyed object, so the call itself must neither throw
        // nor reach the old taker.
        go.SendMessage("OnReply", 1);
        Assert.Empty(taker.Got);
    }
}
