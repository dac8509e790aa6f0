using Vesk.Engine;

/// <summary>
/// What the lobby's popups share for their replies: a reply is read whole before anything changes, and the
/// currency effect starts only from a widget that is wired and on show.
/// </summary>
public static class PopupReply
{
    /// <summary>
    /// Reads a reply whole; a body shorter than its layout is one error line naming the popup and the reply
    /// (class, event), and false, so nothing changes.
    /// </summary>
    public static bool TryRead<T>(BinaryReader reader, string popup, byte cls, byte evt, Func<BinaryReader, T> read, out T value)
    {
        try
        {
            value = read(reader);
            return true;
        }
        catch (EndOfStreamException)
        {
            Log.Error(popup + ": reply (" + cls + "," + evt + ") is shorter than its layout; ignored");
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// The currency effect from a widget to the lobby's honey label, only when both are wired and on show: under a
    /// hidden popup the copy would wait unseen and fly when the popup is next opened.
    /// </summary>
    public static void ShowGain(bool bGold, Component? start)
    {
        var lobby = Scene_LobbyManager.s;
        if (!lobby.Alive() || !start.Alive() || !start.gameObject.activeInHierarchy) return;
        var stop = lobby.m_labGold;
        if (!stop.Alive()) return;
        MoneyPlusAnimation.Show(bGold, start.gameObject, stop.gameObject);
    }

    /// <summary>The lobby's labels again, when the lobby is still there.</summary>
    public static void RefreshLobby()
    {
        var lobby = Scene_LobbyManager.s;
        if (lobby.Alive()) lobby.InitUser();
    }
}
