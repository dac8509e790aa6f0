using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The lobby entered through the real logo and login scenes, online against the test peer.</summary>
public abstract class LobbyTestBase : LoginSceneTestBase
{
    protected const string Id = "acct-lobby";

    protected static Scene_LobbyManager Lobby => Scene_LobbyManager.s!;
    protected static UIPopupManager Popups => UIPopupManager.s!;

    protected static string? ParentName => Popups.Parent?.Name;
    protected static string? ChildName => Popups.Child?.Name;

    /// <summary>Signs in a stored account with the peer answering and waits until the lobby has started.</summary>
    protected PeerAccount EnterOnline(Action<PeerAccount>? setUp = null)
    {
        var account = new PeerAccount { UserId = Id, GameId = "Lobbyist", Level = 4, Points = 1234 };
        setUp?.Invoke(account);
        Store.Put(account);
        StoreAccount(account.UserId, account.Platform, account.Level);
        StartGame();
        Assert.True(ReachLobby(), LogText());
        Host.Step(3);
        Assert.True(PM.m_bConnectPlay);
        return account;
    }

    protected void Back()
    {
        Host.Input.Press(KeyCode.Escape);
        Host.Step(3);
    }
}
