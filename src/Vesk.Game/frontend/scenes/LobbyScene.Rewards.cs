/*
 * Builds the shop, quest and attendance popups that LobbyScene.Build registers with
 * UIPopupManager. Each builder starts from Window, lays out its packs, rows or reward boxes, and
 * stores the labels, bars and buttons in the popup object's fields. The amounts shown here are
 * only placeholders such as "-" and "0", and clicks go straight to the popup's handlers. The shop
 * also owns a confirmation box, a child object with a panel of its own.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>The lobby's reward popups: the shop with its confirmation box, the quests and the attendance reward.</summary>
public static partial class LobbyScene
{
    /// <summary>The category of these popups' own captions in the language table.</summary>
    public const string RewardCategory = "popup";
    /// <summary>
    /// Comes to 150: above the shop's panel at 100 and below ChildDepth at 300.
    /// </summary>
    public const int ConfirmDepth = ParentDepth + 50;

    internal static readonly Color Paper = new(250, 246, 232);

    /// <summary>The four packs side by side: name, honey received, and the price in crystals on the button's foot.</summary>
    static GameObject Shop(GameObject root, SpriteAtlas? atlas)
    {
        var (go, shop) = Window<UIPopupShop>(root, atlas, "PopupShop", ParentDepth, 1000, 520, 3);
        // One handler for each pack, in pack order. The loop indexes this array and the shop's
        // label arrays by the same i, so UIPopupShop.Packs must not exceed the four entries here.
        Action[] clicks = [shop.OnClick_Honey1, shop.OnClick_Honey2, shop.OnClick_Honey3, shop.OnClick_Honey4];
        for (var i = 0; i < UIPopupShop.Packs; i++)
        {
            // The whole 210 × 330 pack is the button; the "Button" picture at its foot is only a
            // sprite without a handler. clicks[i] is read at once, so no pack depends on the loop
            // variable's later value.
            var (button, _, _) = UiBuild.Button(go, "Honey" + (i + 1), -345 + i * 230, -30, atlas, "Panel", 210, 330, Paper, 2, onClick: clicks[i]);
            var pack = button.gameObject;
            FrontUi.Caption(UiBuild.Child(pack, "Name", 0, 128), 53 + i, 196, 56, 24, 3, Ink, wrap: true, category: "label");
            // The icon grows with the pack: 64, 76, 88 and 100.
            UiBuild.Sprite(UiBuild.Child(pack, "Icon", 0, 40), atlas, "Icon_Honey", 64 + i * 12, 64 + i * 12, 3);
            shop.m_labHoneyGet[i] = UiBuild.Label(UiBuild.Child(pack, "HoneyGet", 0, -44), "-", 190, 44, 28, 3, Ink);
            var price = UiBuild.Child(pack, "Price", 0, -120);
            UiBuild.Sprite(price, atlas, "Button", 180, 60, 3, Gold);
            UiBuild.Sprite(UiBuild.Child(price, "Icon", -56, 0), atlas, "Icon_Crystal", 34, 34, 4);
            // Despite its name, m_labHoney holds the price and stands beside the crystal icon; the
            // honey received is in m_labHoneyGet.
            shop.m_labHoney[i] = UiBuild.Label(UiBuild.Child(price, "Honey", 16, 0), "-", 110, 44, 28, 4, Ink);
        }
        shop.m_buyConfirm = BuyConfirm(go, atlas);
        return go;
    }

    /// <summary>The confirmation box over the shop, on a panel of its own above it, with its own blocker.</summary>
    static ShopBuyConfirm BuyConfirm(GameObject shop, SpriteAtlas? atlas)
    {
        // Being a child of the shop, the box disappears with it. The separate panel lets its
        // depths restart at 0 and still cover the packs, and the blocker takes the touches meant
        // for them.
        var go = UiBuild.Child(shop, "BuyConfirm");
        UiBuild.Panel(go, ConfirmDepth);
        var box = go.AddComponent<ShopBuyConfirm>();
        var blocker = UiBuild.Child(go, "Blocker");
        UiBuild.Sprite(blocker, atlas, "Blocker", 4000, 4000, 0);
        blocker.AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);
        UiBuild.NineSlice(UiBuild.Child(go, "Window"), atlas, "Panel", 600, 340, 1);
        box.m_labelName = UiBuild.Label(UiBuild.Child(go, "Question", 0, 90), "", 540, 80, 28, 2, Ink, wrap: true);
        UiBuild.Sprite(UiBuild.Child(go, "Icon", -80, 0), atlas, "Icon_Honey", 56, 56, 2);
        box.m_labelGold = UiBuild.Label(UiBuild.Child(go, "Gold", 50, 0), "0", 160, 48, 28, 2, Ink, UiAlignment.Left);
        FrontUi.Button(go, "OK", -120, -110, atlas, 200, 64, Green, 1, box.OnClick_OK, "button");
        FrontUi.Button(go, "Cancel", 120, -110, atlas, 200, 64, Grey, 5, box.OnClick_Cancel, "button");
        // Only the box is switched off, so activating this one object brings back the blocker,
        // window and buttons together.
        go.SetActive(false);
        return box;
    }

    /// <summary>The three quests, one row each in a grid: title, bar and count, the plain claim and the advert's.</summary>
    static GameObject Quest(GameObject root, SpriteAtlas? atlas)
    {
        var (go, quest) = Window<UIPopupQuest>(root, atlas, "PopupQuest", ParentDepth, 1000, 560, 4);
        // The grid starts at its left edge, half the row width of 920 left of the centre. Rows
        // follow every 130 + 16 = 146.
        var grid = UiBuild.Child(go, "Quests", -460, 180);
        var layout = grid.AddComponent<UiGrid>();
        layout.columns = 1;
        layout.cellSize = new Vector2(920, 130);
        layout.spacing = new Vector2(0, 16);
        // Both arrays are in quest order and indexed with the row, as are the popup's own arrays,
        // so a further quest needs an entry in each.
        Action[] plain = [quest.OnClick_Gold1, quest.OnClick_Gold2, quest.OnClick_Gold3];
        Action[] advert = [quest.OnClick_GoldAD1, quest.OnClick_GoldAD2, quest.OnClick_GoldAD3];
        for (var i = 0; i < UIPopupQuest.Quests; i++)
        {
            var row = UiBuild.Child(grid, "Quest" + (i + 1));
            UiBuild.Sprite(row, atlas, "White", 920, 130, 2, new Color(232, 236, 244));
            FrontUi.Caption(UiBuild.Child(row, "Title", -250, 30), 101 + i, 400, 44, 24, 3, Ink, category: RewardCategory).alignment = UiAlignment.Left;
            var back = UiBuild.Child(row, "Bar", -290, -26);
            UiBuild.Sprite(back, atlas, "Bar_Back", 320, 28, 3);
            var bar = back.AddComponent<UiProgressBar>();
            // The fill has the same 320 × 28 as the back, so a full bar covers it exactly. The
            // progress component sits on the back and gets the fill as the widget it drives.
            bar.foregroundWidget = UiBuild.Sprite(UiBuild.Child(back, "Fill"), atlas, "Bar_Fill", 320, 28, 4, Green);
            quest.m_slider[i] = bar;
            quest.m_labelSlider[i] = UiBuild.Label(UiBuild.Child(row, "Count", -30, -26), "", 170, 36, 24, 3, Ink, UiAlignment.Left);
            (quest.m_btnGold[i], quest.m_labelGold[i]) = Claim(row, atlas, "Gold", 180, 104, Blue, plain[i]);
            (quest.m_btnGoldAD[i], quest.m_labelGoldAD[i]) = Claim(row, atlas, "GoldAD", 360, 105, Gold, advert[i]);
        }
        return go;
    }

    /// <summary>A claim button: its caption over the crystal icon and the reward.</summary>
    static (UiButton, UiLabel) Claim(GameObject row, SpriteAtlas? atlas, string name, float x, int captionKey, Color color, Action click)
    {
        // The button carries no text of its own; the caption and reward are added as children, one
        // depth above its face at 3. Returning the button with the reward label lets Quest store
        // both in one assignment.
        var (button, _, _) = UiBuild.Button(row, name, x, 0, atlas, "Button", 170, 100, color, 3, onClick: click);
        var go = button.gameObject;
        FrontUi.Caption(UiBuild.Child(go, "Caption", 0, 22), captionKey, 160, 36, 24, 4, Color.White, category: RewardCategory);
        UiBuild.Sprite(UiBuild.Child(go, "Icon", -30, -20), atlas, "Icon_Crystal", 32, 32, 4);
        // The reward stands beside the crystal icon, although the quest fields that receive this
        // label are called gold.
        var reward = UiBuild.Label(UiBuild.Child(go, "Reward", 24, -20), "0", 80, 36, 24, 4, Color.White, UiAlignment.Left);
        return (button, reward);
    }

    /// <summary>The attendance reward: the plain one and the advert's side by side, the clear mark between them.</summary>
    static GameObject Event(GameObject root, SpriteAtlas? atlas)
    {
        var (go, evt) = Window<UIPopupEvent>(root, atlas, "PopupEvent", ParentDepth, 800, 500, 5);
        FrontUi.Caption(UiBuild.Child(go, "Today", 0, 140), 106, 700, 44, 28, 2, Ink, category: RewardCategory);
        (evt.m_sprKind, evt.m_labValue) = Reward(go, atlas, "Reward", -220);
        (evt.m_sprKindAD, evt.m_labValueAD) = Reward(go, atlas, "RewardAD", 220);
        FrontUi.Button(go, "EventGet", -220, -170, atlas, 240, 72, Blue, 104, evt.OnClick_EventGet, RewardCategory);
        FrontUi.Button(go, "EventADGet", 220, -170, atlas, 240, 72, Gold, 105, evt.OnClick_EventADGet, RewardCategory);
        // The reward boxes end at −100 and 100, which leaves 200 for the mark and its 190 wide
        // caption. Both hang under one holder, so the popup can show or hide them as a unit; they
        // start hidden.
        var clear = evt.m_goClear = UiBuild.Child(go, "Clear", 0, 10);
        UiBuild.Sprite(UiBuild.Child(clear, "Mark", 0, 30), atlas, "Mark_Select", 72, 72, 3);
        FrontUi.Caption(UiBuild.Child(clear, "Caption", 0, -44), 107, 190, 60, 20, 3, Green, wrap: true, category: RewardCategory);
        clear.SetActive(false);
        return go;
    }

    /// <summary>
    /// Returns the icon along with the value because the kind of reward is not fixed here: the
    /// honey picture and "0" are only starting contents.
    /// </summary>
    static (UiSprite, UiLabel) Reward(GameObject popup, SpriteAtlas? atlas, string name, float x)
    {
        var box = UiBuild.Child(popup, name, x, 10);
        UiBuild.Sprite(box, atlas, "White", 240, 200, 2, new Color(232, 236, 244));
        var icon = UiBuild.Sprite(UiBuild.Child(box, "Icon", 0, 30), atlas, "Icon_Honey", 80, 80, 3);
        var value = UiBuild.Label(UiBuild.Child(box, "Value", 0, -60), "0", 220, 48, 28, 3, Ink);
        return (icon, value);
    }
}
