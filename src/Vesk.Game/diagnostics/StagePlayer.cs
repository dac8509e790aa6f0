using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>What a scripted player is told to do.</summary>
public enum BotGoal
{
    Win,
    Lose,
}

/// <summary>How the scripted player leaves a result view.</summary>
public enum ResultExit
{
    /// <summary>It stays at the view: the run is over a second after it opened.</summary>
    Stay,
    /// <summary>The view's lobby button.</summary>
    Lobby,
    /// <summary>A won stage's next-stage button, stage after stage up to <see cref="StagePlan.LastStage"/>; a lost one
    /// stays.</summary>
    NextStage,
}

/// <summary>Which continue button the player presses.</summary>
public enum ContinueWay
{
    Crystals,
    Advert,
}

/// <summary>
/// A scripted run of one stage, kept by the runtime across the scene reloads of its retries: what the player is
/// to do, how many continues and retries it may take, and the outcome once the stage is over.
/// </summary>
public sealed class StagePlan
{
    public BotGoal Goal = BotGoal.Win;

    /// <summary>Continues to take after a loss, before any retry, pressing the fail view's continue buttons (while
    /// they are there and enabled).</summary>
    public int Continues;

    /// <summary>The button of each continue in turn; past the list's end, the crystals.</summary>
    public List<ContinueWay> ContinueWays = new();

    /// <summary>Retries (the fail view's retry button) after a loss with no continue left.</summary>
    public int Retries;

    /// <summary>How the player leaves the result view once the stage is over.</summary>
    public ResultExit Exit = ResultExit.Stay;

    /// <summary>With <see cref="ResultExit.NextStage"/>: the stage after whose win the player stays.</summary>
    public int LastStage = GlobalGameInfo.LastStage;

    /// <summary>Each stage's scene has been built and its first try is about to start (the stage number).</summary>
    public Action<int>? StageLoaded;

    /// <summary>Each stage's outcome, as it is known (the stage number).</summary>
    public Action<int>? StageOver;

    /// <summary>Game seconds per try after which the player gives up.</summary>
    public float GiveUpAfter = float.MaxValue;

    /// <summary>Ask the runtime to quit once the outcome is known (a headless run).</summary>
    public bool QuitAtEnd;

    /// <summary>The engine frame of a picture of the fight (0: none). Until then the player frees the friends first,
    /// calls no strike (its camera leaves the field), spares the boss, and takes the nearest item only when its buff
    /// will still run at that frame.</summary>
    public int ShotFrame;

    /// <summary>Hears the bus after the stage's own observers, from each try's start (a test's probe).</summary>
    public IObserver? Observer;

    public int Tries, ContinuesTaken, Losses;
    public bool Done;
    public bool Won;
    public ushort ClearTime;
    public int Points;

    /// <summary>Game seconds over every try.</summary>
    public float GameSeconds;

    /// <summary>The plan as it stands, apart from the run that goes on changing it.</summary>
    public StagePlan Copy() => (StagePlan)MemberwiseClone();

    /// <summary>Clears the outcome for the next stage of a run.</summary>
    public void NextStage()
    {
        (Tries, ContinuesTaken, Losses, Done, Won, ClearTime, Points, GameSeconds) = (0, 0, 0, false, false, 0, 0, 0f);
    }

    public static StagePlan? Of(EngineRuntime? runtime) => runtime?.GetService<StagePlan>();

    public static void Set(EngineRuntime runtime, StagePlan plan) => runtime.SetService(plan);

    public string Outcome(int stage) => string.Format(CultureInfo.InvariantCulture,
        "Stage {0} {1}: tries {2}, continues {3}, game time {4:0.0} s, clear time {5:0.0} s, points {6}",
        stage, Won ? "won" : "lost", Tries, ContinuesTaken, GameSeconds, ClearTime / 10f, Points);
}

/// <summary>
/// Plays a stage as a player would, through the sticks and the screen's requests only: starts it, walks round walls
/// on the walk flags to each friend holder and then the boss, fires at the nearest enemy in range and lets go when
/// the gauge runs low, bombs crowds, calls the support strike when the boss is out, and takes the continues and
/// retries of its plan. Told to lose, it walks into the enemies without firing.
/// </summary>
[ExecutionOrder(-50)]
public sealed class StagePlayer : ScriptBehaviour
{
    public const int CrowdSize = 3;
    const float RepathSeconds = 0.25f;
    const float EndWaitSeconds = 1f;

    public StagePlan plan = new();

    LevelGame? _level;
    bool _started;
    IGameState? _seenEnd;
    float _endWait;
    bool _resting;
    float _repath;
    int _goalCell = -1, _nextCell = -1;
    float _tryStart;
    float _turn;
    float _side = 1f;
    const float KiteTurnSeconds = 1.5f;
    float _kiteTurn = KiteTurnSeconds;

    // Path search buffers, sized once per ground.
    int[] _parent = [];
    int[] _queue = [];

    // How long a pressed button's tap may take to land before it is pressed again.
    const float PressGapSeconds = 0.5f;
    float _pressedAt = float.MinValue;
    UiGameSuccessView? _success;
    GameFailView? _fail;
    // This scene's stage is over and the next one's scene is on its way.
    bool _nextAsked;
    int _stage;

    /// <summary>Adds a player to the scene being built when the run has a plan.</summary>
    public static void AttachIfPlanned()
    {
        if (StagePlan.Of(EngineRuntime.Current) is not { Done: false } plan) return;
        new GameObject("StagePlayer").AddComponent<StagePlayer>().plan = plan;
    }

    static void Request(GAME_STATE_TYPE type, GameObject? sender) =>
        LevelGame.Instance?.observerSubject.Notify(sender, GameEvent.GAME_STATE, (int)type);

    /// <summary>The start button again after this many frames without a play state: a touch that missed.</summary>
    const int StartRetryFrames = 30;

    int _startWait;

    /// <summary>Presses a screen button by its object; false when it has none on show.</summary>
    bool Tap(GameObject? button) => button != null && button.activeInHierarchy && Press(button.GetComponent<UiButton>());

    protected override void Start()
    {
        _level = LevelGame.Instance;
        if (_level?.moveJoystick is { } move) move.enabled = false;
        if (_level?.attackJoystick is { } attack) attack.enabled = false;
    }

    protected override void Update()
    {
        var level = _level;
        if (level == null || !level.Alive() || level.cannotPlay != null || plan.Done || _nextAsked) return;
        if (!_started)
        {
            _started = true;
            _stage = level.dayNum;
            if (plan.Tries == 0) plan.StageLoaded?.Invoke(_stage);
            plan.Tries++;
            // A retry plays it otherwise, as a player would: circling the other way, turning at another rhythm.
            _side = plan.Tries % 2 == 1 ? 1f : -1f;
            _kiteTurn = KiteTurnSeconds + 0.35f * (plan.Tries - 1);
            if (plan.Observer != null) level.observerSubject.AddObserver(plan.Observer);
            _tryStart = plan.GameSeconds;
            // Taking over a stage already in play, the hero is on the field: a start request would bring it back.
            if (level.updateProcess.curUpdate is not LGameState) PressStart(level);
            return;
        }
        // A view left by its button has asked for the scene: the stage is over.
        if (_success is { HasLeft: true })
        {
            LeaveWon(level);
            return;
        }
        if (_fail is { HasLeft: true } && plan.Tries > plan.Retries)
        {
            Left(level.dayNum);
            return;
        }
        var state = level.updateProcess.curUpdate;
        if (_seenEnd is LGameEndGameState { isSuccess: false } && !ReferenceEquals(state, _seenEnd) && state is not LGameOutState)
        {
            // The fail view was left by a continue: the same try goes on from the respawn.
            plan.ContinuesTaken++;
            _tryStart = plan.GameSeconds - GameTime.Instance.GetTime();
            _seenEnd = null;
        }
        if (state == null && ++_startWait >= StartRetryFrames) PressStart(level);
        if (state is LGameEndGameState end)
        {
            Release();
            Ended(level, end);
            return;
        }
        if (state is not LGameState)
        {
            Release();
            return;
        }
        plan.GameSeconds = _tryStart + GameTime.Instance.GetTime();
        if (GameTime.Instance.GetTime() > plan.GiveUpAfter)
        {
            Log.Info("Stage " + level.dayNum.ToString(CultureInfo.InvariantCulture) + ": the player gives up");
            Finish(level, false);
            return;
        }
        Act(level);
    }

    void Ended(LevelGame level, LGameEndGameState end)
    {
        if (!ReferenceEquals(_seenEnd, end))
        {
            _seenEnd = end;
            _endWait = 0f;
            _pressedAt = float.MinValue;
            if (end.isSuccess)
            {
                plan.ClearTime = level.GetGameTime();
                plan.Points = level.totalPoint;
                plan.Won = true;
            }
            else
            {
                plan.Losses++;
            }
        }
        if (plan.Done) return;
        _endWait += Time.deltaTime;
        if (_endWait <= EndWaitSeconds) return;
        if (end.isSuccess) LeaveWon(level);
        else LeaveLost(level);
    }

    /// <summary>The shown success view's way out by the plan; the stage is over once the view has been left.</summary>
    void LeaveWon(LevelGame level)
    {
        _success ??= ShownView<UiGameSuccessView>(level);
        var exit = plan.Exit == ResultExit.NextStage && level.dayNum >= plan.LastStage ? ResultExit.Stay : plan.Exit;
        if (exit == ResultExit.Stay || _success == null)
        {
            if (exit != ResultExit.Stay) Log.Error("Stage " + level.dayNum.ToString(CultureInfo.InvariantCulture) + ": no success view shows");
            Finish(level, true);
            return;
        }
        if (!_success.HasLeft)
        {
            Press(exit == ResultExit.Lobby ? _success.lobbyButton : _success.nextButton);
            return;
        }
        Left(level.dayNum);
    }

    /// <summary>A view has been left by its button: the next stage's scene is asked for (the run goes on there with
    /// a fresh outcome), or the stage is over.</summary>
    void Left(int stage)
    {
        if (_success is { HasLeft: true } && plan.Exit == ResultExit.NextStage && stage < plan.LastStage)
        {
            plan.StageOver?.Invoke(stage);
            Log.Info(plan.Outcome(stage));
            plan.NextStage();
            _nextAsked = true;
            return;
        }
        Finish(stage, _success is { HasLeft: true });
    }

    // A way out that the advert gate runs later can switch the scene before this player's next update.
    protected override void OnDestroy()
    {
        if (plan.Done || _nextAsked || _stage == 0) return;
        if (_success is { HasLeft: true } || _fail is { HasLeft: true } && plan.Tries > plan.Retries) Left(_stage);
    }

    /// <summary>A continue, a retry or the way out of the shown fail view, by the plan.</summary>
    void LeaveLost(LevelGame level)
    {
        var view = _fail = ShownView<GameFailView>(level);
        if (view == null)
        {
            // A continue or a retry under way: the view has gone.
            return;
        }
        if (view.HasLeft) return;
        if (plan.ContinuesTaken < plan.Continues && !view.WaitingReply)
        {
            var way = plan.ContinuesTaken < plan.ContinueWays.Count ? plan.ContinueWays[plan.ContinuesTaken] : ContinueWay.Crystals;
            var button = view.m_btnContinue.Length > (int)way ? view.m_btnContinue[(int)way] : null;
            // Short of the price, the player does not ask.
            var affordable = way != ContinueWay.Crystals || _JX_._PM_.Instance.m_User.m_nCash >= view.ContinueCash;
            if (affordable && Press(button)) return;
        }
        if (view.WaitingReply) return;
        if (plan.Tries <= plan.Retries)
        {
            if (Press(view.retryButton)) plan.GameSeconds = _tryStart + GameTime.Instance.GetTime();
            return;
        }
        if (plan.Exit == ResultExit.Lobby)
        {
            Press(view.lobbyButton);
            if (!view.HasLeft) return;
        }
        Finish(level, false);
    }

    /// <summary>The view of the type the screen shows, or none.</summary>
    static T? ShownView<T>(LevelGame level) where T : ScriptBehaviour
    {
        if (level.uiRoot is not { } root) return null;
        var views = typeof(T) == typeof(GameFailView)
            ? new GameObject?[] { root.gameFailView?.gameObject, root.gameFailView_Off?.gameObject, root.gameFailView_Buyer?.gameObject }
            : new[] { root.gameSuccessUis, root.gameSuccessUis_Off, root.gameSuccessUis_Buyer };
        foreach (var go in views)
            if (go != null && go.activeInHierarchy && go.GetComponent<T>() is { } view) return view;
        return null;
    }

    /// <summary>Presses a button as a finger would: a tap at its middle when the input is scripted, else its own
    /// click. A pressed button is pressed again only once its tap has had time to land. False when there is no
    /// button to press.</summary>
    bool Press(UiButton? button)
    {
        if (button == null || !button.Alive() || !button.gameObject.activeInHierarchy || !button.isEnabled) return false;
        if (Time.time - _pressedAt < PressGapSeconds) return true;
        _pressedAt = Time.time;
        if (EngineRuntime.Current?.InputSource is ScriptedInput input && UiCamera.current is { } camera && button.GetComponent<UiTouchArea>() is { } area)
        {
            var r = area.worldRect;
            var p = camera.WorldToScreenPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
            input.Tap(new Vector2(p.X, p.Y));
        }
        else
        {
            foreach (var click in button.onClick) click();
        }
        return true;
    }

    void Finish(LevelGame level, bool won) => Finish(level.dayNum, won);

    void Finish(int stage, bool won)
    {
        plan.Won = won;
        plan.Done = true;
        Release();
        plan.StageOver?.Invoke(stage);
        Log.Info(plan.Outcome(stage));
        if (plan.QuitAtEnd) Application.Quit();
    }

    void Release()
    {
        if (_level?.moveJoystick is { } move) move.inputVector = Vector2.Zero;
        if (_level?.attackJoystick is { } attack) attack.inputVector = Vector2.Zero;
    }

    /// <summary>The start button of the screen; without one the player starts the stage as the button would.</summary>
    void PressStart(LevelGame level)
    {
        _startWait = 0;
        var start = level.uiRoot?.gmaeStartUi is [{ } button, ..] ? button : null;
        if (!Tap(start)) Request(GAME_STATE_TYPE.USER_UNIT_REGEN, gameObject);
    }

    static UnitInven? inven(GameObject hero) => hero.GetComponent<UnitInven>();

    static bool Alive(GameObject unit) => unit.activeInHierarchy && unit.GetComponent<UnitLife>() is { isdead: false };

    void Act(LevelGame level)
    {
        if (level.UserUnit is not { activeInHierarchy: true } hero || level.unitObjectRoot == null) return;
        var stat = hero.GetComponent<UnitStat>();
        if (stat == null) return;
        var at = hero.transform.position;
        GameObject? nearest = null, holder = null, bug = null;
        float nearestD = float.MaxValue, holderD = float.MaxValue, bugD = float.MaxValue;
        var root = level.unitObjectRoot.transform;
        for (var i = 0; i < root.childCount; i++)
        {
            var unit = root.GetChild(i).gameObject;
            if (!Alive(unit)) continue;
            var d = Vector3.DistanceSquared(unit.transform.position, at);
            if (d < nearestD) (nearestD, nearest) = (d, unit);
            var s = unit.GetComponent<UnitStat>();
            if (s is { isHaveFriend: true } && d < holderD) (holderD, holder) = (d, unit);
            if (s is { isHouse: false } && d < bugD) (bugD, bug) = (d, unit);
        }
        var boss = level.bossUnit is { } b && b.Alive() && Alive(b) ? b : null;
        var lose = plan.Goal == BotGoal.Lose;
        var posing = !lose && Time.frameCount < plan.ShotFrame;
        if (!lose && !posing && UseItems(level, hero, boss)) return;
        var item = lose || posing && holder != null ? null : ItemToTake(at, hero.GetComponent<UnitInven>(), posing);
        // Posing, the friends come first; then the player waits circling near the item until its buff will last
        // past the picture's frame.
        var wait = posing && item != null && !BuffDue();
        var goal = lose ? nearest : item ?? holder ?? boss ?? nearest;
        var move = level.moveJoystick;
        var attack = level.attackJoystick;
        if (move == null || attack == null) return;
        var goalD = goal != null ? Vector3.DistanceSquared(goal.transform.position, at) : float.MaxValue;
        if (goal == null) move.inputVector = Vector2.Zero;
        // Posing with the boss out, the hero stands off it on the camera's side, so the boss shows beyond the hero
        // and never between them; it leaves that place only to take the item once the buff will last to the picture.
        else if (posing && boss != null && !(goal == item && !wait)) move.inputVector = StandOff(level.tileMap, at, boss);
        else if (lose) move.inputVector = goalD < stat.attackStartSqrDis * 0.05f ? Vector2.Zero : Steer(level.tileMap, at, goal.transform.position);
        else if (wait && goalD < WaitNear * WaitNear) move.inputVector = Kite(level.tileMap, at, goal.transform.position, goalD < WaitNear * WaitNear / 2f);
        else if (goal == item) move.inputVector = Steer(level.tileMap, at, goal.transform.position);
        else if (ReferenceEquals(goal, boss) && (inven(hero)?.boomItemCount > 0 || inven(hero)?.GetSupprtItemId() > 100)) move.inputVector = Weave(Steer(level.tileMap, at, goal.transform.position));
        else move.inputVector = KeepRange(level.tileMap, at, goal, MathF.Sqrt(goalD), MathF.Sqrt(stat.attackStartSqrDis));
        if (!lose && !wait && !(posing && goal == item)) move.inputVector = Dodge(level, at, move.inputVector, MathF.Sqrt(stat.attackStartSqrDis), Health(hero, stat) < FallBackHealth);
        if (lose || nearest == null || nearestD >= stat.attackStartSqrDis)
        {
            attack.inputVector = Vector2.Zero;
            return;
        }
        var head = hero.GetComponent<GameUserHeadUiInfo>();
        if (head != null)
        {
            if (head.chargingLate < 0.05f) _resting = true;
            else if (head.chargingLate >= 0.99f) _resting = false;
        }
        // The boss first when it is in range: its death ends the stage, and its spawns keep coming while it lives.
        // Then the nearest bug: a house soaks up shots while its spawns and the rest keep firing.
        var aim = boss != null && Flat(boss.transform.position - at) < stat.attackStartSqrDis ? boss
            : bug != null && bugD < stat.attackStartSqrDis ? bug : nearest;
        if (posing && ReferenceEquals(aim, boss))
        {
            attack.inputVector = Vector2.Zero;
            return;
        }
        var to = aim.transform.position - at;
        attack.inputVector = _resting ? Vector2.Zero : Vector2.Normalize(new Vector2(to.X, to.Z));
    }

    /// <summary>Towards the target until in range; then, against one that reaches less far, holding the distance
    /// between its reach and the hero's, and otherwise circling it.</summary>
    Vector2 KeepRange(TileMap? map, Vector3 at, GameObject target, float d, float reach)
    {
        var p = target.transform.position;
        var theirs = target.GetComponent<UnitStat>() is { isHouse: false } s ? MathF.Sqrt(s.attackStartSqrDis) : 0f;
        // Out of reach, closing in; inside its reach, weaving so that aimed shots land behind.
        if (d > reach - 10f) return d < theirs + 30f ? Weave(Steer(map, at, p)) : Steer(map, at, p);
        if (theirs + 20f < reach) return Kite(map, at, p, d < theirs + 10f);
        return Kite(map, at, p, d < reach * 0.65f);
    }

    // How far past an enemy's reach the hero keeps clear of it, and how hard that pulls against the goal.
    const float ThreatMargin = 50f, ThreatPull = 2f;

    /// <summary>The push bent away from every enemy of shorter reach than the hero's whose reach the hero is in or
    /// near, the nearer the harder, so that several at once are kited as one; then turned off a wall ahead. Those
    /// that reach as far as the hero cannot be outranged: they are fought weaving.</summary>
    Vector2 Dodge(LevelGame level, Vector3 at, Vector2 push, float own, bool fallBack)
    {
        var away = Vector2.Zero;
        var root = level.unitObjectRoot!.transform;
        for (var i = 0; i < root.childCount; i++)
        {
            var unit = root.GetChild(i).gameObject;
            if (!Alive(unit) || unit.GetComponent<UnitStat>() is not { isHouse: false } s) continue;
            var p = unit.transform.position;
            var off = new Vector2(at.X - p.X, at.Z - p.Z);
            var d = off.Length();
            var theirs = MathF.Sqrt(s.attackStartSqrDis);
            if (theirs + 20f >= own && !fallBack) continue;
            var reach = fallBack ? MathF.Max(theirs, own) + ThreatMargin : MathF.Min(theirs + ThreatMargin, own - 10f);
            if (d >= reach || d < 1e-3f) continue;
            away += off / d * ((reach - d) / reach);
        }
        if (away == Vector2.Zero) return push;
        var bent = Norm(push + away * ThreatPull);
        return Clear(level.tileMap, at, bent);
    }

    /// <summary>The push, or the nearest turn of it whose way ahead is walkable.</summary>
    Vector2 Clear(TileMap? map, Vector3 at, Vector2 push)
    {
        if (push == Vector2.Zero) return push;
        for (var k = 0; k < Turns.Length; k++)
        {
            var (c, sn) = Turns[k];
            var t = new Vector2(push.X * c - push.Y * sn * _side, push.X * sn * _side + push.Y * c);
            if (UserUnitCtrl.Walkable(map, at.X + t.X * 40f, at.Z + t.Y * 40f)) return t;
        }
        return push;
    }

    static readonly (float Cos, float Sin)[] Turns = [(1f, 0f), (0.707f, 0.707f), (0.707f, -0.707f), (0f, 1f), (0f, -1f)];

    Vector2 Weave(Vector2 towards)
    {
        _turn -= Time.deltaTime;
        if (_turn <= 0f)
        {
            _turn = _kiteTurn;
            _side = -_side;
        }
        return Norm(towards + new Vector2(-towards.Y, towards.X) * _side);
    }

    /// <summary>Circles the target in range (backing off when it is close), turning the other way at a wall and now
    /// and then, so its shots mostly miss.</summary>
    Vector2 Kite(TileMap? map, Vector3 at, Vector3 target, bool backOff)
    {
        _turn -= Time.deltaTime;
        if (_turn <= 0f)
        {
            _turn = _kiteTurn;
            _side = -_side;
        }
        var to = Norm(new Vector2(target.X - at.X, target.Z - at.Z));
        var push = new Vector2(-to.Y, to.X) * _side;
        if (backOff) push = Norm(push - to);
        var ahead = at + new Vector3(push.X, 0f, push.Y) * 40f;
        if (!UserUnitCtrl.Walkable(map, ahead.X, ahead.Z))
        {
            _side = -_side;
            _turn = _kiteTurn;
            push = new Vector2(-to.Y, to.X) * _side;
            if (backOff) push = Norm(push - to);
        }
        return push;
    }

    /// <summary>The support strike once the boss is close, a bomb at a close boss or into a close crowd when the hero
    /// is hurt; true when one was called. The strikes hurt only what their high cameras see round the hero.</summary>
    bool UseItems(LevelGame level, GameObject hero, GameObject? boss)
    {
        if (hero.GetComponent<UnitInven>() is not { } inven) return false;
        var at = hero.transform.position;
        var bossNear = boss != null && InReach(boss.transform.position - at);
        if (inven.GetSupprtItemId() > 100 && bossNear)
        {
            if (level.uiRoot != null) return Tap(level.uiRoot.itemInfo?.helpUnitItem?.gameObject);
            // A scene without its screen: the requests the button would make.
            Request(GAME_STATE_TYPE.SUPPORT, gameObject);
            inven.UserSupportItem();
            return true;
        }
        if (inven.boomItemCount <= 0) return false;
        var near = NearCount(level, at);
        // One bomb of a full hand is spare (items refill it): it goes at the boss once the hero can reach it. The
        // rest wait for a close boss or a crowd round a hurt hero.
        var stat = hero.GetComponent<UnitStat>();
        var spare = inven.boomItemCount >= UnitInven.MaxBombs && boss != null && stat != null && bossNear;
        var health = Health(hero, stat);
        // A crowd gets one bomb at a time: the next waits to see what the last left. The lower the hero's health,
        // the smaller the crowd worth one.
        var worth = health < 0.3f ? 1 : health < 0.55f ? 2 : health < 0.7f ? CrowdSize : int.MaxValue;
        var crowd = near >= worth && GameTime.Instance.GetTime() - _lastBomb > CrowdBombGap;
        if (!bossNear && !spare && !crowd) return false;
        if (level.uiRoot == null)
        {
            Request(GAME_STATE_TYPE.BOOMITME, gameObject);
            level.UseBombItem();
        }
        else if (!Tap(level.uiRoot.itemInfo?.boomItem)) return false;
        _lastBomb = GameTime.Instance.GetTime();
        return true;
    }

    const float CrowdBombGap = 5f;
    float _lastBomb = float.MinValue;

    // What the bomb's camera, 300 high over the hero and looking down, sees of the ground, with a margin.
    const float BombReachX = 240f, BombReachZ = 130f;

    // Below this share of its hit points the hero backs away from everything that can reach it, firing as it goes.
    const float FallBackHealth = 0.4f;

    static float Health(GameObject hero, UnitStat? stat) =>
        hero.GetComponent<UnitLife>() is { } life && stat is { hp: > 0f } ? life.currentHp / stat.hp : 1f;

    static bool InReach(Vector3 d) => MathF.Abs(d.X) < BombReachX && MathF.Abs(d.Z) < BombReachZ;

    static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;

    static int NearCount(LevelGame level, Vector3 at)
    {
        var root = level.unitObjectRoot!.transform;
        var n = 0;
        for (var i = 0; i < root.childCount; i++)
        {
            var unit = root.GetChild(i).gameObject;
            if (Alive(unit) && InReach(unit.transform.position - at)) n++;
        }
        return n;
    }

    /// <summary>The nearest item on the field worth a detour, or none.</summary>
    GameObject? ItemToTake(Vector3 at, UnitInven? inven, bool anyDistance = false)
    {
        _items ??= FindObjectsOfType<GameItem>();
        // An item once chosen is kept until taken, so a path that bends away from it at first does not drop it.
        if (_item is { } kept && kept.Alive() && kept.gameObject.activeInHierarchy && Worth(kept, inven)) return kept.gameObject;
        _item = null;
        GameObject? best = null;
        var bestD = anyDistance ? float.MaxValue : ItemDetour * ItemDetour;
        foreach (var item in _items)
        {
            if (!item.Alive() || !item.gameObject.activeInHierarchy || !Worth(item, inven)) continue;
            var d = Flat(item.transform.position - at);
            if (d < bestD) (bestD, best, _item) = (d, item.gameObject, item);
        }
        return best;
    }

    static bool Worth(GameItem item, UnitInven? inven) =>
        !(inven is { boomItemCount: >= UnitInven.MaxBombs } && (ITEM_TYPE)BugsTableFactory.Instance.itemTable.GetData(item.itemId).itemType == ITEM_TYPE.NEWCLEAR);

    GameItem? _item;

    const float ItemDetour = 500f;

    // Frames run on the real clock in the window: the buff's seconds are turned into frames at the rate seen so far.
    const float BuffLeadSeconds = 9f;
    const float WaitNear = 140f;

    /// <summary>Towards the place out of the boss's reach on the camera's side of it (the camera looks along +z).</summary>
    Vector2 StandOff(TileMap? map, Vector3 at, GameObject boss)
    {
        var reach = boss.GetComponent<UnitStat>() is { } s ? MathF.Sqrt(s.attackStartSqrDis) : 0f;
        var spot = boss.transform.position - new Vector3(0f, 0f, reach + StandOffMargin);
        return Flat(spot - at) < 30f * 30f ? Vector2.Zero : Steer(map, at, spot);
    }

    const float StandOffMargin = 90f;

    bool BuffDue()
    {
        var rate = Time.frameCount / MathF.Max(Time.time, 1e-3f);
        return Time.frameCount >= plan.ShotFrame - BuffLeadSeconds * rate;
    }
    GameItem[]? _items;

    /// <summary>The stick's push towards the next cell of a walkable path to the target (straight when there is no ground).</summary>
    Vector2 Steer(TileMap? map, Vector3 from, Vector3 target)
    {
        var direct = new Vector2(target.X - from.X, target.Z - from.Z);
        if (map?.tileInfo is not { } flags || map.tileSize <= 0) return Norm(direct);
        var size = map.tileSize;
        int Cell(Vector3 p) => Math.Clamp((int)MathF.Floor(p.X / size), 0, map.size_x - 1) + Math.Clamp((int)MathF.Floor(p.Z / size), 0, map.size_z - 1) * map.size_x;
        var start = Cell(from);
        var goal = Cell(target);
        if (start == goal) return Norm(direct);
        _repath -= Time.deltaTime;
        if (_repath <= 0f || goal != _goalCell || _nextCell < 0 || start == _nextCell)
        {
            _repath = RepathSeconds;
            _goalCell = goal;
            _nextCell = NextCell(map, flags, start, goal);
        }
        if (_nextCell < 0) return Norm(direct);
        var cx = (_nextCell % map.size_x + 0.5f) * size;
        var cz = (_nextCell / map.size_x + 0.5f) * size;
        return Norm(new Vector2(cx - from.X, cz - from.Z));
    }

    static Vector2 Norm(Vector2 v) => v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>The first cell after <paramref name="start"/> on a shortest walkable path towards the goal (or the
    /// reachable cell nearest it), or -1.</summary>
    int NextCell(TileMap map, bool[] flags, int start, int goal)
    {
        var n = map.size_x * map.size_z;
        if (_parent.Length != n)
        {
            _parent = new int[n];
            _queue = new int[n];
        }
        Array.Fill(_parent, -2);
        var head = 0;
        var tail = 0;
        _queue[tail++] = start;
        _parent[start] = -1;
        var best = start;
        var bestD = CellDistance(map, start, goal);
        while (head < tail)
        {
            var c = _queue[head++];
            if (c == goal)
            {
                best = c;
                break;
            }
            var d = CellDistance(map, c, goal);
            if (d < bestD) (bestD, best) = (d, c);
            var x = c % map.size_x;
            var z = c / map.size_x;
            for (var k = 0; k < 4; k++)
            {
                var nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0);
                var nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (nx < 0 || nz < 0 || nx >= map.size_x || nz >= map.size_z) continue;
                var next = nx + nz * map.size_x;
                // The goal's own cell may be a prop's or a house's; it is entered only as the end.
                if (_parent[next] != -2 || (next >= flags.Length || !flags[next]) && next != goal) continue;
                _parent[next] = c;
                _queue[tail++] = next;
            }
        }
        if (best == start) return -1;
        var step = best;
        while (_parent[step] != start && _parent[step] >= 0) step = _parent[step];
        return step;
    }

    static int CellDistance(TileMap map, int a, int b) =>
        Math.Abs(a % map.size_x - b % map.size_x) + Math.Abs(a / map.size_x - b / map.size_x);
}
