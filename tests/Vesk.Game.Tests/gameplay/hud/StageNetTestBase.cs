using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Game.Tests.Net.Game;

namespace Vesk.Game.Tests.gameplay.hud;

/// <summary>
/// The real in-game scene at a stage (12 unless told), online against the test peer or offline, with scripted
/// adverts: each loads in a frame, an interstitial closes a frame after it opened and a rewarded video rewards.
/// </summary>
public abstract class StageNetTestBase : GameNetTestBase
{
    protected const int Stage = 12;
    protected AdvertService Ads => AdvertService.Of(Host.Runtime);
    protected static LevelGame Level => LevelGame.Instance!;
    protected static InGameUiRoot Root => Level.uiRoot!;
    protected static MapLevelTable.MapStepWeigth Row(int day) => BugsTableFactory.Instance.mapStepWightTable.GetData(day);

    /// <summary>The screen's captions come from the game's language table.</summary>
    protected StageNetTestBase() => Host.Resources.RegisterText(_LM_.ResourcePath, File.ReadAllText(gameplay.play.PlayWorld.LanguagePath));

    /// <summary>Opens the stage in the in-game scene; online, connected to the test game server.</summary>
    /// <param name="plan">A scripted player's plan: it starts the stage once the scene is up.</param>
    protected void Enter(bool online, int cleared = Stage - 1, int advertsOff = 0, int stage = Stage, int cash = 500, StagePlan? plan = null)
    {
        Ads.InterstitialScript = new AdScript().ShowEnds(AdShowEnd.Close);
        Ads.RewardedScript = new AdScript().ShowEnds(AdShowEnd.Reward);
        GameScenes.Register();
        GameTemplates.Register();
        StageLaunch.Prepare(Host.Runtime, stage, plan);
        Host.Runtime.LoadSceneNow(IngameScene.Name);
        Host.Step(3);
        if (online)
        {
            ConnectGame();
            OpenThrottle();
        }
        PM.m_bConnectPlay = online;
        var user = PM.m_User;
        (user.m_nLevel, user.m_nRecord[_PM_.AdsSkippedRecord], user.m_nCash, user.m_nGold) = (cleared, advertsOff, cash, 1000);
        lock (Store.Gate) (Store.Current.Cash, Store.Current.Gold) = (cash, 1000);
    }

    /// <summary>Taps the middle of the button as a finger would and runs the frames the tap takes.</summary>
    protected void Tap(UiButton? button)
    {
        Assert.NotNull(button);
        var r = button!.GetComponent<UiTouchArea>()!.worldRect;
        var p = UiCamera.current!.WorldToScreenPoint(new System.Numerics.Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
        Host.Input.Tap(new System.Numerics.Vector2(p.X, p.Y));
        Host.Step(3);
    }

    /// <summary>The stage results the game server received: each body as hex.</summary>
    protected string[] Reports() => Game.Peer.Frames.Where(f => f.Is(11, 161)).Select(f => Convert.ToHexString(f.Body.Span)).ToArray();

    /// <summary>The reports of the view's stage 12 with hero 104; the lobby's upload of results kept on the device
    /// names no hero.</summary>
    protected string[] ViewReports() => Reports().Where(r => r.StartsWith("010C006800", StringComparison.Ordinal)).ToArray();
}
