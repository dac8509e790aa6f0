using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;

/// <summary>
/// The three standing quests: points earned (1000 a claim), stages cleared (3 a claim) and claims the server has
/// granted. Each has a plain claim and a larger one after a rewarded advert; the server pays, and its reply sets
/// the totals and moves the quest's baseline.
/// </summary>
public sealed class UIPopupQuest : UIPopupBase
{
    public const int Quests = 3;
    public const int PointsStep = Scene_LobbyManager.QuestExpStep, StagesStep = Scene_LobbyManager.QuestStageStep;

    static readonly string[] Rewards = ["20", "20", "50"];
    static readonly string[] RewardsAd = ["40", "40", "100"];

    public UiProgressBar?[] m_slider = new UiProgressBar?[Quests];
    public UiLabel?[] m_labelSlider = new UiLabel?[Quests];
    public UiLabel?[] m_labelGold = new UiLabel?[Quests];
    public UiLabel?[] m_labelGoldAD = new UiLabel?[Quests];
    public UiButton?[] m_btnGold = new UiButton?[Quests];
    public UiButton?[] m_btnGoldAD = new UiButton?[Quests];

    static _PM_ PM => _PM_.Instance;

    public void Open()
    {
        UpdateQuest();
        Start_Popup(true);
    }

    public void UpdateQuest()
    {
        for (var i = 0; i < Quests; i++)
        {
            SetText(m_labelGold[i], Rewards[i]);
            SetText(m_labelGoldAD[i], RewardsAd[i]);
        }
        var user = PM.m_User;
        // 64-bit, as the lobby's badge reckons it, so counters near the 32-bit limits cannot wrap.
        Progress(0, (long)user.m_nRecord[0] - user.m_nRecord[1], PointsStep);
        Progress(1, (long)user.m_nLevel - user.m_nRecord[2], StagesStep);
        var granted = user.m_nRecord[3] > 0;
        SetBar(2, granted ? 1f : 0f, "", granted);
    }

    /// <summary>A counted quest: full, its step as text and both claims open once the count reaches the step.</summary>
    void Progress(int quest, long count, int step)
    {
        var total = step.ToString(CultureInfo.InvariantCulture);
        if (count <= 0) SetBar(quest, 0f, "0/" + total, false);
        else if (count >= step) SetBar(quest, 1f, total + "/" + total, true);
        else SetBar(quest, (float)count / step, count.ToString(CultureInfo.InvariantCulture) + "/" + total, false);
    }

    void SetBar(int quest, float value, string text, bool claim)
    {
        if (m_slider[quest] is { } bar) bar.value = value;
        SetText(m_labelSlider[quest], text);
        if (m_btnGold[quest] is { } plain) plain.isEnabled = claim;
        if (m_btnGoldAD[quest] is { } ad) ad.isEnabled = claim;
    }

    static void SetText(UiLabel? label, string text)
    {
        if (label != null) label.text = text;
    }

    public void OnClick_Gold1() => OnClick_Gold(1);

    public void OnClick_Gold2() => OnClick_Gold(2);

    public void OnClick_Gold3() => OnClick_Gold(3);

    void OnClick_Gold(byte quest) => _NM_.Instance.Send_MENU_MINI_MISSION_CLEAR(gameObject, quest, 0);

    public void OnClick_GoldAD1() => OnClick_GoldAD(1);

    public void OnClick_GoldAD2() => OnClick_GoldAD(2);

    public void OnClick_GoldAD3() => OnClick_GoldAD(3);

    void OnClick_GoldAD(byte quest) => PM.RequestReward(() => OnCallBack_AD(quest), false);

    public void OnCallBack_AD(byte byKind) => _NM_.Instance.Send_MENU_MINI_MISSION_CLEAR(gameObject, byKind, 1);

    /// <summary>
    /// The claim's reply, read whole first. It reaches the popup shown or hidden; a quest number outside 1 to 3
    /// sets the totals and redraws but moves no counter and plays no effect.
    /// </summary>
    public void Recv_MENU_MINI_MISSION_CLEAR(BinaryReader reader)
    {
        if (!PopupReply.TryRead(reader, nameof(UIPopupQuest), HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_MISSION_CLEAR,
                r => (Result: r.ReadUInt16(), Quest: r.ReadByte(), Ad: r.ReadByte(), Gold: r.ReadInt32(), Cash: r.ReadInt32()), out var reply)) return;
        Log.Info("Recv_MENU_MINI_MISSION_CLEAR : " + reply.Result + " quest " + reply.Quest);
        if (reply.Result != JX_ERROR.ERROR_SUCCESS) return;
        var user = PM.m_User;
        user.m_nGold = reply.Gold;
        user.m_nCash = reply.Cash;
        switch (reply.Quest)
        {
            case 1: user.m_nRecord[1] += PointsStep; break;
            case 2: user.m_nRecord[2] += StagesStep; break;
            case 3: user.m_nRecord[3] -= 1; break;
        }
        PopupReply.RefreshLobby();
        UpdateQuest();
        if (reply.Quest is >= 1 and <= Quests) PopupReply.ShowGain(false, m_btnGold[reply.Quest - 1]);
    }
}

/// <summary>
/// The attendance reward the server marked as waiting (handle value 0), claimed plainly or after a rewarded
/// advert. The claim carries no object: the net manager's own handler takes the reply.
/// </summary>
public sealed class UIPopupEvent : UIPopupBase
{
    NetCodeEventVesk? m_netEvent;
    public UiSprite? m_sprKind;
    public UiSprite? m_sprKindAD;
    public UiLabel? m_labValue;
    public UiLabel? m_labValueAD;
    public GameObject? m_goClear;

    /// <summary>The attendance row on show, or null.</summary>
    public NetCodeEventVesk? Shown => m_netEvent;

    public void Open()
    {
        var pm = _PM_.Instance;
        m_netEvent = null;
        var no = pm.m_User.m_byHandleValue[0];
        // The last row with the number wins.
        if (no != 0)
            foreach (var row in pm.m_dataEventList)
                if (row.m_ucNo == no) m_netEvent = row;
        if (m_netEvent is { } e)
        {
            m_goClear?.SetActive(false);
            var icon = e.m_ucKind == 1 ? "Icon_Honey" : "Icon_Crystal";
            if (m_sprKind != null) m_sprKind.spriteName = icon;
            if (m_sprKindAD != null) m_sprKindAD.spriteName = icon;
            SetText(m_labValue, "X" + e.m_usMoney.ToString(CultureInfo.InvariantCulture));
            SetText(m_labValueAD, "X" + e.m_usMoneyAD.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            m_goClear?.SetActive(true);
            SetText(m_labValue, "0");
            SetText(m_labValueAD, "0");
            NotifySystem.Open("label", "64", 0);
        }
        Start_Popup(true);
    }

    static void SetText(UiLabel? label, string text)
    {
        if (label != null) label.text = text;
    }

    public void OnClick_EventGet()
    {
        if (m_netEvent != null) _NM_.Instance.Send_MENU_MINI_EVENT_GET(0);
        Close_Popup();
    }

    public void OnClick_EventADGet()
    {
        if (m_netEvent != null) _PM_.Instance.RequestReward(OnCallBack_AD, false);
    }

    /// <summary>
    /// The claim after the advert, only while this popup is still the one on show: closing goes to whichever parent
    /// is tracked, so a popup opened meanwhile would be closed in its place.
    /// </summary>
    void OnCallBack_AD()
    {
        if (!gameObject.activeInHierarchy || UIPopupManager.s is not { } popups || !popups.Alive() || popups.Parent != gameObject) return;
        _NM_.Instance.Send_MENU_MINI_EVENT_GET(1);
        Close_Popup();
    }
}
