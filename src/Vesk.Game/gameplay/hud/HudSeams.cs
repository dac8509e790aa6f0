using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>Makes the units' bars and the hero's head gauge; for now it keeps the list of what it was asked for.</summary>
public class UiUnitHudFactory : ScriptBehaviour
{
    public readonly List<ScriptBehaviour> Created = new();
}

/// <summary>
/// The hero's head gauge and buff row. The gauge is the attack charge: it drains while the attack stick fires and
/// refills (five times as fast) once it is let go, both on the game clock, so it stands while the clock does; the
/// hero fires only while it is above 0.01.
/// </summary>
public class GameUserHeadUiInfo : ScriptBehaviour
{
    public float minusSpeed = 1f;
    public float plusSpeed = 5f;
    public float defaultUsingTime = 5f;
    public float currentUsingTime = 5f;

    /// <summary>The charge, 0 to 1.</summary>
    public float chargingLate = 1f;

    /// <summary>The attack stick is firing.</summary>
    public bool isUsing;

    public UiUserBuffList? BuffInfo;

    public void CreateHud(UiUnitHudFactory? factory)
    {
        factory?.Created.Add(this);
        if (BuffInfo != null) return;
        var row = new GameObject("UserBuff");
        if (factory != null) row.transform.SetParent(factory.transform);
        BuffInfo = row.AddComponent<UiUserBuffList>();
        BuffInfo.owner = GetComponent<UserUnitCtrl>();
    }

    protected override void OnEnable()
    {
        isUsing = false;
        chargingLate = 1f;
        currentUsingTime = defaultUsingTime;
        Charge();
    }

    protected override void LateUpdate() => Charge();

    void Charge()
    {
        var step = GameTime.Instance.GetDeltaTime();
        if (isUsing) currentUsingTime -= step * minusSpeed;
        else if (step > 0f) currentUsingTime += step * plusSpeed;
        currentUsingTime = Math.Clamp(currentUsingTime, 0f, defaultUsingTime);
        chargingLate = currentUsingTime / defaultUsingTime;
    }
}

/// <summary>The row of icons of the hero's running buffs, centred over its head: one slot of <see cref="iconSize"/>
/// per buff with an icon, in the order they started.</summary>
public class UiUserBuffList : ScriptBehaviour
{
    public readonly List<GameObject> iconList = new();
    public readonly Dictionary<ITEM_TYPE, GameObject> buffIcons = new();
    public readonly List<ITEM_TYPE> currentBuffs = new();
    public int iconSize = 16;
    public UserUnitCtrl? owner;

    static readonly ITEM_TYPE[] IconTypes = [ITEM_TYPE.ATTACK_POWER, ITEM_TYPE.ATTACK_SPEED, ITEM_TYPE.ATTACK_DISTANCE, ITEM_TYPE.MOVESPEED, ITEM_TYPE.SUPER];

    protected override void Awake()
    {
        for (var i = 0; i < IconTypes.Length; i++)
        {
            var icon = new GameObject("Buff" + i);
            icon.transform.SetParent(transform);
            icon.SetActive(false);
            iconList.Add(icon);
            buffIcons[IconTypes[i]] = icon;
        }
    }

    public void UpdateList()
    {
        foreach (var icon in iconList) icon.SetActive(false);
        currentBuffs.Clear();
        var buffs = owner?.items;
        if (buffs != null)
            foreach (var buff in buffs)
                if (buffIcons.ContainsKey(buff.itemType)) currentBuffs.Add(buff.itemType);
        Log.Info("UpdateList ListCount" + (buffs?.Count ?? 0));
        ReSort();
    }

    public void StartBuff(ITEM_TYPE type)
    {
        currentBuffs.Add(type);
        ReSort();
    }

    public void EndBuff(ITEM_TYPE type)
    {
        currentBuffs.Remove(type);
        ReSort();
    }

    void ReSort()
    {
        var n = currentBuffs.Count;
        Log.Info("currentBuffs" + n);
        var x = n * iconSize / -2;
        for (var k = 0; k < n; k++)
        {
            if (!buffIcons.TryGetValue(currentBuffs[k], out var icon)) continue;
            var at = x + k * iconSize;
            icon.transform.localPosition = new Vector3(at, 0f, 0f);
            icon.SetActive(true);
            Log.Info("ReSortBuffInco" + at);
        }
    }
}

/// <summary>A marker of the minimap: the unit it follows.</summary>
public class UiNaviObject
{
    public GameObject? target;
    public bool active = true;

    public void SetNaviObject(GameObject? unit)
    {
        target = unit;
        active = unit != null;
    }
}

/// <summary>The minimap: the ground it shows, the hero, the friend holders and the boss it marks; an observer of the
/// bus (a freed friend's marker off, the boss's on when it arrives).</summary>
public class UiMapNavi : IObserver
{
    public TileMap? tileMap;
    public readonly List<GameObject> friendUnits = new();
    public GameObject? bossUnit;
    public bool bossShown;
    public readonly UiNaviObject userUnitObj = new();

    public void Init(TileMap map) => tileMap = map;

    public void InsertFriendUnit(GameObject unit) => friendUnits.Add(unit);

    public void InsertBossUnit(GameObject unit) => bossUnit = unit;

    /// <summary>The events in the order they arrived, for the screen to come and its tests.</summary>
    public readonly List<(GameEvent Event, int Value)> Heard = new();

    public void OnNotify(GameObject? obj, GameEvent gameevent, int val1)
    {
        switch (gameevent)
        {
            case GameEvent.FRIEND_GET:
                Heard.Add((gameevent, val1));
                if (obj != null) friendUnits.Remove(obj);
                break;
            case GameEvent.GAME_STATE when val1 == (int)GAME_STATE_TYPE.BOSS:
                Heard.Add((gameevent, val1));
                bossShown = true;
                break;
        }
    }
}

/// <summary>The item panel: refreshed whenever the bombs or the support item change.</summary>
public class UiItemInfo
{
    readonly InGameUiRoot _root;

    public UiItemInfo(InGameUiRoot root) => _root = root;

    public void UpdateItemInfo() => _root.Journal.Add("UpdateItemInfo");
}

/// <summary>
/// The in-game screen (beside the interface kit's root, whose name it cannot share) as far as the field reaches it:
/// the views the play states switch, the countdown, the friend counter, the item panel, the minimap, and the item
/// controls on the attack stick's side with which of them lies under a touch. Until the screen is built every view
/// request is written to <see cref="Journal"/>.
/// </summary>
public class InGameUiRoot : ScriptBehaviour
{
    public readonly List<string> Journal = new();
    public UiMapNavi miniMap = new();
    public UiLabel? strFriendCount;
    public readonly UiItemInfo itemInfo;

    /// <summary>The item controls, the bomb aim first: objects whose touch areas lie on the interface's layer.</summary>
    public List<GameObject> ContrlUis = new();

    public bool isRightHanded = true;

    public InGameUiRoot() => itemInfo = new UiItemInfo(this);

    protected override void Awake()
    {
        if (strFriendCount != null) return;
        var label = new GameObject("FriendCount");
        label.transform.SetParent(transform);
        strFriendCount = label.AddComponent<UiLabel>();
    }

    public void SetHandle(bool isRight) => isRightHanded = isRight;

    public void OnDefaultGameView(bool isActive) => Journal.Add("OnDefaultGameView " + isActive);

    public void OnUserUnitRegenView(bool isActive) => Journal.Add("OnUserUnitRegenView " + isActive);

    public void SetCount(int count) => Journal.Add("SetCount " + count);

    public void OnGameEndView(bool isactive, bool isSuccessEnd) => Journal.Add("OnGameEndView " + isactive + " " + isSuccessEnd);

    /// <summary>
    /// The 1-based index of the item control under a screen point, 0 for none: the interface camera's ray hits the
    /// topmost touch area there, and counts when its object is one of the controls (the first entry that is).
    /// </summary>
    public int CheckClickUiBtn(Vector2 screenPoint)
    {
        var cam = UiCamera.current;
        if (cam == null || !cam.Raycast(screenPoint, out var hit) || hit == null) return 0;
        var index = ContrlUis.IndexOf(hit.gameObject);
        if (index < 0) return 0;
        Log.Info(hit.Name);
        return index + 1;
    }
}
