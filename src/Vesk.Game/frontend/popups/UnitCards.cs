/*
 * Shows the player's units as cards, and turns touches on them into select or buy requests to the
 * server. A roster popup rebuilds its two rows from the player manager's code list, gives each
 * card a closure over its unit id, and on a touch looks that id up again before acting. From there
 * the two rosters part: a hero touch opens the detail popup, whose buttons send the request, while
 * a mega touch sends it straight away. Ownership, level and money are read from the player manager
 * at the time of use. Nothing here changes them, so a roster shows new ownership only after
 * UpdateHero runs again.
 */
using System.Globalization;
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;

/// <summary>
/// One unit's card: picture, weapon, name, power, price, the main unit's mark and the lock cover. Kind 1 is a lobby
/// card, 2 owned, 3 buyable, 4 the detail's card.
/// </summary>
public abstract class UICardBase : ScriptBehaviour, IUiTouchHandler
{
    /// <summary>
    /// The switch in SetCard has no case for KindDetail, so a detail card keeps whatever lock cover
    /// state its object already has.
    /// </summary>
    public const byte KindLobby = 1, KindOwned = 2, KindBuyable = 3, KindDetail = 4;

    /// <summary>
    /// Ordered by m_ucBullet, which counts from 1: bullet 3 reads index 2, "Weapon_Sword".
    /// Reordering the entries changes the picture on the cards.
    /// </summary>
    static readonly string[] WeaponSprites = ["Weapon_Gun", "Weapon_Arrow", "Weapon_Sword", "Weapon_Shock", "Weapon_Bomb"];

    Action? m_callClick;
    byte m_byKind;
    NetCodeBugsVesk m_dataBugs = new();

    public UiSprite? m_sprSelect;
    public UiSprite? m_sprChar;
    public UiSprite? m_sprWeapon;
    public JXLanguage? m_lanName;
    public UiLabel? m_labDamage;
    public UiLabel? m_labPeriod;
    public UiLabel? m_labPrice;
    public GameObject? m_goLock;
    public GameObject? m_goLockBuy;
    public GameObject? m_goLockPeriod;

    public byte Kind => m_byKind;
    public NetCodeBugsVesk Row => m_dataBugs;
    public bool Clickable => m_callClick != null;

    /// <summary>"hero" or "mega": the name's text category.</summary>
    protected abstract string NameCategory { get; }

    /// <summary>The player's main unit of this card's class.</summary>
    protected abstract ushort MainUnit(NetUserMine user);

    /// <summary>A unit unlocks when the stage to play (highest cleared + 1) reaches its unlock stage.</summary>
    public static bool Unlocked(NetCodeBugsVesk row) => _PM_.Instance.m_User.m_nLevel >= row.m_usValue[5] - 1;

    /// <summary>
    /// Can be called again on the same card. The selection mark is switched off first because only
    /// the owned case sets it afterwards; without that, a card reused for another kind would keep
    /// the old mark.
    /// </summary>
    public void SetCard(byte byKind, Action? actionClick, NetCodeBugsVesk dataBugs, float fScale)
    {
        transform.localScale = new Vector3(fScale, fScale, fScale);
        m_callClick = actionClick;
        m_byKind = byKind;
        m_dataBugs = dataBugs;
        Show(m_sprSelect, false);
        var id = dataBugs.m_usID.ToString(CultureInfo.InvariantCulture);
        if (m_sprChar != null) m_sprChar.spriteName = "Card_Unit_" + id;
        if (m_labDamage != null) m_labDamage.text = Text(dataBugs.m_usValue[2]);
        if (m_labPrice != null) m_labPrice.text = Text(dataBugs.m_nPrice);
        m_lanName?.ChangeText(NameCategory, id);
        // A bullet outside 1 to 5 has no entry in the array, so the range test prevents an index
        // error and the weapon sprite stays as it was.
        if (m_sprWeapon != null && dataBugs.m_ucBullet is >= 1 and <= 5) m_sprWeapon.spriteName = WeaponSprites[dataBugs.m_ucBullet - 1];

        var user = _PM_.Instance.m_User;
        switch (byKind)
        {
            case KindBuyable:
                // The lock cover is on for every buyable card, and one of its two parts shows.
                // With m_usValue[5] at 10, a cleared level of 9 shows m_goLockBuy, while 8 shows
                // m_goLockPeriod with 10 put into its text.
                m_goLock?.SetActive(true);
                var unlocked = Unlocked(dataBugs);
                m_goLockBuy?.SetActive(unlocked);
                m_goLockPeriod?.SetActive(!unlocked);
                // If the text table gives null, the format falls back to "{0}" and the label shows
                // the bare stage number.
                if (!unlocked && m_labPeriod != null)
                    m_labPeriod.text = string.Format(CultureInfo.InvariantCulture, _LM_.Get("label", "18") ?? "{0}", dataBugs.m_usValue[5]);
                break;
            case KindOwned:
                m_goLock?.SetActive(false);
                Show(m_sprSelect, dataBugs.m_usID == MainUnit(user));
                break;
            case KindLobby:
                m_goLock?.SetActive(false);
                break;
        }
    }

    /// <summary>What a touch runs while the card has no click action (the offline lobby's refusal); may be none.</summary>
    public Action? m_callBare;

    public void OnClick_Char()
    {
        // The two actions exclude each other: m_callBare runs only while SetCard has left no click
        // action.
        if (m_callClick != null) m_callClick();
        else m_callBare?.Invoke();
    }

    // The card takes its own touches, so a copy made from the template acts on its own row.
    void IUiTouchHandler.OnUiPress(bool pressed)
    {
    }

    void IUiTouchHandler.OnUiClick() => OnClick_Char();

    static void Show(UiSprite? sprite, bool on) => sprite?.gameObject.SetActive(on);

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

public sealed class UICardHero : UICardBase
{
    protected override string NameCategory => "hero";

    protected override ushort MainUnit(NetUserMine user) => user.m_usMainBugs;
}

public sealed class UICardMega : UICardBase
{
    protected override string NameCategory => "mega";

    protected override ushort MainUnit(NetUserMine user) => user.m_usMainItem;
}

/// <summary>
/// A roster: the owned and the buyable units of one kind in two horizontal rows of cards. A card's touch carries
/// its unit id and finds that row in the current code list, which a push may have replaced since the rebuild.
/// </summary>
public abstract class UIPopupRoster<TCard> : UIPopupBase where TCard : UICardBase
{
    public const float CardStep = 200f;

    public GameObject? m_goGridGet;
    public GameObject? m_goGridBuy;
    public GameObject? m_goPrefabHero;

    /// <summary>1 heroes, 2 support units.</summary>
    protected abstract byte UnitKind { get; }

    public void Open()
    {
        UpdateHero();
        Start_Popup(true);
    }

    /// <summary>
    /// Rebuilds both rows from scratch. The old cards go before the prefab is checked, so a missing
    /// prefab leaves the rows empty.
    /// </summary>
    public void UpdateHero()
    {
        JXUtil.DeleteChildGameObj(m_goGridGet);
        JXUtil.DeleteChildGameObj(m_goGridBuy);
        if (m_goPrefabHero == null) return;
        var pm = _PM_.Instance;
        int owned = 0, buyable = 0;
        var list = pm.m_dataBugsList;
        for (var i = 0; i < list.Count; i++)
        {
            var row = list[i];
            if (row.m_ucKind != UnitKind) continue;
            // Decided once per rebuild and captured by the card's closure, so a touch reports the
            // ownership of that moment even if the user's list has changed since.
            var have = pm.m_User.m_bugsList.Any(b => b.m_nID == row.m_usID);
            var grid = have ? m_goGridGet : m_goGridBuy;
            if (grid == null) continue;
            var go = Instantiate(m_goPrefabHero, grid.transform);
            go.Name = i.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            var t = go.transform;
            // Each row has its own counter, raised only when a card is placed, so units of the
            // other kind or in the other row leave no gap: the third owned card sits at x = 400
            // wherever it stands in the code list.
            t.localPosition = new Vector3(CardStep * (have ? owned++ : buyable++), 0, 0);
            t.localScale = Vector3.One;
            var kind = have ? UICardBase.KindOwned : UICardBase.KindBuyable;
            var id = row.m_usID;
            go.GetComponent<TCard>()?.SetCard(kind, () => OnCard(kind, id, have), row, 1);
        }
    }

    void OnCard(byte kind, ushort id, bool have)
    {
        // The index is looked up at touch time and used immediately; it holds only for the list as
        // it is now. Kind is matched as well as id, so a row of the other roster's kind is not
        // picked.
        var index = _PM_.Instance.m_dataBugsList.FindIndex(r => r.m_usID == id && r.m_ucKind == UnitKind);
        if (index < 0)
        {
            Log.Info("Roster: unit " + id + " is no longer listed; rebuilt");
            UpdateHero();
            return;
        }
        OnTouch(kind, index, have);
    }

    protected abstract void OnTouch(int nKind, int nIndex, bool bGet);
}

public sealed class UIPopupCharSelect : UIPopupRoster<UICardHero>
{
    protected override byte UnitKind => 1;

    protected override void OnTouch(int nKind, int nIndex, bool bGet) => OnClick_Hero(nKind, nIndex, bGet);

    /// <summary>
    /// The card kind decides here and bGet is not consulted. A buyable hero that is still locked
    /// does nothing when touched.
    /// </summary>
    public void OnClick_Hero(int nKind, int nIndex, bool bGet)
    {
        var list = _PM_.Instance.m_dataBugsList;
        if (nIndex < 0 || nIndex >= list.Count || !UIPopupManager.s.Alive()) return;
        var row = list[nIndex];
        if (nKind == UICardBase.KindOwned) UIPopupManager.s!.Open_CharInfo(false, row, UICardBase.KindOwned);
        else if (nKind == UICardBase.KindBuyable && UICardBase.Unlocked(row)) UIPopupManager.s!.Open_CharInfo(false, row, UICardBase.KindBuyable);
    }
}

public sealed class UIPopupMegaSelect : UIPopupRoster<UICardMega>
{
    protected override byte UnitKind => 2;

    protected override void OnTouch(int nKind, int nIndex, bool bGet) => OnClick_MainHero(nKind, nIndex, bGet);

    public void OnClick_MainHero(int nKind, int nIndex, bool bGet)
    {
        var pm = _PM_.Instance;
        if (nIndex < 0 || nIndex >= pm.m_dataBugsList.Count) return;
        var row = pm.m_dataBugsList[nIndex];
        // An owned unit is selected without a price or unlock check; those apply only to buying.
        if (bGet)
        {
            _NM_.Instance.Send_MENU_MINI_BUGS_SELECT(2, row.m_usID);
            return;
        }
        if (!UICardBase.Unlocked(row)) return;
        // Mega units are priced against m_nCash, whereas the hero detail compares with m_nGold.
        // Having exactly the price is enough.
        if (pm.m_User.m_nCash < row.m_nPrice) NotifySystem.Open("label", "84", 0);
        else _NM_.Instance.Send_MENU_MINI_BUGS_BUY(2, row.m_usID);
    }
}

/// <summary>A hero's detail: its card, the five values, and Buy (with the price) or Select.</summary>
public sealed class UIPopupCharInfo : UIPopupBase
{
    /// <summary>
    /// Starts as an empty row so that Row is not null before the first Open.
    /// </summary>
    NetCodeBugsVesk m_dataBugs = new();

    public UICardHero? m_uiCardBuy;
    public UiLabel? m_labTitle;
    public UiLabel? m_labHP;
    public UiLabel? m_labSpeed;
    public UiLabel? m_labPower;
    public UiLabel? m_labPowerSpeed;
    public UiLabel? m_labRange;
    public UiLabel? m_laPrice;
    public GameObject? m_goBuy;
    public GameObject? m_goSelect;

    public NetCodeBugsVesk Row => m_dataBugs;

    public void Open(bool bParent, NetCodeBugsVesk dataBugs, int nKind)
    {
        m_dataBugs = dataBugs;
        if (m_labTitle != null) m_labTitle.text = _LM_.Get("hero", dataBugs.m_usID.ToString(CultureInfo.InvariantCulture));
        // The order must follow m_usValue indexes 0 to 4, since the loop pairs label and value by
        // position. Index 2, the power, is also the number SetCard puts on the card.
        UiLabel?[] values = [m_labHP, m_labSpeed, m_labPower, m_labPowerSpeed, m_labRange];
        for (var i = 0; i < values.Length; i++)
            if (values[i] is { } l) l.text = dataBugs.m_usValue[i].ToString(CultureInfo.InvariantCulture);
        // Passes no click action, so touching the detail's card does not open another popup from
        // here.
        m_uiCardBuy?.SetCard(UICardBase.KindDetail, null, dataBugs, 1);
        // A kind other than buyable or owned leaves both buttons as the previous opening set them.
        if (nKind == UICardBase.KindBuyable)
        {
            if (m_laPrice != null) m_laPrice.text = dataBugs.m_nPrice.ToString(CultureInfo.InvariantCulture);
            m_goBuy?.SetActive(true);
            m_goSelect?.SetActive(false);
        }
        else if (nKind == UICardBase.KindOwned)
        {
            m_goBuy?.SetActive(false);
            m_goSelect?.SetActive(true);
        }
        Start_Popup(bParent);
    }

    /// <summary>Too little honey closes the detail and sends nothing; the server decides the rest.</summary>
    public void OnClick_Buy()
    {
        if (_PM_.Instance.m_User.m_nGold >= m_dataBugs.m_nPrice) _NM_.Instance.Send_MENU_MINI_BUGS_BUY(1, m_dataBugs.m_usID);
        Close_Popup();
    }

    /// <summary>
    /// Closes as soon as the request is handed over, without waiting for the server's answer.
    /// </summary>
    public void OnClick_Select()
    {
        _NM_.Instance.Send_MENU_MINI_BUGS_SELECT(1, m_dataBugs.m_usID);
        Close_Popup();
    }
}
