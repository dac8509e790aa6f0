/*
 * Builds and sends the client's requests. A method usually asks IsSendEnable first, then gets a
 * writer from Begin, writes its fields, and ends with Send, which passes the head values and the
 * reply target to MJXNetwork.SendData. The body lies in the static StreamBinData buffer between
 * Begin and Send, so one request must be finished before the next is begun. A request that names
 * an object gets its reply there while the object lives; the others are answered by the default
 * handlers.
 */
using Vesk.Engine;
using ZEB.Message;

namespace _JX_;

/// <summary>
/// The request catalogue. Each request writes its body (little-endian, in wire order) and hands it to the
/// game connection; each returns whether a frame was queued. Throttled requests are dropped, unwritten,
/// within 0.5 s of the last accepted one.
/// </summary>
public partial class _NM_
{
    static byte GameKind => GameSetting.S.m_byGameKind;

    /// <summary>
    /// Restarts the shared body buffer. SendData later takes the bytes and their count from the
    /// same StreamBinData, so the writer need not be passed on.
    /// </summary>
    static BinaryWriter Begin() => StreamBinData.WriteStart();

    /// <summary>
    /// With no object given, SendData records no target, and one filed earlier for the same class
    /// and event stays in place.
    /// </summary>
    static bool Send(byte byClass, byte byEvent, GameObject? goFunction = null, string szRecvFunc = "") =>
        MJXNetwork.Instance.SendData(byClass, byEvent, goFunction, szRecvFunc);

    // The six fields the login and the registration share: version, platform, account id, nation, push id, device id.
    static void WriteLoginFields(BinaryWriter w)
    {
        var pm = _PM_.Instance;
        w.Write(GameSetting.S.m_usVersion);
        // The cast selects the one-byte Write overload, which fixes the width of this field on the
        // wire.
        w.Write((byte)pm.m_byPlatform);
        NetString.WriteString(w, pm.m_User.m_szUserID);
        w.Write(pm.m_User.m_byNation);
        NetString.WriteString(w, pm.m_szGCMID);
        NetString.WriteString(w, pm.m_szUUID);
    }

    /// <summary>
    /// Makes no IsSendEnable check, so a login is not dropped for following another request too
    /// closely.
    /// </summary>
    public bool Send_MENU_LOGIN(GameObject? goFunc)
    {
        WriteLoginFields(Begin());
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_LOGIN_VESK, goFunc, "Recv_MENU_LOGIN");
    }

    public bool Send_MENU_USER_REGISTER(GameObject? goFunction, string szRecommand)
    {
        if (!IsSendEnable()) return false;
        var w = Begin();
        // The shared fields must come first; the game id and szRecommand are appended to the same
        // body through the same writer.
        WriteLoginFields(w);
        NetString.WriteString(w, _PM_.Instance.m_User.m_szGameID);
        NetString.WriteString(w, szRecommand);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_USER_REGISTER_VESK, goFunction, "Recv_MENU_USER_REGISTER");
    }

    public bool Send_MENU_GAMEID_CHECK(GameObject? goFunction, string szGameID)
    {
        if (!IsSendEnable()) return false;
        NetString.WriteString(Begin(), szGameID);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_GAMEID_CHECK, goFunction, "Recv_MENU_GAMEID_CHECK");
    }

    public bool Send_MENU_ACCOUNT_LINK(GameObject? goFunc, byte byPlatform, string szUserID)
    {
        if (!IsSendEnable()) return false;
        var w = Begin();
        w.Write(byPlatform);
        NetString.WriteString(w, szUserID);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_ACCOUNT_LINK, goFunc, "Recv_MENU_ACCOUNT_LINK");
    }

    /// <summary>The game-server entry; the move number goes up once more here, the body keeps the one it was built with.</summary>
    public bool Send_WAIT_LOGIN(GameObject? goFunction, NetWaitMove waitMove)
    {
        Log.Info("Send_WAIT_LOGIN");
        // The step is taken before the send and is not undone when Send returns false, so a failed
        // attempt uses up a number too.
        _PM_.Instance.m_User.m_nMoveNo += 1;
        waitMove.WriteBin(Begin());
        return Send(HeadClass.SOCK_WAIT, HeadEvent.WAIT_LOGIN, goFunction, "Recv_WAIT_LOGIN");
    }

    public bool Send_MENU_MINI_BUGS_BUY(byte byBugsKind, ushort usID) => SendKindAndId(HeadEvent.MENU_MINI_BUGS_BUY, byBugsKind, usID);

    public bool Send_MENU_MINI_BUGS_SELECT(byte byBugsKind, ushort usID) => SendKindAndId(HeadEvent.MENU_MINI_BUGS_SELECT, byBugsKind, usID);

    /// <summary>
    /// Writes a four-byte body: game kind, bugs kind, then the id in two bytes. Kind 1 with id 300
    /// gives the game kind followed by 01 2C 01.
    /// </summary>
    bool SendKindAndId(byte byEvent, byte byBugsKind, ushort usID)
    {
        // The check must come before Begin, so that a refused request leaves the shared buffer
        // alone.
        if (!IsSendEnable()) return false;
        var w = Begin();
        w.Write(GameKind);
        w.Write(byBugsKind);
        w.Write(usID);
        return Send(HeadClass.SOCK_MENU, byEvent);
    }

    /// <summary>
    /// A won stage. The level step runs first in every case. The result is kept on the device until the
    /// server confirms it; with no connected session it is only kept, and nothing is sent.
    /// </summary>
    public bool Send_MENU_MINI_GAME_END(byte byGameKind, ushort usMapID, ushort usBugsID, ushort usTime, int nPoint, int nAD)
    {
        var pm = _PM_.Instance;
        var user = pm.m_User;
        // Runs when the map is above the player's level. At level 6 a win on map 7 sets the level
        // to 7, adds the points and sets m_nLastGameLevel to 8; winning map 7 again skips the
        // block, so its points are not added twice.
        if (user.m_nLevel < usMapID)
        {
            user.m_nLevel = usMapID;
            user.m_nRecord[0] += nPoint;
            pm.m_nLastGameLevel = usMapID + 1;
            Prefs.SetInt(_PM_.ZORVEK_GAME_LEVEL, usMapID);
            var lobby = Scene_LobbyManager.s;
            if (lobby.Alive()) lobby.UpdateMapLevel();
            // Being inside the level step, this runs when map 7 raises the level and not on a
            // replay. With no live lobby to show the box, the flag m_bReviewOn is set instead.
            if (usMapID == 7)
            {
                if (lobby.Alive()) lobby.ShowRateBox();
                else pm.m_bReviewOn = true;
            }
        }

        // Must come before the connection test below, whose early return would otherwise lose an
        // offline result.
        pm.SaveGameLog(usMapID, usTime);
        if (!pm.m_bConnectPlay || !MJXNetwork.Instance.IsConnected()) return false;

        // No IsSendEnable check is made on this path, so a result is not dropped by the throttle.
        // The record's m_nGold and m_byUpdate go out as 0; the reply handler reads its own values
        // for both from the record the server returns.
        var w = Begin();
        w.Write(byGameKind);
        new NetMiniGameEnd
        {
            m_usMap = usMapID,
            m_usBugsID = usBugsID,
            m_usTime = usTime,
            m_nPoint1 = nPoint,
            m_nPoint2 = 0,
            m_nPoint3 = nAD,
            m_nGold = 0,
            m_byUpdate = 0,
        }.WriteBin(w);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_GAME_END);
    }

    /// <summary>
    /// Takes no object, so Recv_MENU_MINI_EVENT_GET of this class applies the reward.
    /// </summary>
    public bool Send_MENU_MINI_EVENT_GET(byte byAD)
    {
        if (!IsSendEnable()) return false;
        var w = Begin();
        w.Write(GameKind);
        w.Write(byAD);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_EVENT_GET);
    }

    /// <summary>
    /// If the object is gone when the reply comes, FindRecvCallBack gives null and the handler of
    /// the same name in this class still applies the totals.
    /// </summary>
    public bool Send_MENU_MINI_GOLD_BUY(GameObject? goFunction, ushort usID)
    {
        if (!IsSendEnable()) return false;
        var w = Begin();
        w.Write(GameKind);
        w.Write(usID);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_GOLD_BUY, goFunction, "Recv_MENU_MINI_GOLD_BUY");
    }

    public bool Send_MENU_MINI_MISSION_CLEAR(GameObject? goFunction, byte byMission, byte byAD)
    {
        if (!IsSendEnable()) return false;
        var w = Begin();
        w.Write(GameKind);
        w.Write(byMission);
        w.Write(byAD);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_MISSION_CLEAR, goFunction, "Recv_MENU_MINI_MISSION_CLEAR");
    }

    /// <summary>
    /// The body is 1 + 1 + 4 = 6 bytes; nValue goes out as a signed int, so a negative value keeps
    /// its sign.
    /// </summary>
    public bool Send_MENU_MINI_USER_UPDATE(GameObject? goFunction, byte byUpdate, int nValue)
    {
        if (!IsSendEnable()) return false;
        var w = Begin();
        w.Write(GameKind);
        w.Write(byUpdate);
        w.Write(nValue);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_USER_UPDATE, goFunction, "Recv_MENU_MINI_USER_UPDATE");
    }

    public bool Send_MENU_MINI_RANK_LIST(GameObject? goFunction)
    {
        if (!IsSendEnable()) return false;
        // The game kind is the whole body, a single byte.
        Begin().Write(GameKind);
        return Send(HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_RANK_LIST, goFunction, "Recv_MENU_MINI_RANK_LIST");
    }
}
