using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Raylib;
using Vesk.Engine.UI;
using Vesk.TestPeer;
using Object = Vesk.Engine.Object;

namespace Vesk.Tools.Screens;

/// <summary>
/// Plays a new player's road from the logo through the login panels and the loading screen to the lobby, its
/// popups and rosters, a claim with an advert, a stage played to its win and the six result views, and last the
/// lobby offline, in a window, against the test servers in this process, with scripted touches at the widgets'
/// middles, and writes a picture at each stop:
/// xvfb-run -a dotnet run --project tools/Vesk.Screens -- docs/screens
/// </summary>
public static class Program
{
    const double FrameSeconds = 1.0 / 60.0;
    const int MaxWaitFrames = 600;

    sealed class Road(WindowHost window, EngineRuntime runtime, ManualClock clock, ScriptedInput input, string folder)
    {
        public void Frame()
        {
            clock.Advance(FrameSeconds);
            runtime.RunFrame();
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        /// <summary>Runs frames until the condition holds; the replies come from socket threads, so it waits a little each frame.</summary>
        public void Until(string what, Func<bool> condition, int maxFrames = MaxWaitFrames)
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (condition()) return;
                Frame();
                Thread.Sleep(2);
            }
            throw new TimeoutException("never reached: " + what);
        }

        public void Shot(string name)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            window.Renderer.CapturePath = path;
            Frame();
            if (!window.Renderer.CaptureWritten) throw new IOException("no picture written to " + path);
            Console.WriteLine("wrote " + path);
        }

        public void Tap(string name, string? parent = null)
        {
            var area = Object.FindObjectsOfType<UiTouchArea>()
                .First(a => a.gameObject.activeInHierarchy && a.gameObject.Name == name && (parent == null || a.transform.parent?.gameObject.Name == parent));
            var r = area.worldRect;
            var p = UiCamera.current!.WorldToScreenPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
            input.Tap(new Vector2(p.X, p.Y));
            Frames(3);
        }

        public void Key(KeyCode key)
        {
            input.Press(key);
            Frames(3);
        }

        public void Type(string text)
        {
            input.Type(text);
            Frames(2);
        }
    }

    static bool Shown(string name) => Object.FindObjectsOfType<Transform>().Any(t => t.gameObject.activeInHierarchy && t.gameObject.Name == name);

    static bool BoxShown() => Object.FindObjectsOfType<MessageSystem>().Any(b => b.gameObject.activeInHierarchy);

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Vesk.Screens FOLDER");
            return 2;
        }
        var folder = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "vesk-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var store = new PeerStore();
        using var web = new HttpResponder();
        // Twice the notice's 880 × 500 on screen: the popup shows it at half its height.
        web.Route(NoticePicture.Path, new HttpRoute { Body = NoticePicture.Png(1760, 1000) });
        using var game = new GameServer(store) { NoticeUrl = web.Url(NoticePicture.Path), Shop = GameServer.HoneyPacks };
        s_game = game;
        using var login = new LoginServer(store, game.Port) { Registration = true };
        GameSetting.SetServerOverride("127.0.0.1", login.Port);
        try
        {
            using var window = WindowHost.Open(1280, 720, "Vesk screens");
            if (window == null) return 1;
            Prefs.Store = new PreferenceStore(data);
            AdvertService.DefaultMode = AdMode.Placeholder;
            var clock = new ManualClock();
            var input = new ScriptedInput();
            using var runtime = new EngineRuntime(clock, window.Renderer, input);
            GameScenes.Register();
            GameTemplates.Register();
            var road = new Road(window, runtime, clock, input, folder);
            Play(road);
            runtime.Shutdown();
            return 0;
        }
        finally
        {
            Prefs.Store.Flush();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    // ---- the reward popups: the shop with its confirmation box, the quests, the attendance reward ----
    static void RewardPopups(Road road)
    {
        road.Tap("Shop");
        road.Frames(5);
        road.Tap("Honey3", "PopupShop");
        road.Frames(5);
        road.Shot("popup-shop.png");
        road.Tap("Cancel", "BuyConfirm");
        road.Tap("Close", "PopupShop");

        // Points enough for quest 1 (set above) and one granted claim of quest 3; quest 2 not yet begun.
        var user = _JX_._PM_.Instance.m_User;
        user.m_nRecord[3] = 1;
        road.Tap("Quest");
        road.Frames(5);
        road.Shot("popup-quest.png");
        road.Tap("Close", "PopupQuest");
        user.m_nRecord[3] = 0;

        user.m_byHandleValue[0] = 2;
        road.Tap("Event");
        road.Frames(5);
        road.Shot("popup-event.png");
        road.Tap("Close", "PopupEvent");
        user.m_byHandleValue[0] = 0;
    }
    // ---- end of the reward popups ----

    static void Play(Road road)
    {
        SceneManager.LoadScene(LogoScene.Name);
        road.Frames(20);
        road.Shot("logo.png");

        road.Until("the terms panel", () => Shown("PanelTerms"));
        road.Frames(10);
        road.Shot("login-terms.png");

        road.Tap("Agree");
        road.Frames(5);
        road.Shot("login-choices.png");

        road.Tap("Guest");
        road.Frames(5);
        road.Shot("login-guest-box.png");

        road.Tap("OK", "OKCancel");
        road.Until("the nickname panel", () => Shown("PanelNickName"));
        road.Tap("Nickname");
        road.Type("벌레왕");
        road.Tap("Recommender");
        road.Type("Pilot");
        // Let the throttle open and the caret settle before the picture.
        road.Frames(40);
        road.Shot("login-nickname.png");

        road.Tap("Register");
        road.Until("the loading screen's load", () => Object.FindObjectsOfType<Scene_Loading>().FirstOrDefault()?.m_asyncLoading != null);
        // The load holds at 0.9 (shown as 99.0%) for the picture, then goes on.
        var loading = Object.FindObjectsOfType<Scene_Loading>().Single();
        loading.m_asyncLoading!.allowSceneActivation = false;
        road.Frames(5);
        road.Shot("loading.png");
        loading.m_asyncLoading.allowSceneActivation = true;
        road.Until("the lobby", () => SceneManager.ActiveSceneName == Scene_LobbyManager.SceneName);
        road.Frames(5);
        road.Until("the notice", () => Shown("PopupNotice"));
        road.Frames(5);
        road.Shot("lobby-notice.png");
        road.Tap("Close", "PopupNotice");
        // Experience enough for a quest claim, so the badge shows.
        _JX_._PM_.Instance.m_User.m_nRecord[0] = 2400;
        Scene_LobbyManager.s!.InitUser();
        road.Frames(5);
        road.Shot("lobby-online.png");
        LobbyLanguages(road);

        CalendarRankingSettings(road);

        road.Tap("MainHero");
        road.Frames(5);
        road.Tap(Object.FindObjectsOfType<UICardHero>().First(c => c.gameObject.activeInHierarchy && c.transform.parent?.gameObject.Name == "GridBuy"
            && c.Row.m_usID == 101).gameObject.Name, "GridBuy");
        road.Frames(5);
        road.Shot("roster-hero.png");
        road.Tap("Close", "PopupCharInfo");
        road.Tap("Close", "PopupCharSelect");
        road.Tap("MainMega");
        road.Frames(5);
        road.Shot("roster-support.png");
        road.Tap("Close", "PopupMegaSelect");
        RewardPopups(road);
        road.Key(KeyCode.Escape);
        road.Frames(5);
        road.Shot("lobby-quit.png");
        road.Tap("Cancel", "OKCancel");

        // A claim with an advert in the lobby entered online, as the quest popup makes it.
        var pm = _JX_._PM_.Instance;
        road.Until("a loaded rewarded video", () => pm.m_rewardBasedVideo?.IsLoaded() == true);
        pm.RequestReward(() => Console.WriteLine("advert claimed"), false);
        road.Until("the advert", () => AdvertService.Current.Panel != null);
        road.Frames(30);
        road.Shot("advert-placeholder.png");
        road.Until("the advert's end", () => AdvertService.Current.Panel == null && !BoxShown());

        // Three bombs, as a player who bought them carries into the stage.
        PlayHandOff.m_nBombCount = 3;
        road.Tap("Play");
        road.Until("the stage's load", () => Object.FindObjectsOfType<Scene_Loading>().FirstOrDefault()?.m_asyncLoading != null);
        var toStage = Object.FindObjectsOfType<Scene_Loading>().Single();
        toStage.m_asyncLoading!.allowSceneActivation = false;
        road.Frames(5);
        road.Shot("loading-ingame.png");
        toStage.m_asyncLoading.allowSceneActivation = true;
        road.Until("the stage", () => SceneManager.ActiveSceneName == IngameScene.Name);
        road.Frames(10);
        Stage(road);

        // The same account with the servers out of reach: the offline lobby and its box.
        GameSetting.SetServerOverride("127.0.0.1", LoopbackPeer.FreePort());
        SceneManager.LoadScene(LogoScene.Name);
        road.Until("the offline lobby", () => SceneManager.ActiveSceneName == Scene_LobbyManager.SceneName && BoxShown());
        road.Frames(10);
        road.Shot("lobby-offline.png");
    }

    // ---- the lobby's captions in every language, so a long one shows against its button ----
    static readonly string[] LanguageCodes = ["kor", "eng", "esp", "por", "fra", "cht", "chs", "idn", "jpn"];

    static void LobbyLanguages(Road road)
    {
        var pm = _JX_._PM_.Instance;
        var language = pm.m_byLanguage;
        for (var i = 0; i < LanguageCodes.Length; i++)
        {
            pm.SaveLanguage(i);
            road.Frames(5);
            road.Shot(Path.Combine("languages", "lobby-" + LanguageCodes[i] + ".png"));
        }
        pm.SaveLanguage((int)language);
        road.Frames(5);
    }
    // ---- end of the lobby's languages ----

    // ---- a stage: its start, play, a bomb, the boss's arrival and the six result views ----

    const int StageFrames = 60 * 240;

    static object? PlayState() => LevelGame.Instance?.updateProcess.curUpdate;

    static void Stage(Road road)
    {
        var level = LevelGame.Instance ?? throw new InvalidOperationException("no stage");
        road.Shot("stage-start.png");
        road.Tap("StartButton");
        road.Frames(70);
        road.Shot("stage-countdown.png");
        road.Until("play", () => PlayState() is LGameState);

        // The scripted player from here on, staying on the result view it reaches.
        var plan = new StagePlan { Goal = BotGoal.Win, Exit = ResultExit.Stay };
        var player = new GameObject("StagePlayer").AddComponent<StagePlayer>();
        player.plan = plan;
        road.Frames(600);
        road.Until("play after the start", () => PlayState() is LGameState, StageFrames);
        level.uiRoot!.OnBoomItem();
        road.Until("the bomb's blast", () => PlayState() is LGameItemBoomState { isBoomEffect: true });
        // The blast's ring at its widest.
        road.Frames(45);
        road.Shot("stage-bomb.png");

        road.Until("the boss's arrival", () => PlayState() is LGameBossGameState, StageFrames);
        road.Frames(90);
        road.Shot("stage-boss.png");

        road.Until("the success view", () => Shown("GameSuccess"), StageFrames);
        road.Frames(60);
        Object.Destroy(player.gameObject);
        road.Frames(1);
        var root = level.uiRoot!;
        var pm = _JX_._PM_.Instance;
        var (online, userLevel, adsOff) = (pm.m_bConnectPlay, pm.m_User.m_nLevel, pm.m_User.m_nRecord[_JX_._PM_.AdsSkippedRecord]);
        ResultViews.Choose(root, false, true);
        // Each view as its case makes it: a first clear online, a clear offline, a first clear without adverts;
        // then the fail views the same three ways.
        (string Name, bool Success, bool Online, bool AdsOff)[] views =
        [
            ("result-success.png", true, true, false), ("result-success-off.png", true, false, false), ("result-success-buyer.png", true, true, true),
            ("result-fail.png", false, true, false), ("result-fail-off.png", false, false, false), ("result-fail-buyer.png", false, true, true),
        ];
        foreach (var (name, success, on, off) in views)
        {
            pm.m_bConnectPlay = on;
            pm.m_User.m_nRecord[_JX_._PM_.AdsSkippedRecord] = off ? 1 : 0;
            pm.m_User.m_nLevel = level.dayNum - 1;
            ResultViews.Choose(root, true, success);
            road.Frames(30);
            road.Shot(name);
            ResultViews.Choose(root, false, success);
            road.Frames(2);
        }
        (pm.m_bConnectPlay, pm.m_User.m_nLevel, pm.m_User.m_nRecord[_JX_._PM_.AdsSkippedRecord]) = (online, userLevel, adsOff);
    }
    // ---- end of the stage ----

    // ---- the calendar, the ranking, the settings and the notice ----

    static GameServer? s_game;

    static void CalendarRankingSettings(Road road)
    {
        var pm = _JX_._PM_.Instance;
        var popups = UIPopupManager.s!;
        // The screens after these see the player as before.
        var (level, records, last, language) = (pm.m_User.m_nLevel, pm.m_dataGameRecordList, pm.m_nLastGameLevel, pm.m_byLanguage);
        pm.m_User.m_nLevel = 35;
        pm.m_dataGameRecordList = [new _JX_.NetMiniGameRecord { m_usMap = 31, m_nPoint = 1234 }, new _JX_.NetMiniGameRecord { m_usMap = 34, m_nPoint = 599 }];
        pm.m_nLastGameLevel = 36;
        road.Tap("Challenge");
        road.Frames(5);
        road.Shot("popup-calendar.png");
        road.Tap("Close", "PopupChallenge");

        // Rows of several players, as a server's ranking has them.
        s_game!.Intercept = (frame, connection) =>
        {
            if (!frame.Is(11, 164)) return false;
            var names = new[] { "벌레왕", "Pilot", "Mantis", "ホタル", "Ladybug", "蜻蜓", "Cricket", "Lucane", "Tawon", "Cigale", "Strider", "Bumble" };
            var body = new PeerBody().I32(names.Length);
            for (var i = 0; i < names.Length; i++) body.U16((ushort)(40 - i * 3)).S(names[i]).U8(1).U16((ushort)(900 + i * 377)).I32(0);
            connection.Send(PeerFrame.Build(11, 164, body.ToArray()));
            return true;
        };
        road.Frames(40);
        road.Tap("Ranking");
        road.Until("the ranking's rows", () => Shown("0"));
        road.Frames(5);
        road.Shot("popup-ranking.png");
        road.Tap("Close", "PopupRanking");
        s_game.Intercept = null;

        pm.SaveLanguage(0);
        road.Tap("Control");
        road.Frames(5);
        road.Shot("popup-settings-kor.png");
        // English picked in the list, as the player does.
        road.Tap("Language");
        road.Tap("Item 1", "Drop-down List");
        road.Frames(5);
        road.Shot("popup-settings-eng.png");
        road.Tap("Developent");
        road.Frames(45);
        road.Shot("popup-settings-credits.png");
        road.Tap("Developent");
        road.Tap("Close", "PopupControl");

        var picture = Texture2DOf(NoticePicture.Png(1760, 1000));
        popups.Open_Notice("https://vesk.test/notice.png", picture);
        road.Frames(5);
        road.Shot("popup-notice.png");
        road.Tap("Close", "PopupNotice");
        (pm.m_User.m_nLevel, pm.m_dataGameRecordList, pm.m_nLastGameLevel) = (level, records, last);
        pm.SaveLanguage((int)language);
        road.Frames(5);
    }

    static Vesk.Engine.Rendering.Texture2D Texture2DOf(byte[] png) =>
        Vesk.Engine.Rendering.Texture2D.FromPng(png, "notice") ?? throw new InvalidDataException("the notice picture is not a PNG");
}
