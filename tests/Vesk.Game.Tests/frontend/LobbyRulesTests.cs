/*
 * Checks the lobby's rules by writing the player's state into PM, loading the scene with OpenLobby
 * and then calling scene methods directly instead of signing in through the login screen.
 * OpenLobby has to run before Lobby or Popups is used, since both read static instances that the
 * loaded scene provides. Rules with many cases are tables whose last columns hold the expected
 * result, often packed into one string so that a failure shows the whole state. Time is counted in
 * frames stepped by Host, 60 to the second.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The lobby's rules on a lobby built directly, the player's state set by hand (offline unless told).</summary>
[Collection("net")]
public sealed class LobbyRulesTests : LoginSceneTestBase
{
    static Scene_LobbyManager Lobby => Scene_LobbyManager.s!;
    static UIPopupManager Popups => UIPopupManager.s!;

    /// <summary>
    /// Writes the state first and loads the scene last, so the lobby starts up on these values. A
    /// negative lastGameLevel stands for the stage after level, so level 4 gives 5; a test
    /// therefore cannot pass a negative last stage through here.
    /// </summary>
    void OpenLobby(int level = 4, bool online = false, int lastGameLevel = -1, bool connect = false)
    {
        // Connecting comes before the assignments, so the values below are the ones that stand
        // when the scene loads.
        if (connect) ConnectGame();
        PM.m_User.m_nLevel = level;
        PM.m_bConnectPlay = online;
        PM.m_nLastGameLevel = lastGameLevel < 0 ? GlobalGameInfo.NextStage(level) : lastGameLevel;
        // Clearing first leaves exactly one row per catalogue entry, in catalogue order. Tests
        // rely on that when they take row 0 or count cards.
        PM.m_dataBugsList.Clear();
        foreach (var u in Vesk.TestPeer.GameServer.Catalogue)
        {
            var row = new NetCodeBugsVesk { m_usID = u.Id, m_ucKind = u.Kind, m_ucBullet = u.Bullet, m_nPrice = u.Price };
            for (var k = 0; k < u.Values.Length; k++) row.m_usValue[k] = u.Values[k];
            PM.m_dataBugsList.Add(row);
        }
        // The two owned units are also the two selected ones: 104 in the hero roster, 202 in the
        // support roster. The expected card counts and marks follow from this.
        PM.m_User.m_bugsList.Clear();
        PM.m_User.m_bugsList.AddRange([new NetBugs { m_nID = 104 }, new NetBugs { m_nID = 202 }]);
        PM.m_User.m_usMainBugs = 104;
        PM.m_User.m_usMainItem = 202;
        SceneManager.LoadScene(Scene_LobbyManager.SceneName);
        Host.Step(3);
        // The offline box is not under test here.
        Box()?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Turns the short names of the step table into popup objects. The manager is read on each
    /// call, so the answer belongs to the scene now loaded, and an unknown name throws instead of
    /// passing unnoticed.
    /// </summary>
    static GameObject Popup(string name) => name switch
    {
        "roster" => Popups.m_goCharSelect!,
        "support" => Popups.m_goMegaSelect!,
        "detail" => Popups.m_goCharInfo!,
        "notice" => Popups.m_goNotice!,
        "shop" => Popups.m_goShop!,
        "ranking" => Popups.m_goRanking!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The order matters: popups on show are listed in this order in the result, so "roster" comes
    /// before "detail" in the expected strings.
    /// </summary>
    static readonly string[] PopupNames = ["roster", "support", "detail", "notice", "shop", "ranking"];

    /// <summary>
    /// Gives "-" for no popup. Single throws if the manager tracks a popup outside the six names,
    /// so such a state cannot be mistaken for an empty one.
    /// </summary>
    static string Named(GameObject? go) => go == null ? "-" : PopupNames.Single(n => Popup(n) == go);

    /// <summary>
    /// With nothing on show the joined names are empty, hence the leading space in " | - -".
    /// Closing goes from the child upwards: "roster detail close:roster" leaves the roster open and
    /// takes only the detail away. Opening another parent, as in "roster detail notice", removes
    /// both.
    /// </summary>
    public static TheoryData<string, string> PopupSteps => new()
    {
        // steps, then: the popups on show, the tracked parent and child
        { "roster detail esc", "roster | roster -" },
        { "roster detail esc esc", " | - -" },
        { "roster detail close:roster", "roster | roster -" },
        { "ranking shop", "shop | shop -" },
        { "roster detail notice", "notice | notice -" },
        { "roster detail notice close:notice", " | - -" },
        { "roster detail detail", "roster detail | roster detail" },
        { "closechild", " | - -" },
    };

    [Theory]
    [MemberData(nameof(PopupSteps))]
    public void Parents_and_children_open_and_close_as_tracked_and_nothing_stays_on_show_untracked(string steps, string after)
    {
        OpenLobby(online: true);
        var row = PM.m_dataBugsList[0];
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "roster": Popups.Open_CharSelect(); break;
                case "detail": Popups.Open_CharInfo(false, row, 2); break;
                case "notice": Popups.Open_Notice("https://vesk.test/n.png", new Vesk.Engine.Rendering.Texture2D(4, 4)); break;
                case "shop": Popups.Open_Shop(); break;
                case "ranking": Popups.Open_Ranking(); break;
                case "esc": Popups.OnClick_Escape(); break;
                // With no child open, Close_Child has to report false; the state comparison after
                // the loop then shows that nothing else moved.
                case "closechild": Assert.False(Popups.Close_Child()); break;
                // Any other step is read as "close:name"; one without a colon fails on the missing
                // second part.
                default: Popup(step.Split(':')[1]).GetComponent<UIPopupBase>()!.Close_Popup(); break;
            }
        }
        // Visibility is read from the objects and compared next to what the manager tracks, so a
        // popup left visible but forgotten by the manager fails the test.
        var shown = string.Join(" ", PopupNames.Where(n => Popup(n).activeSelf));
        Assert.Equal(after, $"{shown} | {Named(Popups.Parent)} {Named(Popups.Child)}");
        Assert.Null(Box());
    }

    [Fact]
    public void A_hidden_roster_is_not_rebuilt_by_a_reply_but_when_it_next_opens()
    {
        OpenLobby(online: true);
        var roster = Popups.m_goCharSelect!.GetComponent<UIPopupCharSelect>()!;
        // The roster has not been opened yet, so this update must not build cards; the empty grid
        // after a frame shows it did not.
        Popups.Update_CharSelect();
        Host.Step();
        Assert.Equal(0, roster.m_goGridGet!.transform.childCount);
        Popups.Open_CharSelect();
        Host.Step();
        // One owned hero (104) and eleven to buy: the twelve heroes of the catalogue split over
        // the two grids.
        Assert.Equal((1, 11), (roster.m_goGridGet.transform.childCount, roster.m_goGridBuy!.transform.childCount));
    }

    [Fact]
    public void A_code_list_with_no_rows_of_a_kind_shows_two_empty_rows()
    {
        OpenLobby(online: true);
        // The player still owns 202, yet its card must disappear too: an owned unit without a row
        // in the code list gets no card.
        PM.m_dataBugsList.RemoveAll(r => r.m_ucKind == 2);
        Popups.Open_MegaSelect();
        Host.Step();
        var roster = Popups.m_goMegaSelect!.GetComponent<UIPopupMegaSelect>()!;
        Assert.Equal((0, 0), (roster.m_goGridGet!.transform.childCount, roster.m_goGridBuy!.transform.childCount));
    }

    [Fact]
    public void A_card_touched_after_a_push_acts_on_its_own_unit_or_on_nothing_when_it_is_gone()
    {
        OpenLobby(online: true);
        Popups.Open_CharSelect();
        Host.Step();
        var roster = Popups.m_goCharSelect!.GetComponent<UIPopupCharSelect>()!;
        // Looks a card up by the unit it holds, not by its place in the grid. Single makes a
        // missing or doubled card an error.
        UICardBase Card(ushort id) => Enumerable.Range(0, roster.m_goGridBuy!.transform.childCount)
            .Select(i => roster.m_goGridBuy.transform.GetChild(i).gameObject.GetComponent<UICardBase>()!).Single(c => c.Row.m_usID == id);
        var card101 = Card(101);
        var card103 = Card(103);

        // A push reorders the list and drops 101: the cards still name their units.
        var pushed = PM.m_dataBugsList.Where(r => r.m_usID != 101).Reverse().ToList();
        // The new list was already copied out by ToList; a lazy query would run after this Clear
        // and put nothing back.
        PM.m_dataBugsList.Clear();
        PM.m_dataBugsList.AddRange(pushed);
        // This card was built before the reorder, so row 103 now sits at another index. Getting
        // 103 in the detail shows that the card goes by unit and not by its old position.
        card103.OnClick_Char();
        Assert.Equal(103, Popups.m_goCharInfo!.GetComponent<UIPopupCharInfo>()!.Row.m_usID);
        // The detail is closed so that the next check on Child speaks only of the tap on card 101.
        Popups.Close_Child();

        card101.OnClick_Char();
        Assert.Null(Popups.Child);
        Host.Step();
        Assert.DoesNotContain(Enumerable.Range(0, roster.m_goGridBuy!.transform.childCount),
            i => roster.m_goGridBuy.transform.GetChild(i).gameObject.GetComponent<UICardBase>()!.Row.m_usID == 101);
    }

    [Fact]
    public void The_currency_effect_lives_two_seconds_of_frame_time_and_two_run_side_by_side()
    {
        // At 60 frames a second, 114 frames are 1.9 s, when both effects must still live, and 10
        // more make about 2.07 s, when both must be gone.
        OpenLobby(online: true);
        var start = Lobby.m_labDay!.gameObject;
        MoneyPlusAnimation.Show(true, start, Lobby.m_labGold!.gameObject);
        MoneyPlusAnimation.Show(false, start, Lobby.m_labGold.gameObject);
        var effects = Vesk.Engine.Object.FindObjectsOfType<MoneyPlusAnimation>();
        Assert.Equal(2, effects.Length);
        Assert.All(effects, e => Assert.Equal(start.transform, e.transform.parent));
        // The first argument of Show picks the gold or the cash animation. Single demands that
        // exactly one of the two effects has gold switched on, so neither call may have altered
        // the other's effect.
        var gold = effects.Select(e => e.m_goAniGold!).Single(g => g.activeSelf);
        Assert.Equal(Lobby.m_labGold.transform, gold.GetComponent<ParticleAttraction>()!.target);
        Assert.Single(effects, e => e.m_goAniCash!.activeSelf);
        Host.Step(114);
        Assert.Equal(2, Vesk.Engine.Object.FindObjectsOfType<MoneyPlusAnimation>().Length);
        Host.Step(10);
        Assert.Empty(Vesk.Engine.Object.FindObjectsOfType<MoneyPlusAnimation>());
    }

    [Fact]
    public void The_connection_is_first_checked_three_seconds_after_the_lobby_is_made_then_every_three_seconds()
    {
        // Taken before the lobby is opened, so the frame counts below include the steps OpenLobby
        // makes.
        var made = Time.frameCount + 1;
        OpenLobby(online: true, connect: true);
        while (Time.frameCount - made < 240) Host.Step();
        Assert.False(Scene_Loading.IsLoading, "the first check at 3 s found the connection up");
        GameConnection.Close();
        // The loss has to be noticed before the timing means anything. The loop after it stops at
        // frame 600, so a check that never comes fails the range below instead of hanging the run.
        Assert.True(StepUntil(() => !Vesk.Game.Tests.Net.Game.GameNetTestBase.NetConnected(), 3000));
        while (!Scene_Loading.IsLoading && Time.frameCount - made < 600) Host.Step();
        // Lost at about 4 s: the check at 6 s (frame 360 of the lobby, give or take the switch's frames) leaves, not one at 9 s.
        Assert.InRange(Time.frameCount - made, 357, 366);
    }

    /// <summary>
    /// The offer is the cleared stage plus one, held between 1 and 720: 719 gives 720, 900 is cut
    /// to 720, and -5 would give -4 but is raised to 1.
    /// </summary>
    public static TheoryData<int, int, int> Stages => new()
    {
        // highest cleared stage, then the stage the lobby offers and plays
        { 1, 2, 2 }, { 719, 720, 720 }, { 720, 720, 720 }, { 900, 720, 720 }, { 0, 1, 1 }, { -5, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_lobby_never_offers_a_stage_beyond_the_last(int level, int shown, int played)
    {
        OpenLobby(level);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), Lobby.m_labDay!.text);
        // Called directly, past the question that tapping Play raises offline. Both values are
        // checked without stepping a frame, so they must be set before the call returns.
        Lobby.PlayGame();
        Assert.Equal((played, played), (GlobalGameInfo.Instance.gameLev, PM.m_nLastGameLevel));
    }

    /// <summary>
    /// The calendar opens when the last stage played lies below the one now offered. At level 12
    /// that is 13, so 5 opens it and 13 does not; at level 720 the offer stays 720, so neither 720
    /// nor 721 does.
    /// </summary>
    public static TheoryData<int, int, bool> Calendar => new()
    {
        // level, the stage last played (as it stands on the way back), whether the calendar opens
        { 12, 5, true }, { 12, 13, false }, { 720, 5, true }, { 720, 721, false }, { 720, 720, false },
    };

    [Theory]
    [MemberData(nameof(Calendar))]
    public void Back_from_a_replay_of_an_earlier_stage_the_calendar_opens(int level, int lastGameLevel, bool opens)
    {
        OpenLobby(level, lastGameLevel: lastGameLevel);
        Assert.Equal(opens, Popups.Parent == Popups.m_goChallenge);
    }

    /// <summary>
    /// The badge shows on any of three grounds: 1000 unclaimed experience (2000 - 1000, but not
    /// 1999 - 1000), a level three above counter 2 (5 - 2, but not 5 - 3), or a waiting count. The
    /// extreme rows need wider arithmetic: int.MaxValue - int.MinValue wraps to -1 in 32 bits and
    /// would hide a badge that is due.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool> Quests => new()
    {
        // counters 0 to 3, level, whether the quest badge shows
        { 1999, 1000, 0, 0, 0, false },
        { 2000, 1000, 0, 0, 0, true },
        { 0, 0, 3, 0, 5, false },
        { 0, 0, 2, 0, 5, true },
        { 0, 0, 0, 3, 1, true },
        { int.MaxValue, int.MinValue, 0, 0, 0, true },
        { int.MinValue, int.MaxValue, 0, 0, 0, false },
        { 0, 0, int.MinValue, 0, int.MaxValue, true },
        { 0, 0, int.MaxValue, 0, int.MinValue, false },
    };

    [Theory]
    [MemberData(nameof(Quests))]
    public void The_quest_badge_follows_the_claim_rules_without_wrapping(int exp, int expClaimed, int stagesClaimed, int waiting, int level, bool shows)
    {
        // The scene is opened on ordinary values and the extreme ones go in afterwards, so
        // InitUser alone has to cope with them.
        OpenLobby(online: true);
        var u = PM.m_User;
        (u.m_nRecord[0], u.m_nRecord[1], u.m_nRecord[2], u.m_nRecord[3], u.m_nLevel) = (exp, expClaimed, stagesClaimed, waiting, level);
        Lobby.InitUser();
        Assert.Equal(shows, Lobby.m_goQuestOn!.activeSelf);
    }

    /// <summary>
    /// The level is 4 throughout, so unlock stage 5, the next stage, can be bought, while 6 shows
    /// the period text. Only kind 3 has the buy and period parts; kind 4 has a plain lock, kind 2
    /// the mark, kind 1 neither.
    /// </summary>
    public static TheoryData<string, int, byte, ushort, string> Cards => new()
    {
        // card class, kind, weapon, unlock stage, then: lock, buy part, period part, period text, weapon sprite, mark
        { "hero", 3, 2, 5, "lock buy - | Weapon_Arrow -" },
        { "hero", 3, 2, 6, "lock - period (label 18: 6) | Weapon_Arrow -" },
        { "mega", 3, 5, 6, "lock - period (label 18: 6) | Weapon_Bomb -" },
        { "hero", 3, 0, 1, "lock buy - | Weapon_Gun -" },
        { "hero", 3, 6, 1, "lock buy - | Weapon_Gun -" },
        { "hero", 1, 3, 1, "- | Weapon_Sword -" },
        { "hero", 2, 3, 1, "- | Weapon_Sword mark" },
        { "mega", 2, 3, 1, "- | Weapon_Sword mark" },
        { "hero", 4, 3, 1, "lock | Weapon_Sword -" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_card_shows_its_cover_weapon_and_mark_by_kind_and_unlock_stage(string cls, int kind, byte weapon, ushort unlock, string shown)
    {
        OpenLobby(4, online: true);
        UICardBase card = cls == "hero" ? Lobby.m_mainHero! : Lobby.m_mainMega!;
        // Rows with weapon 0 or 6 expect this name afterwards, so they fail if SetCard puts in
        // another sprite for a number outside the known ones.
        card.m_sprWeapon!.spriteName = "Weapon_Gun";
        // The lock is switched on beforehand, so a "-" in the result means that SetCard really hid
        // it.
        card.m_goLock!.SetActive(true);
        var row = new NetCodeBugsVesk { m_usID = cls == "hero" ? (ushort)104 : (ushort)202, m_ucBullet = weapon };
        row.m_usValue[5] = unlock;
        card.SetCard((byte)kind, null, row, 1);
        // The buy and period parts are described just for kind 3; for kind 4 their state is not
        // looked at. Kind 3 with unlock stage 6 reads "lock - period" followed by the period text.
        var cover = !card.m_goLock.activeSelf ? "-"
            : kind != 3 ? "lock"
            : "lock " + (card.m_goLockBuy!.activeSelf ? "buy" : "-") + " " + (card.m_goLockPeriod!.activeSelf ? "period " + card.m_labPeriod!.text : "-");
        // The expected text is built from the language table, so the row does not depend on the
        // wording of that label.
        shown = shown.Replace("(label 18: 6)", string.Format(System.Globalization.CultureInfo.InvariantCulture, _LM_.Get("label", "18")!, 6), StringComparison.Ordinal);
        Assert.Equal(shown, $"{cover} | {card.m_sprWeapon.spriteName} {(card.m_sprSelect!.gameObject.activeSelf ? "mark" : "-")}");
    }

    public static TheoryData<string, bool> Links => new()
    {
        { "http://vesk.test/a", true },
        { "https://vesk.test/b", true },
        { "", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Store_links_open_only_http_and_https(string url, bool opens)
    {
        OpenLobby();
        // Counted after the lobby is open, so lines logged while it starts are left out of the
        // difference.
        var before = Logs.Lines.Count;
        PM.m_szMirrowenURL = PM.m_szMirrowenBrannURL = PM.m_szMirrowenVeskURL = url;
        Lobby.OnClick_MirrowenOK();
        Lobby.OnClick_MirrowenBrannOK();
        Assert.Equal(opens ? [url, url] : [], Host.Urls.Opened);
        // Each of the two refused clicks must leave one log line, for the empty address too. The
        // exact error text is compared only when there is an address to name.
        if (!opens) Assert.Equal(2, Logs.Lines.Count - before);
        if (url.Length > 0 && !opens) Assert.Equal(["URL refused: " + url, "URL refused: " + url], Logs.Errors);
    }

    [Theory]
    [InlineData("Button2", true)]
    [InlineData("Button1", false)]
    [InlineData("Button0", false)]
    public void A_review_kept_for_later_shows_the_rate_box_on_the_next_panel_refresh_and_Rate_opens_the_store(string button, bool opens)
    {
        OpenLobby(online: true);
        PM.m_szMirrowenVeskURL = "https://vesk.test/store";
        // Set after the lobby is open, so the box comes from the InitUser call below. That call
        // must also clear the flag, or the next refresh would ask again.
        PM.m_bReviewOn = true;
        Lobby.InitUser();
        Assert.False(PM.m_bReviewOn);
        var box = AlertDialog.Current!;
        Assert.Equal((_LM_.Get("review", 1), _LM_.Get("review", 2)), (box.Title!.text, box.Message!.text));
        // All three buttons must close the box, but only Button2 may open the store address.
        Tap(button, AlertDialog.ObjectName);
        Assert.Null(AlertDialog.Current);
        Assert.Equal(opens ? ["https://vesk.test/store"] : [], Host.Urls.Opened);
    }
}
