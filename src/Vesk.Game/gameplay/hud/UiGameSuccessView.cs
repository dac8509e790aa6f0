using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>
/// A success view: the reward and the clear time, and the ways out of the stage. Every way out reports the stage
/// result before it asks for the scene, and the view leaves once: after the first way out whose action ran, its
/// buttons and the gate's late actions do nothing, so a stage is never reported twice nor a scene asked from the
/// next one. A view shown and not yet left reports as the application quits, so a won stage is never lost.
/// </summary>
public class UiGameSuccessView : ScriptBehaviour
{
    public const int NextStageSound = 68;

    public UiLabel? honeyLabel, jewelLabel, Time;

    /// <summary>The buttons of the variant; a variant without one leaves it unset.</summary>
    public UiButton? lobbyButton, lobbyAdButton, nextButton;

    bool _opened, _left;
    Func<bool>? _quitHook;

    /// <summary>The view has been left (or reported at a quit): its buttons do nothing any more.</summary>
    public bool HasLeft => _left;

    /// <summary>Fills the view's labels as it opens.</summary>
    public void OpenRewardWindow()
    {
        var level = LevelGame.Instance;
        if (level == null) return;
        _opened = true;
        var row = BugsTableFactory.Instance.mapStepWightTable.GetData(level.dayNum);
        var pm = _PM_.Instance;
        if (pm.m_bConnectPlay && pm.m_User.m_nLevel < level.dayNum)
        {
            if (honeyLabel != null) honeyLabel.text = row.honey.ToString(CultureInfo.InvariantCulture);
            if (jewelLabel != null) jewelLabel.text = row.jewel.ToString(CultureInfo.InvariantCulture);
        }
        if (Time != null) Time.text = level.GetStrTime();
    }

    public void OnGoLobyScene() => OnCallBack_GoLobby();

    public void OnGoLobySceneAD()
    {
        if (!_left) _PM_.Instance.RequestFullAD(OnCallBack_GoLobbyAD, false);
    }

    public void OnNextDayPlay()
    {
        if (!_left) _PM_.Instance.RequestFullAD(OnCallBack_NextDay, true);
    }

    public void OnCallBack_GoLobby()
    {
        if (!Leave(0)) return;
        ResultViews.Request(GAME_STATE_TYPE.GAME_LOBBY_OUT, gameObject);
    }

    public void OnCallBack_GoLobbyAD()
    {
        if (!Leave(1)) return;
        ResultViews.Request(GAME_STATE_TYPE.GAME_LOBBY_OUT, gameObject);
    }

    public void OnCallBack_NextDay()
    {
        if (!Leave(0)) return;
        _PM_.Instance.InitGameData();
        PlayHandOff.gameLev = GlobalGameInfo.NextStage(PlayHandOff.gameLev);
        ResultViews.Request(GAME_STATE_TYPE.GAME_NEXT_OUT, gameObject);
        GameSoundMgr.Instance.PlaySound(NextStageSound);
    }

    /// <summary>Reports the result once; false when the view has already been left (or its stage is gone).</summary>
    bool Leave(int nAD)
    {
        if (_left || !this.Alive()) return false;
        var level = LevelGame.Instance;
        if (level == null) return false;
        _left = true;
        _NM_.Instance.Send_MENU_MINI_GAME_END(GameSetting.S.m_byGameKind, (ushort)level.dayNum, (ushort)PlayHandOff.gameUnitid,
            level.GetGameTime(), level.totalPoint, nAD);
        return true;
    }

    // The hook is held only while the view shows; it never refuses the quit.
    protected override void OnEnable()
    {
        _quitHook ??= () =>
        {
            if (_opened) Leave(0);
            return true;
        };
        Application.wantsToQuit += _quitHook;
    }

    protected override void OnDisable()
    {
        if (_quitHook != null && EngineRuntime.Current != null) Application.wantsToQuit -= _quitHook;
    }
}
