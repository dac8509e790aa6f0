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

public class SendMessageTests : EngineTest
{
    [Fact]
    public void Message_reaches_every_component_that_has_the_method()
    {
        using var log = Log.Capture();
        var go = Make("Receiver");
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
        go.SendMessage("OnReply", 1);
        Assert.Empty(taker.Got);
    }
}
