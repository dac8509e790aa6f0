using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using static InGameEnum;

/// <summary>
/// The rules referee, an observer of the bus: a dead holder frees a friend (the follower comes with the first, the
/// boss after the last), every dead unit but the boss adds its points, the boss's death wins, the hero's last death
/// loses, and a continue refills the lives and respawns the hero. Handlers raise their events synchronously, so the
/// boss state has begun before the last holder's points are added.
/// </summary>
public class InGameInfosCheck : IObserver
{
    public const int FriendFreedSound = 57;
    public const int ContinueSound = 66;
    public const int FriendBlock = 30;
    public const int StagesPerRound = 360;
    public const int LastStage = 720;

    private int lifeCount = 1;
    public int currentLifeCount;
    public int needfriendCount;
    public int currentfriendCount;
    public GameObject? firendBuffEffect;
    public GameObject? friendUnit;
    bool _followerTried;

    private readonly int[] friendId = [406, 412, 410, 407, 409, 401, 404, 402, 408, 403, 405, 411];

    static LevelGame? Level => LevelGame.Instance;

    public void Init()
    {
        currentLifeCount = lifeCount;
        ShowFriendCount();
    }

    void ShowFriendCount()
    {
        if (Level?.uiRoot?.strFriendCount is { } label) label.text = (needfriendCount - currentfriendCount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The follower's template number of a stage; past the last stage it wraps to the first round.</summary>
    public int FriendIdOf(int dayNum)
    {
        var d = dayNum > StagesPerRound ? dayNum - StagesPerRound : dayNum;
        var index = (d - 1) / FriendBlock;
        if (index < 0 || index >= friendId.Length)
        {
            Log.Error("SelectFirendIndex Throath Day Index: " + index + " From-Day:" + dayNum);
            index = ((dayNum - 1) % StagesPerRound + StagesPerRound) % StagesPerRound / FriendBlock;
        }
        return friendId[index];
    }

    public void OnNotify(GameObject? obj, GameEvent gameevent, int val1)
    {
        var level = Level;
        if (level == null) return;
        var bus = level.observerSubject;
        switch (gameevent)
        {
            case GameEvent.UNIT_DEAD:
                if (val1 > 0) FriendFreed(level, obj, val1);
                if (obj != null)
                {
                    PlaceAt(level.effectCellLoader.GetUnitDeadEffect(), obj);
                    if (obj.GetComponent<UnitStat>() is { } stat) level.totalPoint += stat.killPoint;
                }
                break;
            case GameEvent.BOSS_DEAD:
                bus.Notify(obj, GameEvent.GAME_STATE, (int)GAME_STATE_TYPE.GAME_SUCCESS_END);
                if (obj != null) PlaceAt(level.effectCellLoader.GetUnitDeadEffect(), obj);
                break;
            case GameEvent.USERUNIT_DEAD:
                currentLifeCount--;
                bus.Notify(obj, GameEvent.GAME_STATE, (int)(currentLifeCount > 0 ? GAME_STATE_TYPE.USER_UNIT_REGEN : GAME_STATE_TYPE.GAME_FAILE_END));
                GameSoundMgr.Instance.PlayUnitStateSound(PlayHandOff.gameUnitid, GameSoundMgr.UNIT_SOUND_TYPE.DEAD);
                break;
            case GameEvent.GAME_STATE when val1 == (int)GAME_STATE_TYPE.GAME_REPLAY:
                currentLifeCount = lifeCount;
                bus.Notify(null, GameEvent.GAME_STATE, (int)GAME_STATE_TYPE.USER_UNIT_REGEN);
                GameSoundMgr.Instance.PlaySound(ContinueSound);
                break;
            case GameEvent.ITEM_GET:
                level.UserUnit?.GetComponent<UserUnitCtrl>()?.AddItem(val1);
                level.uiRoot?.itemInfo?.UpdateItemInfo();
                break;
        }
    }

    void FriendFreed(LevelGame level, GameObject? dead, int count)
    {
        currentfriendCount += count;
        ShowFriendCount();
        level.observerSubject.Notify(dead, GameEvent.FRIEND_GET, currentfriendCount);
        GameSoundMgr.Instance.PlaySound(FriendFreedSound);
        var effects = level.effectCellLoader;
        // Effects the library does not give are skipped, as is a follower whose template is missing.
        if (firendBuffEffect == null && level.UserUnit is { } user && user.Alive())
        {
            firendBuffEffect = effects.GetFriendBuffEffect();
            if (firendBuffEffect != null) AttachTo(firendBuffEffect, user.transform);
        }
        if (!_followerTried)
        {
            _followerTried = true;
            friendUnit = level.mapLoader?.FriendUnitLoad("Friends_" + FriendIdOf(level.dayNum).ToString(CultureInfo.InvariantCulture));
            if (friendUnit != null) friendUnit.AddComponent<FriendUnit>().FirstSet();
        }
        if (friendUnit != null && friendUnit.Alive() && effects.GetFriendSpawnEffect() is { } spawn) AttachTo(spawn, friendUnit.transform);
        if (currentfriendCount >= needfriendCount)
        {
            level.observerSubject.Notify(dead, GameEvent.GAME_STATE, (int)GAME_STATE_TYPE.BOSS);
            level.uiRoot?.strFriendCount?.gameObject.SetActive(false);
        }
    }

    static void AttachTo(GameObject child, Transform parent)
    {
        child.transform.SetParent(parent);
        child.transform.localPosition = Vector3.Zero;
    }

    static void PlaceAt(GameObject? effect, GameObject unit)
    {
        if (effect != null) effect.transform.position = unit.transform.position;
    }
}
