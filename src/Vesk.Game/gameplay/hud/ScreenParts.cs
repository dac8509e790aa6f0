using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>A minimap marker: follows its unit's ground position at the minimap's scale, the map's corner at
/// (−100, −100).</summary>
public class UiNaviObject : ScriptBehaviour
{
    public float mapLate;
    public GameObject? targetObject;

    public void SetNaviObject(float late, GameObject? target)
    {
        mapLate = late;
        targetObject = target;
    }

    protected override void Update()
    {
        // A marker whose unit is gone stays where it was.
        if (targetObject == null || !targetObject.Alive()) return;
        var p = targetObject.transform.position;
        var at = new Vector3(p.X * mapLate - 100f, p.Z * mapLate - 100f, 0f);
        // Only a move is written, so a standing marker leaves the layout alone.
        if (transform.localPosition != at) transform.localPosition = at;
    }
}

/// <summary>
/// The minimap: markers of the friend holders, the boss and the hero over the ground's picture. An observer of the
/// bus: a freed holder's marker goes off, the boss's comes on with the boss state.
/// </summary>
public class UiMapNavi : ScriptBehaviour, IObserver
{
    public GameObject? friendNaviObj;
    public GameObject? bossnaviObj;
    public readonly List<UiNaviObject> firendUnitList = new();
    public UiNaviObject? bossUnitobj;
    public UiNaviObject? userUnitObj;

    /// <summary>Minimap units per world unit.</summary>
    public float realMaplate;

    /// <summary>The ground's picture, a child of the minimap whose lower left corner stays at (−100, −100).</summary>
    public UiWidget? ground;

    /// <summary>The box the ground's picture fits in, keeping the map's proportions.</summary>
    public float boxSize = 200f;

    public void Init(TileMap tileMap)
    {
        var (sx, sz) = (Math.Max(1, tileMap.size_x), Math.Max(1, tileMap.size_z));
        var width = boxSize * Math.Min(1f, sx / (float)sz);
        var height = boxSize * Math.Min(1f, sz / (float)sx);
        if (ground != null)
        {
            ground.SetSize(width, height);
            ground.transform.localPosition = new Vector3(width / 2f - boxSize / 2f, height / 2f - boxSize / 2f, 0f);
        }
        var span = tileMap.size_x * tileMap.tileSize;
        realMaplate = span > 0 ? width / span : 0f;
    }

    public void InsertFriendUnit(GameObject friendUnit)
    {
        if (Marker(friendNaviObj, friendUnit) is { } marker) firendUnitList.Add(marker);
    }

    public void InsertBossUnit(GameObject bossUnit)
    {
        bossUnitobj = Marker(bossnaviObj, bossUnit);
        bossUnitobj?.gameObject.SetActive(false);
    }

    UiNaviObject? Marker(GameObject? template, GameObject unit)
    {
        if (template == null)
        {
            Log.Error("UiMapNavi: no marker template for " + unit.Name);
            return null;
        }
        var go = Object.Instantiate(template, transform);
        go.SetActive(true);
        go.transform.position = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        var navi = go.GetComponent<UiNaviObject>() ?? go.AddComponent<UiNaviObject>();
        navi.SetNaviObject(realMaplate, unit);
        return navi;
    }

    public void OnNotify(GameObject? obj, GameEvent gameevent, int val1)
    {
        switch (gameevent)
        {
            case GameEvent.GAME_STATE when val1 == (int)GAME_STATE_TYPE.BOSS:
                bossUnitobj?.gameObject.SetActive(true);
                break;
            case GameEvent.FRIEND_GET:
                foreach (var marker in firendUnitList)
                    if (obj != null && ReferenceEquals(marker.targetObject, obj)) marker.gameObject.SetActive(false);
                break;
        }
    }
}

/// <summary>One side's item panel: the bomb button with the bombs left, and the support unit's button while the
/// support item is unused.</summary>
public class UiItemInfo : ScriptBehaviour
{
    public GameObject? boomItem;
    public UiLabel? bommitemCount;
    public UiSprite? helpUnitItem;

    /// <summary>The support unit's card on its button.</summary>
    public UiSprite? card;

    int _shownCount = -1;
    int _cardId;
    string? _countText;

    protected override void OnEnable() => Log.Info("OnEnable() " + gameObject.Name);

    public void UpdateItemInfo()
    {
        var inven = LevelGame.Instance?.UserUnit is { } hero && hero.Alive() ? hero.GetComponent<UnitInven>() : null;
        var bombs = inven?.boomItemCount ?? 0;
        var support = inven?.GetSupprtItemId() ?? 0;
        if (bombs <= 0) boomItem?.SetActive(false);
        else
        {
            boomItem?.SetActive(true);
            if (bombs != _shownCount)
            {
                _shownCount = bombs;
                _countText = bombs.ToString(CultureInfo.InvariantCulture);
            }
            if (bommitemCount != null) bommitemCount.text = _countText;
        }
        helpUnitItem?.gameObject.SetActive(support > 100);
        if (support > 100 && support != _cardId && card != null)
        {
            _cardId = support;
            card.spriteName = "Card_Unit_" + support.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The stage clock: the level's clock text, made only when the text it shows changes.</summary>
public class UiRealTimeNavi : ScriptBehaviour
{
    public UiLabel? gameTime;

    (int Minutes, int Seconds, int Tenths) _shown = (-1, -1, -1);

    /// <summary>How many texts the clock has made (one per change of what it shows).</summary>
    public int TextsMade { get; private set; }

    protected override void Update()
    {
        if (gameTime == null || LevelGame.Instance == null) return;
        var t = GameTime.Instance.GetTime();
        var parts = LevelGame.TimeParts(t);
        if (parts == _shown) return;
        _shown = parts;
        TextsMade++;
        gameTime.text = LevelGame.GetStrTime(t);
    }

    public void OnCtrlGamePlay()
    {
    }
}

/// <summary>The bomb-aim control: its touch is the attack stick's, so its own callbacks do nothing.</summary>
public class UiBigBoomButton : ScriptBehaviour
{
    public void OnPress()
    {
    }
}
