using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;

/// <summary>
/// The shop: four honey packs for crystals, priced by the server's shop code list. A pack opens the confirmation
/// box; its OK sends the buy, and the reply sets the totals and flies honey from the pack to the lobby.
/// </summary>
public sealed class UIPopupShop : UIPopupBase
{
    public const ushort FirstPack = 1023;
    public const int Packs = 4;

    public UiLabel?[] m_labHoney = new UiLabel?[Packs];
    public UiLabel?[] m_labHoneyGet = new UiLabel?[Packs];
    public ShopBuyConfirm? m_buyConfirm;

    static _PM_ PM => _PM_.Instance;

    /// <summary>Pack n (1 to 4) is product 1022 + n; any other id is no pack (0).</summary>
    public static int PackOf(ushort id) => id is >= FirstPack and < FirstPack + Packs ? id - FirstPack + 1 : 0;

    public void Open()
    {
        // A later row of the same product overwrites an earlier one; a pack without a row keeps the scene's text.
        foreach (var row in PM.m_dataShopList)
        {
            var pack = PackOf(row.m_usID);
            if (pack == 0) continue;
            SetText(m_labHoney[pack - 1], row.m_inPrice);
            SetText(m_labHoneyGet[pack - 1], row.m_inCount);
        }
        Start_Popup(true);
    }

    static void SetText(UiLabel? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick_Honey1() => OnClick_Honey(1);

    public void OnClick_Honey2() => OnClick_Honey(2);

    public void OnClick_Honey3() => OnClick_Honey(3);

    public void OnClick_Honey4() => OnClick_Honey(4);

    void OnClick_Honey(int pack)
    {
        var id = (ushort)(FirstPack - 1 + pack);
        var row = PM.m_dataShopList.Find(r => r.m_usID == id);
        if (row == null) return;
        m_buyConfirm?.Open(() => OnCallBack_Honey(row), row);
    }

    /// <summary>The server compares the price with the crystals; the client only asks.</summary>
    public void OnCallBack_Honey(NetCodeShopVesk row) => _NM_.Instance.Send_MENU_MINI_GOLD_BUY(gameObject, row.m_usID);

    /// <summary>
    /// The buy's reply, read whole first. It reaches the shop shown or hidden: the totals and the lobby follow the
    /// server either way, and the honey flies only from a pack label on show.
    /// </summary>
    public void Recv_MENU_MINI_GOLD_BUY(BinaryReader reader)
    {
        if (!PopupReply.TryRead(reader, nameof(UIPopupShop), HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_GOLD_BUY,
                r => (Result: r.ReadUInt16(), Id: r.ReadUInt16(), Gold: r.ReadInt32(), Cash: r.ReadInt32()), out var reply)) return;
        Log.Info("Recv_MENU_MINI_GOLD_BUY : " + reply.Result);
        if (reply.Result != JX_ERROR.ERROR_SUCCESS) return;
        var user = PM.m_User;
        user.m_nGold = reply.Gold;
        user.m_nCash = reply.Cash;
        PopupReply.RefreshLobby();
        var pack = PackOf(reply.Id);
        if (pack != 0) PopupReply.ShowGain(true, m_labHoney[pack - 1]);
    }
}

/// <summary>
/// The shop's confirmation box: the pack's honey and the question; OK runs what the shop gave it, then the box
/// hides. It shows and hides by itself, so the back key closes the shop behind it.
/// </summary>
public sealed class ShopBuyConfirm : ScriptBehaviour
{
    Action? m_callBack;
    public UiLabel? m_labelGold;
    public UiLabel? m_labelName;

    /// <summary>The pack names of the products 1023 to 1026.</summary>
    static readonly int[] NameKeys = [53, 54, 55, 56];

    public void Open(Action action, NetCodeShopVesk row)
    {
        m_callBack = action;
        var pack = UIPopupShop.PackOf(row.m_usID);
        var name = pack == 0 ? "" : _LM_.Get("label", NameKeys[pack - 1]) ?? "";
        if (m_labelGold != null) m_labelGold.text = row.m_inCount.ToString(CultureInfo.InvariantCulture);
        if (m_labelName != null) m_labelName.text = string.Format(CultureInfo.InvariantCulture, _LM_.Get("label", 57) ?? "{0}", name);
        gameObject.SetActive(true);
    }

    public void OnClick_OK()
    {
        var action = m_callBack;
        m_callBack = null;
        action?.Invoke();
        gameObject.SetActive(false);
    }

    public void OnClick_Cancel()
    {
        m_callBack = null;
        gameObject.SetActive(false);
    }
}
