using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using static InGameEnum;

public static partial class InGameEnum
{
    /// <summary>The value of a GAME_STATE event: the one way to change the play state.</summary>
    public enum GAME_STATE_TYPE
    {
        DEFAULT = 0,
        GAME_START = 1,
        USER_UNIT_REGEN = 2,
        BOSS = 3,
        BOOMITME = 4,
        SUPPORT = 5,
        GAME_FAILE_END = 6,
        GAME_SUCCESS_END = 7,
        GAME_REPLAY = 8,
        GAME_LOBBY_OUT = 9,
        GAME_NEXT_OUT = 10,
        MAX = 11,
    }
}

/// <summary>One play state of a stage.</summary>
public interface IGameState
{
    void OnBegin();
    void OnUpdate();
    void OnEnd();
}

/// <summary>
/// The play-state machine: every GAME_STATE request makes a fresh state object, ends the current one and begins the
/// new one before the request returns; the level controller ticks the current state once per frame.
/// </summary>
public sealed class LGameUpdateProcess : IGameSys, IObserver
{
    public IGameState? curUpdate;

    public void Init() => curUpdate = null;

    public void Reset() => curUpdate = null;

    public void Relese() => curUpdate = null;

    public void Update() => curUpdate?.OnUpdate();

    public void OnNotify(GameObject? obj, GameEvent gameevent, int val1)
    {
        if (gameevent == GameEvent.GAME_STATE) OnChangeUpdate(val1, obj);
    }

    public void OnChangeUpdate(int type, GameObject? obj)
    {
        IGameState? next = (GAME_STATE_TYPE)type switch
        {
            GAME_STATE_TYPE.DEFAULT => new LGameState(),
            GAME_STATE_TYPE.GAME_START => new LGameStartGameState(),
            GAME_STATE_TYPE.USER_UNIT_REGEN => new LGameUserUnitSpawnState(),
            GAME_STATE_TYPE.BOSS => new LGameBossGameState { lastDeadFriendUnit = obj },
            GAME_STATE_TYPE.BOOMITME => new LGameItemBoomState(),
            GAME_STATE_TYPE.SUPPORT => new LGameSupportDirectUdpate { ItemId = LevelGame.Instance?.UserUnit?.GetComponent<UnitInven>()?.GetSupprtItemId() ?? 101 },
            GAME_STATE_TYPE.GAME_FAILE_END => new LGameEndGameState { isSuccess = false },
            GAME_STATE_TYPE.GAME_SUCCESS_END => new LGameEndGameState { isSuccess = true },
            GAME_STATE_TYPE.GAME_LOBBY_OUT => new LGameOutState { outType = 0 },
            GAME_STATE_TYPE.GAME_NEXT_OUT => new LGameOutState { outType = 1 },
            _ => null,
        };
        if (next == null) return;
        curUpdate?.OnEnd();
        curUpdate = next;
        next.OnBegin();
    }
}

/// <summary>What the play states share: the stage's services, frame time, requests and the camera's follow and pose.</summary>
public abstract class PlayStateBase : IGameState
{
    public const string LobbyScene = "Lobby";
    public const string IngameScene = "Ingame";

    protected static LevelGame? Level => LevelGame.Instance;
    protected static GameTime Clock => GameTime.Instance;
    protected static GameSoundMgr Sound => GameSoundMgr.Instance;
    protected static float FrameTime => Time.deltaTime;

    protected Vector3 oriPosition;
    protected Quaternion oriRotation;

    public virtual void OnBegin()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnEnd()
    {
    }

    /// <summary>Raises a state request with no sender, as the states' own requests are.</summary>
    protected static void Request(GAME_STATE_TYPE type) => Level?.observerSubject.Notify(null, GameEvent.GAME_STATE, (int)type);

    protected static void Animators(bool on) => Level?.mapLoader?.SetActiveAllAnimator(on);

    protected static CameraPositionConstraint? Follow => Camera.main?.GetComponent<CameraPositionConstraint>();

    protected static void SetFollow(bool on)
    {
        if (Follow is { } follow) follow.constraintActive = on;
    }

    /// <summary>Follow off and the camera's pose kept for <see cref="RestoreCamera"/>.</summary>
    protected void SaveCamera()
    {
        SetFollow(false);
        if (Camera.main is not { } camera) return;
        oriPosition = camera.transform.position;
        oriRotation = camera.transform.rotation;
    }

    protected void RestoreCamera()
    {
        SetFollow(true);
        if (Camera.main is not { } camera) return;
        camera.transform.position = oriPosition;
        camera.transform.rotation = oriRotation;
    }

    /// <summary>The camera over the hero at a height, looking straight down.</summary>
    protected static void LookDownAt(Vector3 at, float height)
    {
        if (Camera.main is not { } camera) return;
        camera.transform.position = new Vector3(at.X, height, at.Z);
        camera.transform.rotation = Quat.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
    }

    protected static Vector3 UserPosition => Level?.UserUnit is { } u && u.Alive() ? u.transform.position : Vector3.Zero;

    /// <summary>Every unit the camera sees takes the damage (the hero and the follower are not units of the root).</summary>
    protected static void DamageSeenUnits(float damage)
    {
        if (Level is not { } level) return;
        var seen = level.GetCameraInUnits();
        for (var i = 0; i < seen.Count; i++) seen[i].GetComponent<UnitLife>()?.OnDamage(damage);
    }

    protected static void PlaceEffect(GameObject? effect, Vector3 at)
    {
        if (effect != null) effect.transform.position = at;
    }
}

/// <summary>Normal play: the clock and the animators run and the normal-play view shows.</summary>
public sealed class LGameState : PlayStateBase
{
    public override void OnBegin()
    {
        Level?.uiRoot?.OnDefaultGameView(true);
        Animators(true);
        Clock.Resume();
    }

    public override void OnEnd()
    {
        Level?.uiRoot?.OnDefaultGameView(false);
        Animators(true);
        Clock.Pause();
    }
}

/// <summary>A start animation that nothing requests; its end starts the clock from 0.</summary>
public sealed class LGameStartGameState : PlayStateBase
{
    public const int GoSound = 55;
    public float aniTime = 5f;
    public float currentTime;

    public override void OnBegin() => currentTime = 0f;

    public override void OnUpdate()
    {
        currentTime += FrameTime;
        if (currentTime > aniTime) aniTime = 0f;
    }

    public override void OnEnd()
    {
        Sound.PlaySound(GoSound);
        Clock.Resume();
        Clock.Reset(0f);
    }
}

/// <summary>The respawn countdown: 3, 2, 1 on frame time with the field frozen, then normal play.</summary>
public sealed class LGameUserUnitSpawnState : PlayStateBase
{
    public float stateTime = 3.5f;
    public float currentTime;

    public override void OnBegin()
    {
        var level = Level;
        level?.uiRoot?.OnUserUnitRegenView(true);
        level?.ReGenUserUnit();
        level?.moveJoystick?.gameObject.SetActive(true);
        if (level?.UserUnit?.GetComponent<UnitLife>() is { } life) life.isdead = true;
        Sound.PlayUnitStateSound(PlayHandOff.gameUnitid, GameSoundMgr.UNIT_SOUND_TYPE.SPAWN);
    }

    public override void OnUpdate()
    {
        currentTime += FrameTime;
        var n = (int)(stateTime - currentTime + 0.5f);
        if (n > 0) Level?.uiRoot?.SetCount(n);
        else Request(GAME_STATE_TYPE.DEFAULT);
    }

    public override void OnEnd()
    {
        if (Level?.UserUnit?.GetComponent<UnitLife>() is { } life) life.isdead = false;
        Level?.uiRoot?.OnUserUnitRegenView(false);
    }
}

/// <summary>The boss's arrival where the last holder was placed, filmed from before it for three seconds.</summary>
public sealed class LGameBossGameState : PlayStateBase
{
    public const int ArrivalSound = 82;
    public float eventTime = 3f;
    public float currentTime;
    public GameObject? lastDeadFriendUnit;

    public override void OnBegin()
    {
        SaveCamera();
        var level = Level;
        // Without a boss the stage still returns to normal play after the arrival's time.
        if (level?.bossUnit is { } boss && boss.Alive())
        {
            if (lastDeadFriendUnit != null && lastDeadFriendUnit.Alive() && lastDeadFriendUnit.GetComponent<UnitStat>() is { } stat)
                boss.transform.position = stat.spawnPos;
            if (Camera.main is { } camera)
            {
                camera.transform.position = boss.transform.position + boss.transform.forward * 200f + new Vector3(0f, 100f, 0f);
                camera.transform.LookAt(boss.transform);
            }
            boss.SetActive(true);
        }
        Sound.PlaySound(ArrivalSound);
        level?.boosApperEffect?.SetActive(true);
        Clock.Pause();
        Log.Info("BostState!!!!!!!!");
    }

    public override void OnUpdate()
    {
        currentTime += FrameTime;
        if (currentTime > eventTime) Request(GAME_STATE_TYPE.DEFAULT);
    }

    public override void OnEnd()
    {
        RestoreCamera();
        Level?.boosApperEffect?.SetActive(false);
    }
}

/// <summary>The bomb strike: the camera high over the hero, the blast at 1 s, its sound at 2, the damage at 6.</summary>
public sealed class LGameItemBoomState : PlayStateBase
{
    public const int BlastSound = 78;
    public float camHeight = 300f;
    public float playTime = 6f;
    public int ItemId = 151;
    public float effectDelayTime = 1f;
    public float damage;
    public bool isBoomEffect, isBoomSound;
    public float currentTime;

    public override void OnBegin()
    {
        damage = BugsTableFactory.Instance.itemTable.GetData(ItemId).itemValue;
        SaveCamera();
        LookDownAt(UserPosition, camHeight);
    }

    public override void OnUpdate()
    {
        currentTime += FrameTime;
        if (currentTime > effectDelayTime && !isBoomEffect)
        {
            isBoomEffect = true;
            PlaceEffect(Level?.effectCellLoader.ItemBoomEffect(ItemId), UserPosition);
        }
        if (currentTime > 2f && !isBoomSound)
        {
            isBoomSound = true;
            Sound.PlaySound(BlastSound);
        }
        if (currentTime > playTime)
        {
            DamageSeenUnits(damage);
            Request(GAME_STATE_TYPE.DEFAULT);
        }
    }

    public override void OnEnd() => RestoreCamera();
}

/// <summary>The support strike: five support units fly over the hero in a wedge, a blast at 1 s, the damage at 6.</summary>
public sealed class LGameSupportDirectUdpate : PlayStateBase
{
    public const int CallSound = 77;
    public const int BlastSound = 78;
    public const int StrikeUnits = 5;
    public float camHeight = 400f;
    public float playTime = 6f;
    public int ItemId = 101;
    public int bugsid;
    public int weaponType = 1;
    public float damage;
    public float effectDelayTime = 1f;
    public bool isBoomEffect;
    public float currentTime;
    public readonly List<GameObject> unitList = new();

    /// <summary>Where strike unit <paramref name="i"/> (1 to 5) starts, from the hero's position.</summary>
    public static Vector3 WedgeSlot(Vector3 user, int i, float height)
    {
        var s = i % 2 == 0 ? 1 : -1;
        var row = i / 2;
        return new Vector3(user.X + row * 20 * s, height, user.Z - 30 - row * 20);
    }

    public override void OnBegin()
    {
        var row = BugsTableFactory.Instance.itemTable.GetData(ItemId);
        damage = row.itemValue;
        weaponType = row.bulletType;
        bugsid = row.helpUnitId;
        var u = UserPosition;
        var name = UnitTemplates.BugName(bugsid);
        var loader = Level?.mapLoader;
        for (var i = 1; i <= StrikeUnits; i++)
        {
            var unit = loader?.UnitLoad(name, true, false, false, WedgeSlot(u, i, camHeight - 100f), Quaternion.Identity, Vector3.Zero);
            if (unit == null)
            {
                Log.Error("SetUnits obj null: " + name);
                continue;
            }
            if (unit.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
            if (unit.GetComponent<Rigidbody>() is { } body) Object.DestroyImmediate(body);
            unit.GetComponent<GameUnitHud>()?.HideHpBar();
            if (unit.GetComponent<PushOutProcess>() is { } push) Object.DestroyImmediate(push);
            unitList.Add(unit);
        }
        SaveCamera();
        LookDownAt(u, camHeight);
        Sound.PlaySound(CallSound);
        Level?.bulletFactory?.BulletReset();
    }

    public override void OnUpdate()
    {
        currentTime += FrameTime;
        if (currentTime > effectDelayTime && !isBoomEffect)
        {
            isBoomEffect = true;
            PlaceEffect(Level?.effectCellLoader.ItemBoomEffect(weaponType + 100), UserPosition);
            Sound.PlaySound(BlastSound);
        }
        foreach (var unit in unitList)
            if (unit.Alive()) unit.transform.position += unit.transform.forward;
        if (currentTime > playTime)
        {
            DamageSeenUnits(damage);
            Request(GAME_STATE_TYPE.DEFAULT);
        }
    }

    public override void OnEnd()
    {
        RestoreCamera();
        foreach (var unit in unitList)
            if (unit.Alive()) Object.Destroy(unit);
    }
}

/// <summary>The end of a stage: the clock stopped, the end view, its sound and the camera rising away.</summary>
public sealed class LGameEndGameState : PlayStateBase
{
    public const int SuccessSound = 62;
    public const int FailSound = 63;
    public bool isSuccess;
    public Vector3 targetPosition = new(1, 1, 1);

    public override void OnBegin()
    {
        Clock.Pause();
        Level?.uiRoot?.OnGameEndView(true, isSuccess);
        if (isSuccess)
        {
            Sound.PlaySound(SuccessSound);
            SetFollow(false);
        }
        else
        {
            Sound.PlaySound(FailSound);
        }
        if (Camera.main is not { } camera) return;
        targetPosition = camera.transform.position + new Vector3(0f, 200f, -200f);
        camera.farClipPlane = 2000f;
    }

    public override void OnUpdate()
    {
        if (Camera.main is { } camera) camera.transform.position = Vector3.Lerp(camera.transform.position, targetPosition, 0.01f);
    }
}

/// <summary>The way out: the lobby (0) or the stage again (1).</summary>
public sealed class LGameOutState : PlayStateBase
{
    public int outType;

    public override void OnBegin()
    {
        Level?.GameOut();
        SceneManager.LoadScene(outType == 0 ? LobbyScene : IngameScene);
    }
}
