/*
 * Chains the sign-in through callbacks: Start connects to the login server, OnLoginConnected asks
 * for the login, Recv_MENU_LOGIN connects to the chosen game server, and OnGameConnected asks for
 * entry, which Recv_WAIT_LOGIN completes. Each request passes this gameObject, so the replies come
 * back to the Recv_ methods here. Every stage adds a line to Steps, which the tests read as the
 * order of events.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.Net.Game;

/// <summary>
/// Stands in the login scene's place and plays its road: connect to the login server, log in with the stored
/// account, store the account's preferences, hand over to the chosen game server and enter it.
/// </summary>
public sealed class LoginRoad : ScriptBehaviour
{
    public readonly List<string> Steps = new();
    public NetUserMine? LoginRecord;
    public int MoveNoAfterEntrySent;

    static _PM_ PM => _PM_.Instance;
    static _NM_ NM => _NM_.Instance;

    protected override void Start()
    {
        PM.m_User.m_szUserID = Prefs.GetString(_PM_.ZORVEK_USER_ID, "");
        PM.m_byPlatform = (ePlatform)Prefs.GetInt(_PM_.ZORVEK_USER_PLATFORM, 1);
        NM.SetDisConnectCallBack(() => Steps.Add("disconnect"));
        NM.ConnectServer(OnLoginConnected, () => Steps.Add("login failed"), GameSetting.S.GetServerIP(), GameSetting.S.GetServerPort());
    }

    void OnLoginConnected()
    {
        Steps.Add("login connected");
        NM.Send_MENU_LOGIN(gameObject);
    }

    void Recv_MENU_LOGIN(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        // The reads follow the wire order, so the record and the three lists are taken in even
        // when the result is a refusal.
        PM.m_User.ReadBin(reader);
        WireList.Read(reader, PM.m_ServerList);
        WireList.Read(reader, PM.m_dataRankList);
        WireList.Read(reader, PM.m_dataGameRecordList);
        // Keeps the reference, so that a test can tell this record from the one the entry reply
        // brings.
        LoginRecord = PM.m_User;
        Steps.Add("login " + result);
        if (result != JX_ERROR.ERROR_SUCCESS) return;
        PM.SaveUserPrefs();
        var server = PM.GetConnectServer()!;
        NM.ConnectServer(OnGameConnected, () => Steps.Add("game failed"), server.m_IP, server.m_Port);
    }

    void OnGameConnected()
    {
        Steps.Add("game connected");
        NM.Send_WAIT_LOGIN(gameObject, PM.MakeWaitMove());
        MoveNoAfterEntrySent = PM.m_User.m_nMoveNo;
    }

    void Recv_WAIT_LOGIN(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        var user = new NetUserMine();
        user.ReadBin(reader);
        // A refused entry leaves the login's record in place.
        if (result == JX_ERROR.ERROR_SUCCESS) PM.m_User = user;
        Steps.Add("entry " + result);
    }
}
