/*
 * Folds server replies into the player record held by _PM_ and then redraws the lobby and popups
 * that are alive. OnPrcNetRecvPacket picks the handler by event; the handler reads fields in wire
 * order, stores the new values, and refreshes the screens last. A body that ends early throws out
 * of the handler before its log line, and OnMJXReceivePacket catches that.
 */
using Vesk.Engine;

namespace _JX_;

/// <summary>
/// The default reply handlers: replies no live object asked for. Each reads its whole body before it acts
/// (a short body changes nothing), acts only on result 0 and writes one log line whatever the result.
/// </summary>
public partial class _NM_
{
    static Scene_LobbyManager? Lobby => Scene_LobbyManager.s.Alive() ? Scene_LobbyManager.s : null;

    /// <summary>
    /// Both values are new totals that replace the old ones, not amounts to add: with 500 gold
    /// held, a reply of 450 leaves 450.
    /// </summary>
    static void SetTotals(int gold, int cash)
    {
        var user = _PM_.Instance.m_User;
        user.m_nGold = gold;
        user.m_nCash = cash;
    }

    /// <summary>
    /// The lobby refreshes for any kind, even without a popup manager; kinds other than 1 and 2
    /// redraw no popup.
    /// </summary>
    static void RefreshRosters(byte kind)
    {
        Lobby?.InitUser();
        var popups = UIPopupManager.s;
        if (!popups.Alive()) return;
        if (kind == 1) popups.Update_CharSelect();
        else if (kind == 2) popups.Update_MegaSelect();
    }

    /// <summary>
    /// Both callers store the totals first; without a live lobby only the display is skipped.
    /// </summary>
    static void ShowHoneyGain()
    {
        var lobby = Lobby;
        if (lobby == null) return;
        lobby.InitUser();
        MoneyPlusAnimation.Show(true, lobby.m_labDay?.gameObject, lobby.m_labGold?.gameObject);
    }

    public void Recv_MENU_MINI_BUGS_BUY(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        var kind = reader.ReadByte();
        var id = reader.ReadUInt16();
        var balance = reader.ReadInt32();
        if (result == JX_ERROR.ERROR_SUCCESS)
        {
            var user = _PM_.Instance.m_User;
            user.m_bugsList.Add(new NetBugs { m_nID = id });
            // The reply carries one balance: kind 1 replaces gold, any other kind replaces cash,
            // and the other total stays.
            if (kind == 1) user.m_nGold = balance;
            else user.m_nCash = balance;
            RefreshRosters(kind);
        }
        Log.Info("Recv_MENU_MINI_BUGS_BUY : " + id + "   " + result);
    }

    public void Recv_MENU_MINI_BUGS_SELECT(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        var kind = reader.ReadByte();
        var id = reader.ReadUInt16();
        if (result == JX_ERROR.ERROR_SUCCESS)
        {
            if (kind == 1) _PM_.Instance.SaveMainBugs(id);
            else if (kind == 2) _PM_.Instance.SaveMainItem(id);
            RefreshRosters(kind);
        }
        Log.Info("Recv_MENU_MINI_BUGS_SELECT : " + result);
    }

    public void Recv_MENU_MINI_EVENT_GET(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        // Unused fields still have to be read, or gold and cash would be taken from the wrong
        // bytes.
        reader.ReadByte();
        reader.ReadInt32();
        var gold = reader.ReadInt32();
        var cash = reader.ReadInt32();
        if (result == JX_ERROR.ERROR_SUCCESS)
        {
            SetTotals(gold, cash);
            _PM_.Instance.m_User.m_byHandleValue[0] = 0;
            ShowHoneyGain();
        }
        Log.Info("Recv_MENU_MINI_EVENT_GET : " + result);
    }

    /// <summary>The stage result's reply; on success it also releases the kept copy the server now holds.</summary>
    public void Recv_MENU_MINI_GAME_END(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        var end = new NetMiniGameEnd();
        end.ReadBin(reader);
        var gold = reader.ReadInt32();
        if (result == JX_ERROR.ERROR_SUCCESS)
        {
            var pm = _PM_.Instance;
            // Cash comes from end.m_nGold, despite its name; gold is the integer that follows the
            // structure.
            SetTotals(gold, end.m_nGold);
            // A nonzero flag overwrites the map's record without comparing times here, or adds one
            // if the map has none.
            if (end.m_byUpdate != 0)
            {
                var record = pm.FindGameRecord(end.m_usMap);
                if (record != null) record.m_nPoint = end.m_usTime;
                else pm.m_dataGameRecordList.Add(new NetMiniGameRecord { m_usMap = end.m_usMap, m_nPoint = end.m_usTime });
            }
            // Stays outside the flag check, so a result that changed no record is confirmed too.
            pm.ConfirmGameLog(end.m_usMap, end.m_usTime);
            ShowHoneyGain();
        }
        Log.Info("Recv_MENU_MINI_GAME_END : " + end.m_usTime);
    }

    // Replies that normally reach their popup; these run only when it is gone, so totals are never lost.

    public void Recv_MENU_MINI_GOLD_BUY(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        reader.ReadUInt16();
        TotalsReply("Recv_MENU_MINI_GOLD_BUY", result, reader);
    }

    public void Recv_MENU_MINI_MISSION_CLEAR(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        reader.ReadByte();
        reader.ReadByte();
        TotalsReply("Recv_MENU_MINI_MISSION_CLEAR", result, reader);
    }

    public void Recv_MENU_MINI_USER_UPDATE(BinaryReader reader)
    {
        var result = reader.ReadUInt16();
        reader.ReadByte();
        reader.ReadInt32();
        TotalsReply("Recv_MENU_MINI_USER_UPDATE", result, reader);
    }

    /// <summary>
    /// The reader must already stand at the two totals, so each caller first consumes the result
    /// and its own extra fields: 2 bytes for GOLD_BUY and MISSION_CLEAR, 5 for USER_UPDATE.
    /// </summary>
    static void TotalsReply(string name, ushort result, BinaryReader reader)
    {
        var gold = reader.ReadInt32();
        var cash = reader.ReadInt32();
        if (result == JX_ERROR.ERROR_SUCCESS)
        {
            SetTotals(gold, cash);
            Lobby?.InitUser();
        }
        Log.Info(name + " : " + result);
    }
}
