using Vesk.Engine;
using static InGameEnum;

public static partial class InGameEnum
{
    /// <summary>The <c>itemType</c> column of the item table.</summary>
    public enum ITEM_TYPE
    {
        ATTACK_POWER = 1,
        ATTACK_SPEED = 2,
        ATTACK_DISTANCE = 3,
        HP_PLUS = 4,
        MOVESPEED = 5,
        HELP_UNIT = 6,
        NEWCLEAR = 7,
        SUPER = 8,
    }
}

/// <summary>A pick-up on the field: the hero's unit (layer 9) walking in raises ITEM_GET and the item goes; a bomb
/// stays while the hero holds more than two.</summary>
public class GameItem : ScriptBehaviour
{
    public int itemId;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.Layer != UnitLayers.ARMY_UNIT_LAYER) return;
        if ((ITEM_TYPE)BugsTableFactory.Instance.itemTable.GetData(itemId).itemType == ITEM_TYPE.NEWCLEAR
            && LevelGame.Instance?.UserUnit?.GetComponent<UnitInven>() is { boomItemCount: > 2 })
            return;
        LevelGame.Instance?.observerSubject.Notify(gameObject, GameEvent.ITEM_GET, itemId);
        gameObject.SetActive(false);
    }
}

/// <summary>The hero's inventory: bombs (at most 3) and the support item ready for use (0 when none).</summary>
public class UnitInven : ScriptBehaviour
{
    public const int MaxBombs = 3;

    public int friendCount;
    public int boomItemCount = MaxBombs;
    public int suportItemId;
    public int saveItemid;

    public void AddBoomIte()
    {
        boomItemCount++;
        if (boomItemCount > MaxBombs) boomItemCount = MaxBombs;
    }

    public void UseBoomItem()
    {
        if (boomItemCount > 0) boomItemCount--;
    }

    public void SetSupportItem(int id)
    {
        suportItemId = id;
        saveItemid = id;
    }

    public int GetSupprtItemId() => suportItemId;

    public void UserSupportItem() => suportItemId = 0;

    public void ReFillItem()
    {
        suportItemId = saveItemid;
        LevelGame.Instance?.uiRoot?.itemInfo?.UpdateItemInfo();
    }

    public void AddFriend() => friendCount++;
}

/// <summary>
/// One running timed buff of the hero: changes the weapon or the unit by a percentage of the table's value (whole
/// numbers) for its time of game time, then puts back what it changed. Buffs of one type overlap: a later one keeps
/// the value from before the first, and only the last of the type to end puts it back, so none can leave the hero
/// changed for good.
/// </summary>
public sealed class StatIItemProcess
{
    public const int PowerSound = 75;
    public const int SpeedSound = 74;
    public const int HealSound = 70;
    public const int MoveSound = 72;

    public ITEM_TYPE itemType = ITEM_TYPE.ATTACK_POWER;
    public int id;
    public int value1;
    public float usingTime;
    public int helpUnitid;
    public float currentTime;
    public bool isEnd;
    public int intOrivalue;
    public float floatOriValue;

    readonly UserUnitCtrl? _owner;

    /// <summary>Starts buff <paramref name="tid"/> on <paramref name="owner"/>, whose running buffs it may join.</summary>
    public StatIItemProcess(int tid, UserUnitCtrl? owner) : this(BugsTableFactory.Instance.itemTable.GetData(tid), owner)
    {
    }

    /// <summary>Starts the buff of an item row on <paramref name="owner"/>.</summary>
    public StatIItemProcess(ItemTable.ItemInfo row, UserUnitCtrl? owner)
    {
        _owner = owner;
        var tid = row.id;
        itemType = (ITEM_TYPE)row.itemType;
        id = tid;
        value1 = row.itemValue;
        usingTime = row.usingTime / 10f;
        SetItemEffect(row.itemValue);
        Log.Info("Get Item is" + itemType + "Value:" + row.itemValue);
    }

    static float Whole(float v) => MathF.Truncate(v);

    /// <summary>The running buff of the same type that started first, if any.</summary>
    StatIItemProcess? FirstOfType()
    {
        if (_owner == null) return null;
        foreach (var other in _owner.items)
            if (!ReferenceEquals(other, this) && !other.isEnd && other.itemType == itemType) return other;
        return null;
    }

    public void SetItemEffect(int value)
    {
        float p = value;
        var unit = _owner?.gameObject;
        var stat = unit?.GetComponent<UnitStat>();
        var weapon = unit?.GetComponent<UnitWeapon>();
        var first = FirstOfType();
        var sound = GameSoundMgr.Instance;
        switch (itemType)
        {
            case ITEM_TYPE.ATTACK_POWER when stat != null:
                floatOriValue = first?.floatOriValue ?? stat.attackValue;
                if (weapon != null) weapon.damage = Whole(stat.attackValue * p / 100f);
                sound.PlaySound(PowerSound);
                break;
            case ITEM_TYPE.ATTACK_SPEED when stat != null:
                floatOriValue = first?.floatOriValue ?? stat.attackSpeed;
                if (weapon != null) weapon.attackSpeed = Whole(stat.attackSpeed * p / 100f);
                sound.PlaySound(SpeedSound);
                break;
            case ITEM_TYPE.ATTACK_DISTANCE when stat != null:
                intOrivalue = first?.intOrivalue ?? stat.attackStartSqrDis;
                if (weapon != null) weapon.attackDis = Whole(p * stat.attackStartSqrDis / 100f);
                break;
            case ITEM_TYPE.HP_PLUS when stat != null:
                if (unit!.GetComponent<UnitLife>() is { } life)
                {
                    life.currentHp = MathF.Min(life.currentHp + Whole(stat.hp * p / 100f), stat.hp);
                    life.UpdateHP();
                }
                sound.PlaySound(HealSound);
                break;
            case ITEM_TYPE.MOVESPEED when stat != null:
                floatOriValue = first?.floatOriValue ?? stat.unitSpeed;
                stat.unitSpeed = Whole(stat.unitSpeed * p / 100f);
                sound.PlaySound(MoveSound);
                break;
            case ITEM_TYPE.SUPER:
                _owner?.OnSuperState();
                break;
        }
        // An aura the library does not give is skipped.
        if (unit == null) return;
        var aura = LevelGame.Instance?.effectCellLoader.GetBGEffect(itemType == ITEM_TYPE.HP_PLUS ? BG_EFFECT_TYPE.HP_ITEM_CATCH : BG_EFFECT_TYPE.ITEM_CATCH);
        if (aura == null) return;
        aura.transform.SetParent(unit.transform);
        aura.transform.localPosition = System.Numerics.Vector3.Zero;
        aura.SetActive(true);
    }

    /// <summary>Advances the buff by the game step; at its end it puts back its change unless another of its type runs.</summary>
    public void Update()
    {
        if (isEnd) return;
        currentTime += GameTime.Instance.GetDeltaTime();
        if (currentTime <= usingTime) return;
        isEnd = true;
        if (itemType != ITEM_TYPE.HP_PLUS && FirstOfType() == null) ReturnValue();
    }

    public void ReturnValue()
    {
        var unit = _owner?.gameObject;
        var stat = unit?.GetComponent<UnitStat>();
        var weapon = unit?.GetComponent<UnitWeapon>();
        switch (itemType)
        {
            case ITEM_TYPE.ATTACK_POWER when weapon != null:
                weapon.damage = floatOriValue;
                break;
            case ITEM_TYPE.ATTACK_SPEED when weapon != null:
                weapon.attackSpeed = floatOriValue;
                break;
            case ITEM_TYPE.ATTACK_DISTANCE when weapon != null:
                weapon.attackDis = intOrivalue;
                break;
            case ITEM_TYPE.MOVESPEED when stat != null:
                stat.unitSpeed = floatOriValue;
                break;
            case ITEM_TYPE.SUPER:
                _owner?.OffSuperState();
                break;
        }
    }
}
