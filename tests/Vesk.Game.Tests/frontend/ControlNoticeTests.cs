using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The settings, the account link and the web links, and the notice, in the lobby online against the test peer.</summary>
[Collection("net")]
public sealed class ControlNoticeTests : LobbyTestBase
{
    static UIPopupControl Control => Popups.m_goControl!.GetComponent<UIPopupControl>()!;
    static UIPopupNotice Notice => Popups.m_goNotice!.GetComponent<UIPopupNotice>()!;

    /// <summary>
    /// A toggle reads true while that account is not linked. A guest (platform 1) shows Google and
    /// Facebook on; platform 3 shows Facebook off.
    /// </summary>
    static (bool Google, bool Facebook, bool GameCenter) Toggles() =>
        (Control.m_toggleGooglePlay!.value, Control.m_toggleFacebook!.value, Control.m_toggleGamecenter!.value);

    static readonly string[] PreferenceKeys =
    [
        _PM_.ZORVEK_LANGUAGE, _PM_.ZORVEK_SOUND_BGM, _PM_.ZORVEK_SOUND_EFF, _PM_.ZORVEK_LEFT_JOYSTICK, _PM_.ZORVEK_USER_ID,
        _PM_.ZORVEK_USER_PLATFORM, _PM_.ZORVEK_GONGGI,
    ];

    /// <summary>
    /// A snapshot for comparing before and after. A missing key adds only its name, so creating or
    /// deleting a key changes the text as much as a new value does. Each key is read both as text
    /// and as a number, because the list mixes the two kinds.
    /// </summary>
    static string PrefsText() => string.Join(",", PreferenceKeys.Select(k => Prefs.HasKey(k) ? k + "=" + Prefs.GetString(k, "") + "/" + Prefs.GetInt(k, -1) : k));

    /// <summary>
    /// Platform 7 stands for a value with no toggle of its own: all three read off.
    /// </summary>
    public static TheoryData<byte, bool, bool, bool> Platforms => new()
    {
        { 1, true, true, false },
        { 2, false, true, false },
        { 3, true, false, false },
        { 4, false, true, false },
        { 7, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Opening_sets_the_account_toggles_by_platform_and_twice_sends_and_writes_nothing(byte platform, bool google, bool facebook, bool gameCenter)
    {
        EnterOnline();
        // Set before the tap, because the toggles are set from it when the popup opens.
        PM.m_byPlatform = (ePlatform)platform;
        var prefs = PrefsText();
        var frames = Game.Peer.Frames.Count;
        Tap("Control");
        Assert.Equal(("PopupControl", "Lobbyist", true, false), (ParentName, Control.m_labelID!.text, Control.m_goGooglePlay!.activeSelf, Control.m_goGamecenter!.activeSelf));
        Assert.Equal(platform == 4 ? (google, facebook, false) : (google, facebook, gameCenter), Toggles());
        Back();
        Tap("Control");
        // Gives a late request time to reach the peer before the frames are counted.
        Host.Step(40);
        Assert.Equal(frames, Game.Peer.Frames.Count(f => !f.Is(PeerFrame.PingClass, PeerFrame.PongEvent)));
        Assert.Equal(prefs, PrefsText());
        Assert.Equal(PM.m_User.m_szGameID, Control.m_labelID.text);
    }

    [Fact]
    public void The_language_entry_is_stored_and_every_label_switches()
    {
        EnterOnline();
        // Starts from language 0 so that picking entry 1 is a real change. The entry's index is
        // also the stored number: Item 1 stores 1, which is eLangauge.ENG.
        PM.SaveLanguage(0);
        Tap("Control");
        Assert.Equal("한국어", Control.m_listLanguage!.value);
        Assert.Equal(Control.LanguageNames, Control.m_listLanguage.items);
        Tap("Language");
        Tap("Item 1", "Drop-down List");
        Assert.Equal((1, eLangauge.ENG), (Prefs.GetInt(_PM_.ZORVEK_LANGUAGE, -1), PM.m_byLanguage));
        Host.Step(2);
        var play = Active("Caption", "Play")!.GetComponent<UiLabel>()!.text;
        Assert.Equal("Play", play);
        Assert.Equal("Mute music", Active("Caption", "BGM")!.GetComponent<UiLabel>()!.text);
    }

    [Theory]
    [InlineData("BGM", _PM_.ZORVEK_SOUND_BGM)]
    [InlineData("EffSound", _PM_.ZORVEK_SOUND_EFF)]
    [InlineData("Joystick", _PM_.ZORVEK_LEFT_JOYSTICK)]
    public void Each_switch_stores_its_key(string toggle, string key)
    {
        EnterOnline();
        Tap("Control");
        // Read rather than assumed, so the test holds for either starting position of the switch.
        var before = Active(toggle)!.GetComponent<UiToggle>()!.value;
        Tap(toggle);
        // Music and effects store "on" (the switch shows "muted"); the stick stores the left-hand layout as shown.
        var stored = key == _PM_.ZORVEK_LEFT_JOYSTICK ? !before : before;
        // If BGM starts at false, the first tap shows it muted and stores 0, and the second stores
        // 1. A joystick switch starting at false stores 1 first, then 0. The fallback -1 fails the
        // check if the key was not written at all.
        Assert.Equal(stored ? 1 : 0, Prefs.GetInt(key, -1));
        Tap(toggle);
        Assert.Equal(stored ? 0 : 1, Prefs.GetInt(key, -1));
    }

    [Fact]
    public void The_credits_roll_up_sixty_a_second_from_minus_fifty()
    {
        EnterOnline();
        Tap("Control");
        // Called directly to start the roll; the single step after it is where the offset still
        // stands at its start, -50.
        Control.OnClick_Developent();
        Host.Step();
        var at0 = Control.MakerOffset;
        var top0 = Control.m_goMakerLabel!.worldRect.yMax;
        // Thirty steps are half a second, so the offset grows by 30: from -50 to -20, and after
        // thirty more to 10.
        Host.Step(30);
        var at05 = Control.MakerOffset;
        Host.Step(30);
        Assert.Equal((-50f, -20f, 10f), (at0, at05, Control.MakerOffset));
        // The text itself moves with the offset, not only the number.
        Assert.Equal(60f, Control.m_goMakerLabel.worldRect.yMax - top0, 3);
        // The tap must hide the credits again.
        Tap("Developent");
        Assert.False(Control.m_goMaker!.activeSelf);
    }

    // ---- the account link ----

    /// <summary>The peer answers each link request with the result, the platform and id as asked, and this second id.</summary>
    void AnswerLink(ushort result, string second = "", string? id = null, byte? platform = null) =>
        Game.Intercept = (frame, connection) =>
        {
            // Other frames return false and stay with the peer's own handling. In a link request
            // the platform byte comes before the id, so the two have to be read in that order.
            if (!frame.Is(11, 17)) return false;
            var r = frame.BodyReader();
            var p = r.ReadByte();
            var asked = PeerServer.ReadS(r);
            // The reply holds result, platform, id and second id. An id or platform left null
            // echoes the request, so AnswerLink(0) confirms just what was asked; tests pass their
            // own values to make the reply disagree with it.
            connection.Send(PeerFrame.Build(11, 17, new PeerBody().U16(result).U8(platform ?? p).S(id ?? asked).S(second).ToArray()));
            return true;
        };

    /// <summary>
    /// Counts what has arrived so far without stepping the host, so it suits checks that nothing
    /// was sent.
    /// </summary>
    PeerFrame[] Links() => Game.Peer.Frames.Where(f => f.Is(11, 17)).ToArray();

    void Settle()
    {
        Assert.True(Host.RunUntil(() => StandIns.Pending == 0, 200), "the stand-in never answered");
        Host.Step(3);
    }

    /// <summary>
    /// Looks through the captured lines for each id as a plain, case-sensitive piece of text, so an
    /// id inside a longer message is found too.
    /// </summary>
    void NoLineHolds(params string[] ids) =>
        Assert.DoesNotContain(Logs.Lines, l => ids.Any(id => l.Message.Contains(id, StringComparison.Ordinal)));

    /// <summary>(sign-in answer, peer result, box answer) → (stored id, stored platform, restarted).</summary>
    public static TheoryData<string, ushort, string?, string, int, bool> LinkCases => new()
    {
        { "ok", 0, null, "fb-4242", 3, true },
        { "ok", 100, "OK", "fb-4242", 3, true },
        { "ok", 100, "Cancel", Id, 1, false },
        { "ok", 5, null, Id, 1, false },
    };

    /// <summary>
    /// Result 0 links at once, 100 asks through a box first, and 5 refuses. Only 0, or 100 followed
    /// by OK, stores fb-4242 with platform 3 and goes back to the logo scene; Cancel and 5 keep the
    /// guest with platform 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinkCases))]
    public void A_facebook_link_is_stored_and_restarts_only_when_the_server_agrees(string answer, ushort result, string? box, string storedId,
        int storedPlatform, bool restarted)
    {
        EnterOnline();
        StandIns.Apply("facebook=" + answer);
        StandIns.Facebook.Graph = StandInAnswer.Succeed("{\"id\":\"fb-4242\"}");
        AnswerLink(result);
        Tap("Control");
        Tap("ToggleFacebook");
        Settle();
        // One wait for all cases: loading starts on result 0, a box appears on 100, and the link
        // stops pending on 5. Without the count of requests it could end before anything was sent.
        Assert.True(StepUntil(() => Links().Length == 1 && (Scene_Loading.IsLoading || Box() != null || !Control.LinkPending)), LogText());
        Host.Step(3);
        if (box != null) Tap(box, "OKCancel");
        Host.Step(3);
        Assert.Equal((storedId, storedPlatform), (Prefs.GetString(_PM_.ZORVEK_USER_ID, ""), Prefs.GetInt(_PM_.ZORVEK_USER_PLATFORM, 0)));
        // When no restart is expected, this runs through its whole limit of 1500 and must come
        // back false.
        Assert.Equal(restarted, StepUntil(() => Scene == LogoScene.Name, 1500));
        // The account in memory has to return to the guest as well, not just the stored one; both
        // toggles on is how a guest looks.
        if (!restarted)
        {
            Assert.Equal((ePlatform.PlatformGuest, Id), (PM.m_byPlatform, PM.m_User.m_szUserID));
            Assert.Equal((true, true), (Toggles().Google, Toggles().Facebook));
        }
        NoLineHolds("fb-4242", Id);
    }

    [Fact]
    public void A_facebook_id_goes_out_as_platform_3_and_its_utf16_text()
    {
        EnterOnline();
        StandIns.Facebook.Graph = StandInAnswer.Succeed("{\"id\":\"77\"}");
        // A refusal is enough here, since only the request is checked, and it avoids the restart.
        AnswerLink(5);
        Tap("Control");
        Tap("ToggleFacebook");
        Settle();
        // The 3 is the platform. Then 2, 0 is the text length, low byte first, counted in
        // characters and not in bytes, and each "7" follows as 0x37, 0.
        Assert.Equal(new byte[] { 3, 2, 0, 0x37, 0, 0x37, 0 }, FramesOf(Game.Peer, 11, 17, 1)[0].Body.ToArray());
    }

    [Fact]
    public void Unlinking_back_to_a_guest_stores_the_second_id_and_a_google_unlink_sends_the_e_mail()
    {
        const string email = "pilot@vesk.test";
        EnterOnline(a =>
        {
            a.UserId = email;
            a.Platform = 2;
        });
        // The reply echoes the e-mail as its first id, so finding guest-9090 in the preferences
        // shows that the second id is the one stored when going back to a guest.
        AnswerLink(0, "guest-9090");
        Tap("Control");
        Assert.Equal((false, true), (Toggles().Google, Toggles().Facebook));
        Tap("ToggleGooglePlay");
        var body = FramesOf(Game.Peer, 11, 17, 1)[0].Body.ToArray();
        // The request names the platform to change to, 1 for a guest, together with the id that is
        // being given up.
        Assert.Equal(new PeerBody().U8(1).S(email).ToArray(), body);
        Assert.True(StepUntil(() => Scene_Loading.IsLoading), LogText());
        Assert.Equal(("guest-9090", 1), (Prefs.GetString(_PM_.ZORVEK_USER_ID, ""), Prefs.GetInt(_PM_.ZORVEK_USER_PLATFORM, 0)));
        NoLineHolds(email, "guest-9090");
    }

    /// <summary>
    /// Both replies carry result 0. The first has the known platform 3 but an empty id, the second
    /// a good id but platform 9; either one alone must stop the link.
    /// </summary>
    [Theory]
    [InlineData(3, "")]
    [InlineData(9, "fb-4242")]
    public void A_success_with_an_empty_id_or_an_unknown_platform_stores_nothing_and_restores_the_account(byte platform, string id)
    {
        EnterOnline();
        StandIns.Facebook.Graph = StandInAnswer.Succeed("{\"id\":\"fb-4242\"}");
        AnswerLink(0, "", id, platform);
        Tap("Control");
        Tap("ToggleFacebook");
        Settle();
        Assert.True(StepUntil(() => Logs.Errors.Any()), LogText());
        Host.Step(3);
        // The bad reply is reported once, and not again in the steps that follow.
        Assert.Single(Logs.Errors);
        Assert.Equal((Id, 1, false), (Prefs.GetString(_PM_.ZORVEK_USER_ID, ""), Prefs.GetInt(_PM_.ZORVEK_USER_PLATFORM, 0), Scene_Loading.IsLoading));
        Assert.Equal((ePlatform.PlatformGuest, Id, true), (PM.m_byPlatform, PM.m_User.m_szUserID, Toggles().Facebook));
        NoLineHolds("fb-4242", Id);
    }

    [Fact]
    public void A_second_attempt_while_one_is_pending_restores_the_account_held_before_the_first()
    {
        EnterOnline();
        StandIns.Facebook.Graph = StandInAnswer.Succeed("{\"id\":\"fb-4242\"}");
        // Counts the link requests seen, so that the handler can treat the first one differently.
        var asked = 0;
        Game.Intercept = (frame, connection) =>
        {
            if (!frame.Is(11, 17)) return false;
            // The first request goes unanswered; the second is refused.
            if (asked++ > 0) connection.Send(PeerFrame.Build(11, 17, new PeerBody().U16(5).U8(1).S("fb-4242").S("").ToArray()));
            return true;
        };
        Tap("Control");
        Tap("ToggleFacebook");
        Settle();
        FramesOf(Game.Peer, 11, 17, 1);
        // While a link is pending, PM already holds the new account. A second attempt that saved
        // the account at this point would later restore fb-4242 instead of the guest.
        Assert.Equal((ePlatform.PlatformFacebook, "fb-4242", true), (PM.m_byPlatform, PM.m_User.m_szUserID, Control.LinkPending));
        // Lets the second request out; it would otherwise be held back by the first.
        OpenThrottle();
        Tap("ToggleFacebook");
        FramesOf(Game.Peer, 11, 17, 2);
        Assert.True(StepUntil(() => !Control.LinkPending), LogText());
        // The refusal of the second attempt must lead back to the guest from before the first.
        Assert.Equal((ePlatform.PlatformGuest, Id, true), (PM.m_byPlatform, PM.m_User.m_szUserID, Toggles().Facebook));
        Assert.Equal(Id, Prefs.GetString(_PM_.ZORVEK_USER_ID, ""));
    }

    [Fact]
    public void A_cut_link_reply_stores_nothing_and_restores_the_account()
    {
        EnterOnline();
        StandIns.Facebook.Graph = StandInAnswer.Succeed("{\"id\":\"fb-4242\"}");
        Game.Intercept = (frame, connection) =>
        {
            if (!frame.Is(11, 17)) return false;
            // The body ends after the platform, with both ids missing. Its result is 0, so reading
            // only the start would take it for a success.
            connection.Send(PeerFrame.Build(11, 17, new PeerBody().U16(0).U8(3).ToArray()));
            return true;
        };
        Tap("Control");
        Tap("ToggleFacebook");
        Settle();
        Assert.True(StepUntil(() => Logs.Errors.Any()), LogText());
        Host.Step(3);
        Assert.Equal(["UIPopupControl: reply (11,17) is shorter than its layout; ignored"], Logs.Errors);
        Assert.Equal((Id, ePlatform.PlatformGuest, Id, true, false),
            (Prefs.GetString(_PM_.ZORVEK_USER_ID, ""), PM.m_byPlatform, PM.m_User.m_szUserID, Toggles().Facebook, Scene_Loading.IsLoading));
    }

    [Fact]
    public void A_throttled_link_restores_the_account_and_sends_nothing()
    {
        EnterOnline();
        // Facebook counts as initialised, and its two answers come late, which leaves room for
        // another request between the tap and the link.
        StandIns.Facebook.Initialized = true;
        StandIns.Facebook.Login = StandIns.Facebook.Login.After(5);
        StandIns.Facebook.Graph = StandIns.Facebook.Graph.After(5);
        Tap("Control");
        Tap("ToggleFacebook");
        // Another request just before the sign-in answers takes the throttle's turn.
        Assert.True(NM.Send_MENU_MINI_RANK_LIST(null));
        Settle();
        Host.Step(30);
        Assert.Empty(Links());
        Assert.Equal((ePlatform.PlatformGuest, Id, true, false), (PM.m_byPlatform, PM.m_User.m_szUserID, Toggles().Facebook, Control.LinkPending));
        NoLineHolds("1000000001", Id);
    }

    /// <summary>
    /// The last value is where the toggle ends. It goes back on in all these cases but no-id, where
    /// it stays off.
    /// </summary>
    public static TheoryData<string, string, bool> SignInFailures => new()
    {
        { "ToggleFacebook", "facebook=no-result", true },
        { "ToggleFacebook", "facebook=empty", true },
        { "ToggleFacebook", "facebook=fail", true },
        { "ToggleFacebook", "init-fails", true },
        { "ToggleFacebook", "facebook=no-id", false },
        { "ToggleGooglePlay", "google=fail", true },
        { "ToggleGooglePlay", "google=unavailable", true },
        { "ToggleGamecenter", "gamecenter=fail", true },
    };

    [Theory]
    [MemberData(nameof(SignInFailures))]
    public void A_failed_sign_in_puts_the_toggle_back_on_and_sends_nothing(string toggle, string outcome, bool backOn)
    {
        EnterOnline();
        if (outcome == "init-fails") StandIns.Facebook.InitAnswer = StandInAnswer.Fail("no init");
        else StandIns.Apply(outcome);
        Tap("Control");
        // The argument true includes inactive objects; the hidden Game Center toggle would not be
        // found without it.
        var t = Popups.m_goControl!.GetComponentsInChildren<UiToggle>(true).Single(x => x.gameObject.Name == toggle);
        // Each case starts from on, so the click below turns the toggle off and a final "on" means
        // it was put back.
        t.value = true;
        // The Game Center row is hidden on this platform; its switch is flipped as a tap would.
        t.OnUiClick();
        Settle();
        Host.Step(30);
        Assert.Empty(Links());
        Assert.Equal(backOn, t.value);
        Assert.Equal((ePlatform.PlatformGuest, Id), (PM.m_byPlatform, PM.m_User.m_szUserID));
        // A failed sign-in is an ordinary outcome and is not logged as an error.
        Assert.Empty(Logs.Errors);
    }

    // ---- links and the notice ----

    void PushUrls(params (byte Kind, byte Level, string Url)[] rows)
    {
        // Each row goes out with a leading 1 before its kind, level and address; the two empty
        // lists leave the other tables without rows.
        Game.PushCodeData(GameServer.CodeData(GameServer.Catalogue, [], [], rows.Select(r => ((byte)1, r.Kind, r.Level, r.Url))));
        // Waits on the number of rows alone. A second push with the same number would pass at
        // once, before the new rows are in.
        Assert.True(StepUntil(() => PM.m_dataUrlList.Count == rows.Length), LogText());
    }

    /// <summary>
    /// The number given here travels in the row's Level, while Kind stays 1 for the buttons of this
    /// popup; the notice uses Kind 2.
    /// </summary>
    [Theory]
    [InlineData("Policy", 1)]
    [InlineData("Term", 2)]
    [InlineData("Homepage", 3)]
    [InlineData("Contact", 4)]
    public void Each_link_opens_its_row_with_the_language_and_an_empty_one_opens_nothing(string button, byte kind)
    {
        EnterOnline();
        PM.SaveLanguage(1);
        PushUrls(((byte)1, kind, "https://vesk.test/page" + kind));
        Tap("Control");
        // All four buttons are tapped though only one has a row, so a single opened address shows
        // that the other three did nothing.
        foreach (var b in new[] { "Policy", "Term", "Homepage", "Contact" }) Tap(b, "PopupControl");
        // The 1 in the query is the language number saved above.
        Assert.Equal(["https://vesk.test/page" + kind + "?lan=1"], Host.Urls.Opened);
        // Ties each number to its button: kind 1 is index 0, Policy.
        Assert.Equal(button, new[] { "Policy", "Term", "Homepage", "Contact" }[kind - 1]);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://vesk.test/x")]
    public void A_link_that_is_not_http_is_refused_with_one_line_and_opens_nothing(string url)
    {
        EnterOnline();
        PushUrls(((byte)1, (byte)1, url));
        Tap("Control");
        Tap("Policy", "PopupControl");
        // The same address goes straight to WebLink as well, which is why two errors are expected:
        // one from the button and one from this call.
        Assert.False(WebLink.Open(url));
        Assert.Empty(Host.Urls.Opened);
        Assert.Equal(2, Logs.Errors.Count);
        Assert.All(Logs.Errors, e => Assert.Equal("URL refused: " + url, e));
    }

    /// <summary>
    /// The picture is 64 wide, yet it shows at 880. The height is halved in whole numbers, so 1200
    /// and 1201 both give 600.
    /// </summary>
    [Theory]
    [InlineData(1200)]
    [InlineData(1201)]
    public void The_notice_shows_880_wide_at_half_height_opens_its_link_and_do_not_show_goes_on_and_off(int height)
    {
        const string picture = "https://vesk.test/notice-eng.png";
        EnterOnline();
        PM.SaveLanguage(1);
        PushUrls(((byte)2, (byte)1, picture));
        var tex = Texture2D.FromPng(NoticePicture.Png(64, height))!;
        Popups.Open_Notice(picture, tex);
        Host.Step(3);
        Assert.Equal("PopupNotice", ParentName);
        // The collider must match the picture's size, since it is the area that takes the tap.
        Assert.Equal((880f, 600f, 880f, 600f), (Notice.m_texGonggi!.width, Notice.m_texGonggi.height, Notice.m_colliderGonggi!.size.X, Notice.m_colliderGonggi.size.Y));
        Assert.False(Notice.m_toggleNomore!.value);
        Tap("Image", "PopupNotice");
        // The notice opens its address as it is, without the language query the settings links
        // add.
        Assert.Equal([picture], Host.Urls.Opened);
        Tap("Nomore");
        // The fallback "?" would show up if the key were missing, so this check and the one after
        // the second tap both prove that a value was written.
        Assert.Equal(picture, Prefs.GetString(_PM_.ZORVEK_GONGGI, "?"));
        Tap("Nomore");
        Assert.Equal("", Prefs.GetString(_PM_.ZORVEK_GONGGI, "?"));
    }
}
