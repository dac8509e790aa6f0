using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>Makes the units' bars and the hero's head gauge; for now it keeps the list of what it was asked for.</summary>
public class UiUnitHudFactory : ScriptBehaviour
{
    public readonly List<ScriptBehaviour> Created = new();
}

/// <summary>The hero's head gauge: the attack charge the attack stick spends while it fires.</summary>
public class GameUserHeadUiInfo : ScriptBehaviour
{
    /// <summary>The charge, 0 to 1.</summary>
    public float chargingLate = 1f;

    /// <summary>The attack stick is firing.</summary>
    public bool isUsing;

    public void CreateHud(UiUnitHudFactory? factory) => factory?.Created.Add(this);
}

/// <summary>The buff icons beside the hero.</summary>
public class UiUserBuffList
{
    public int updateCount;

    public void UpdateList() => updateCount++;
}

/// <summary>The minimap: the ground it shows, the friend holders and the boss it marks.</summary>
public class UiMapNavi
{
    public TileMap? tileMap;
    public readonly List<GameObject> friendUnits = new();
    public GameObject? bossUnit;

    public void Init(TileMap map) => tileMap = map;

    public void InsertFriendUnit(GameObject unit) => friendUnits.Add(unit);

    public void InsertBossUnit(GameObject unit) => bossUnit = unit;
}

/// <summary>
/// The in-game screen (beside the interface kit's root, whose name it cannot share) as far as the field reaches it: the minimap, the buff list, the item controls on the attack
/// stick's side and which of them lies under a touch.
/// </summary>
public class InGameUiRoot : ScriptBehaviour
{
    public UiMapNavi uiMapNavi = new();
    public UiUserBuffList uiBuffList = new();

    /// <summary>The item controls, the bomb aim first: objects whose touch areas lie on the interface's layer.</summary>
    public List<GameObject> ContrlUis = new();

    public bool isRightHanded = true;

    public void SetHandle(bool isRight) => isRightHanded = isRight;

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
