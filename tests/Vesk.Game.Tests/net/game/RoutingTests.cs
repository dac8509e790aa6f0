/*
 * Checks where a reply ends up once its request has named an object. AskGold sends a request for a
 * ReplyProbe and ReplyGold later sends the answer by hand, so requests and replies can be
 * interleaved freely. A reply that reached the probe appears in its Got list; one that reached the
 * default handler changes PM's gold from the 100 set in the constructor. Each test therefore looks
 * at one or both of these traces.
 */
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Net.Game;

/// <summary>Which object a reply reaches: the one that asked while it lives, else the net manager's default handlers.</summary>
[Collection("net")]
public sealed class RoutingTests : GameNetTestBase
{
    public RoutingTests()
    {
        // Replies are sent by the tests themselves, so they can come after several requests.
        Game.Intercept = (f, _) => f.Is(11, 166) || f.Is(11, 167);
        ConnectGame();
        OpenThrottle();
        PM.m_User.m_nGold = 100;
    }

    static ReplyProbe Probe(string name) => new GameObject(name).AddComponent<ReplyProbe>();

    void AskGold(GameObject? asker, ushort shopId)
    {
        Assert.True(NM.Send_MENU_MINI_GOLD_BUY(asker, shopId));
        FramesOf(Game.Peer, 11, 166, Game.Peer.Frames.Count(f => f.Is(11, 166)) + 1);
        OpenThrottle();
    }

    /// <summary>Sends a honey-buy reply and waits until the client has handled it (a ping after it comes back).</summary>
    void ReplyGold(ushort shopId, int honey, PeerHead? head = null)
    {
        // The probe reads only the first two words, so shop 21 gives "gold 0 21". The default
        // handler takes the totals: honey into m_nGold and 5 into m_nCash.
        var body = new PeerBody().U16(0).U16(shopId).I32(honey).I32(5).ToArray();
        var pongs = Game.Pongs;
        GameConnection.Send(head is { } h ? PeerFrame.Build(h, body) : PeerFrame.Build(11, 166, body));
        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs > pongs), "the reply was not handled");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_live_object_gets_its_reply_shown_or_hidden_and_the_default_handler_does_not(bool shown)
    {
        var probe = Probe("Shop");
        AskGold(probe.gameObject, 21);
        // Hidden after asking, so the reply finds an inactive object that is still alive.
        probe.gameObject.SetActive(shown);
        ReplyGold(21, 900);
        Assert.Equal(["gold 0 21"], probe.Got);
        Assert.Equal(100, PM.m_User.m_nGold);
    }

    [Fact]
    public void Two_askers_of_one_id_leave_both_replies_to_the_later()
    {
        var first = Probe("A");
        var second = Probe("B");
        AskGold(first.gameObject, 1);
        AskGold(second.gameObject, 2);
        // The reply for shop 1 goes to the second probe as well, because the target is held per
        // message id and not per request.
        ReplyGold(1, 900);
        ReplyGold(2, 900);
        Assert.Empty(first.Got);
        Assert.Equal(["gold 0 1", "gold 0 2"], second.Got);
    }

    [Fact]
    public void A_request_without_an_object_keeps_the_earlier_target()
    {
        var probe = Probe("Shop");
        AskGold(probe.gameObject, 1);
        AskGold(null, 2);
        ReplyGold(2, 900);
        Assert.Equal(["gold 0 2"], probe.Got);
    }

    [Fact]
    public void When_the_asker_is_gone_the_default_handler_still_sets_the_totals()
    {
        var probe = Probe("Shop");
        AskGold(probe.gameObject, 1);
        Vesk.Engine.Object.Destroy(probe.gameObject);
        // The frame lets the destruction take effect before the reply arrives.
        Host.Step();
        ReplyGold(1, 900);
        Assert.Equal((900, 5), (PM.m_User.m_nGold, PM.m_User.m_nCash));
    }

    [Fact]
    public void An_asker_without_the_reply_method_gets_nothing_and_nothing_is_reported()
    {
        var silent = new GameObject("Plain");
        silent.AddComponent<LoginRoadless>();
        // A live asker keeps the reply from the default handler even though it has no method for
        // it, so the gold stays at 100.
        AskGold(silent, 1);
        Logs.Clear();
        ReplyGold(1, 900);
        Assert.Equal(100, PM.m_User.m_nGold);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_reply_method_that_fails_is_logged_and_the_next_reply_is_handled()
    {
        var probe = Probe("Quests");
        Assert.True(NM.Send_MENU_MINI_MISSION_CLEAR(probe.gameObject, 1, 0));
        FramesOf(Game.Peer, 11, 167, 1);
        OpenThrottle();
        AskGold(probe.gameObject, 21);
        // The body is a single byte while the probe's method reads a 16-bit value, so the read
        // throws inside the handler.
        GameConnection.Send(PeerFrame.Build(11, 167, [7]));
        // The ping behind this reply comes back only if the client went on after the failure.
        ReplyGold(21, 900);
        Assert.Contains(Logs.Errors, e => e.StartsWith("ReplyProbe.Recv_MENU_MINI_MISSION_CLEAR (message) failed", StringComparison.Ordinal));
        Assert.Equal(["gold 0 21"], probe.Got);
    }

    [Fact]
    public void Heads_that_differ_only_in_magic_and_check_words_reach_the_same_asker()
    {
        var probe = Probe("Shop");
        AskGold(probe.gameObject, 21);
        // Only class 11 and event 166 match the usual head, and they alone decide the target.
        ReplyGold(21, 900, new PeerHead(1, 2, 3, 4, 0, 11, 166));
        Assert.Equal(["gold 0 21"], probe.Got);
    }
}

/// <summary>A component with no reply methods.</summary>
public sealed class LoginRoadless : ScriptBehaviour
{
}
