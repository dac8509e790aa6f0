using _JX_;
using Vesk.Engine;

/// <summary>
/// The replies to a login and to the game-server entry, as the login scene and the lobby both take them: each is
/// read in full first, so a body shorter than its layout changes nothing, then taken over into the player manager
/// whatever its result.
/// </summary>
public static class LoginReplies
{
    static _PM_ PM => _PM_.Instance;

    /// <summary>
    /// The login reply: the result, the player's record into <c>m_User</c> and the server, rank and stage-record
    /// lists replaced; logged with the main units. Null, with one error line, when the body is short.
    /// </summary>
    public static ushort? TakeLogin(BinaryReader reader)
    {
        ushort result;
        var user = new NetUserMine();
        var servers = new List<NetServer>();
        var ranks = new List<NetRankUserMini>();
        var records = new List<NetMiniGameRecord>();
        try
        {
            result = reader.ReadUInt16();
            user.ReadBin(reader);
            WireList.Read(reader, servers);
            WireList.Read(reader, ranks);
            WireList.Read(reader, records);
        }
        catch (EndOfStreamException)
        {
            Short(HeadClass.SOCK_MENU, HeadEvent.MENU_LOGIN_VESK);
            return null;
        }
        PM.m_User = user;
        PM.m_ServerList = servers;
        PM.m_dataRankList = ranks;
        PM.m_dataGameRecordList = records;
        Log.Info("Recv_MENU_LOGIN : " + result + " HERO : " + user.m_usMainBugs + " MEGA : " + user.m_usMainItem);
        return result;
    }

    /// <summary>The entry reply: the result and the player's record into <c>m_User</c>. Null, with one error line,
    /// when the body is short.</summary>
    public static ushort? TakeEntry(BinaryReader reader)
    {
        ushort result;
        var user = new NetUserMine();
        try
        {
            result = reader.ReadUInt16();
            user.ReadBin(reader);
        }
        catch (EndOfStreamException)
        {
            Short(HeadClass.SOCK_WAIT, HeadEvent.WAIT_LOGIN);
            return null;
        }
        PM.m_User = user;
        return result;
    }

    /// <summary>The error line of a reply whose body is shorter than its layout.</summary>
    public static void Short(byte cls, byte evt) => Log.Error("Reply (" + cls + ", " + evt + ") is shorter than its layout; ignored");
}
