using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>
/// A fail view: continues (for crystals or after an advert), a retry of the stage, or the lobby. One paid continue
/// waits for its reply at a time, and only the view that waits, shown, continues on it; a view left by retry or
/// lobby does nothing more.
/// </summary>
public class GameFailView : ScriptBehaviour
{
    public const byte ContinueUpdate = 1;

    public UiLabel? m_labelCrystal, m_labelRetry;
    public UiButton[] m_btnContinue = [];
    public GameObject[] m_goRetry = [];

    /// <summary>The retry and lobby buttons of the scene content.</summary>
    public UiButton? retryButton, lobbyButton;

    int m_nContinueCash;
    bool _waitingReply, _left;

    /// <summary>The price of a continue, as the last <see cref="Show"/> set it.</summary>
    public int ContinueCash => m_nContinueCash;

    /// <summary>A paid continue went out and its reply has not come.</summary>
    public bool WaitingReply => _waitingReply;

    public bool HasLeft => _left;

    public void Show(bool isactive)
    {
        var level = LevelGame.Instance;
        var day = level?.dayNum ?? PlayHandOff.gameLev;
        m_nContinueCash = BugsTableFactory.Instance.mapStepWightTable.GetData(day).rePlayJewel;
        var pm = _PM_.Instance;
        if (pm.m_bConnectPlay)
        {
            if (!ResultViews.AdvertsOff)
            {
                var left = level?.currentRePlayCount ?? 0;
                if (m_labelRetry != null) m_labelRetry.text = left.ToString(CultureInfo.InvariantCulture);
                if (m_labelCrystal != null) m_labelCrystal.text = m_nContinueCash.ToString(CultureInfo.InvariantCulture);
                for (var i = 0; i < m_goRetry.Length; i++)
                    if (m_goRetry[i] != null) m_goRetry[i].SetActive(i < left);
            }
        }
        else
        {
            SetContinuState(false);
        }
        gameObject.SetActive(isactive);
    }

    public void SetContinuState(bool isActive)
    {
        var on = isActive && _PM_.Instance.m_bConnectPlay;
        foreach (var button in m_btnContinue)
            if (button != null) button.isEnabled = on;
    }

    /// <summary>No continue can be asked for: the view has been left, a paid one is waiting for its reply, or none is
    /// left (nothing would be bought for the price).</summary>
    bool Closed => _left || _waitingReply || LevelGame.Instance is not { currentRePlayCount: > 0 };

    public void OnClick_Replay()
    {
        if (Closed) return;
        if (_PM_.Instance.m_User.m_nCash < m_nContinueCash)
        {
            NotifySystem.Open("label", "84", 0);
            return;
        }
        if (_NM_.Instance.Send_MENU_MINI_USER_UPDATE(gameObject, ContinueUpdate, m_nContinueCash)) _waitingReply = true;
    }

    /// <summary>The paid continue's reply: the totals are the server's once it charged (result 0), but only a shown
    /// view waiting for this reply continues on it. A short reply changes nothing.</summary>
    public void Recv_MENU_MINI_USER_UPDATE(BinaryReader reader)
    {
        ushort result;
        int gold, cash;
        try
        {
            result = reader.ReadUInt16();
            reader.ReadByte();
            reader.ReadInt32();
            gold = reader.ReadInt32();
            cash = reader.ReadInt32();
        }
        catch (EndOfStreamException)
        {
            Log.Error("Recv_MENU_MINI_USER_UPDATE: the reply is shorter than its layout; ignored");
            return;
        }
        var waited = _waitingReply && gameObject.activeInHierarchy && !_left;
        _waitingReply = false;
        if (result != JX_ERROR.ERROR_SUCCESS)
        {
            if (waited) NotifySystem.Open("label", "84", 0);
            return;
        }
        var user = _PM_.Instance.m_User;
        user.m_nGold = gold;
        user.m_nCash = cash;
        if (waited) OnCallBack_Continue();
    }

    public void OnClick_ReplayAD()
    {
        if (!Closed) _PM_.Instance.RequestReward(OnCallBack_Continue, false);
    }

    public void OnCallBack_Continue()
    {
        var level = LevelGame.Instance;
        if (_left || !this.Alive() || level == null || level.currentRePlayCount <= 0) return;
        level.currentRePlayCount--;
        ResultViews.Request(GAME_STATE_TYPE.GAME_REPLAY, gameObject);
        if (level.currentRePlayCount == 0) SetContinuState(false);
        Show(false);
    }

    public void OnFailedReTry()
    {
        if (_left) return;
        _left = true;
        PlayHandOff.m_nBombCount = 3;
        ResultViews.Request(GAME_STATE_TYPE.GAME_NEXT_OUT, gameObject);
    }

    public void OnGoLobyScene()
    {
        if (!_left) _PM_.Instance.RequestFullAD(OnCallBack_GoLobby, true);
    }

    public void OnCallBack_GoLobby()
    {
        if (_left || !this.Alive()) return;
        _left = true;
        ResultViews.Request(GAME_STATE_TYPE.GAME_LOBBY_OUT, gameObject);
    }
}
