/*
 * Placing a stage runs as one chain from Init: the day file decides the light and names the tile
 * map and the unit list, the ground is built next, and then each list record is handled by its
 * type. Enemies, whether listed or picked at random, all pass through UnitLoad, which adds their
 * parts in an order that matters, since later parts read the table values put on the unit first.
 * UnitLoad also records the ordinary enemies it makes, and NewRandomUnit draws from that record.
 * The running level is optional throughout: without it, objects are still placed but the mini-map,
 * effects and friend count are skipped.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// Turns a stage number into a playable field: reads its three files, lights it by day or night, builds the ground,
/// places items, spawner zones and units, and tells the referee how many friends are held. It is also the one unit
/// factory of the stage: zones, houses, the boss's spawn shots and the strikes make their units here.
/// </summary>
public sealed class GameMapLoader : IGameSys
{
    public const string GroundTemplate = "TileMap/TileMap";

    public TileMap? tileMap;
    public int dayNum = 1;
    /// <summary>
    /// Parent of the units UnitLoad makes; while it is unset they stay unparented and
    /// SetActiveAllAnimator does nothing.
    /// </summary>
    public GameObject? rootObjList;
    public string mapName = "Day";
    /// <summary>
    /// Must be set before units are made: UnitLoad reads it to leave out push-out, weapon and life.
    /// </summary>
    public bool isEditor;
    /// <summary>
    /// One entry per enemy made, repeats included, with bosses and houses left out; the repeats are
    /// what weight NewRandomUnit's choice.
    /// </summary>
    public List<string> spawnUnitPrefabNames = new();
    public string dayLight = "Env/Day_DirLight";
    public string nightLight = "Env/Night_DirLight";
    public string daySky = "Env/Materials/Skybox_Sunny01";
    public string nightSky = "Env/Materials/Skybox_Night01";

    /// <summary>The light object made for the stage.</summary>
    public GameObject? lightObject;

    /// <summary>Why the last <see cref="Init"/> left the stage unplaced (a file refused), or none.</summary>
    public string? refusal;

    /// <summary>
    /// Only a file that fails to read sets refusal and ends the work early. A missing template is
    /// just logged, and the rest of the stage goes on, so an empty refusal does not mean that every
    /// object was made.
    /// </summary>
    public void Init()
    {
        var level = LevelGame.Instance;
        var dayInfo = new MapDayInfo();
        // A level's testMap wins over the stage number; otherwise mapName "Day" with dayNum 3
        // reads "Day3". The invariant culture keeps the file name the same on every machine.
        var stage = !string.IsNullOrEmpty(level?.testMap) ? level!.testMap! : mapName + dayNum.ToString(CultureInfo.InvariantCulture);
        refusal = null;
        // An unreadable file has logged its fault; nothing of the stage is half-placed.
        if (!dayInfo.ReadGame(stage))
        {
            refusal = "stage file refused: " + stage;
            return;
        }
        SetDayOrNight(dayInfo.isNight);
        var mapData = new MapDataInfo();
        if (!mapData.ReadGame(dayInfo.tileMapFileName))
        {
            refusal = "tile map refused: " + dayInfo.tileMapFileName;
            return;
        }
        LoadTileMap(mapData);
        var list = new MapDycObjListInfo();
        if (!list.ReadGame(dayInfo.unitListFileName))
        {
            refusal = "unit list refused: " + dayInfo.unitListFileName;
            return;
        }
        // The mini-map is set up before the list is placed, because LoadUnitlist adds the boss and
        // the friend holders to it.
        if (tileMap != null) level?.uiRoot?.miniMap?.Init(tileMap);
        LoadUnitlist(list, false);
        if (level != null) level.mapNoForBgm = MusicNumber(dayInfo.tileMapFileName);
    }

    public void Reset()
    {
    }

    public void Relese()
    {
    }

    /// <summary>The digits of a tile-map name as one number, 0 when there are none or too many.</summary>
    public static int MusicNumber(string tileMapFileName)
    {
        // Digits from anywhere in the name are joined before parsing, so "Map1_2" gives 12, not 1.
        // A value past int's range, such as 2147483648, fails to parse and gives 0.
        var digits = new string(tileMapFileName.Where(c => c is >= '0' and <= '9').ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public void SetDayOrNight(bool isNight)
    {
        lightObject = Templates.Instantiate(isNight ? nightLight : dayLight);
        if (lightObject == null) Log.Error("SetDayOrNight light null: " + (isNight ? nightLight : dayLight));
        var sky = Material.Load(isNight ? nightSky : daySky);
        // A resource that is not a material leaves the stage without a sky.
        RenderSettings.skybox = sky;
    }

    public void LoadTileMap(MapDataInfo mapData)
    {
        var ground = Templates.Instantiate(GroundTemplate);
        if (ground == null)
        {
            Log.Error("LoadTileMap template null: " + GroundTemplate);
            return;
        }
        ground.Layer = GameLayers.GROUND_LAYER;
        var map = ground.GetComponent<TileMap>();
        if (map == null) return;
        map.LoadData(mapData, false);
        map.transform.position = Vector3.Zero;
        map.isLoadMap = true;
        // Assigned last, so a missing template or TileMap part leaves the field as it was; Init
        // then tests it for null before starting the mini-map, and places the units either way.
        tileMap = map;
    }

    public void LoadUnitlist(MapDycObjListInfo list, bool isArmy)
    {
        var level = LevelGame.Instance;
        var effects = level?.effectCellLoader;
        var navi = level?.uiRoot?.miniMap;
        var holders = 0;
        // The index counts every record, not just units, because the boss and friend lists refer
        // to positions in the whole list. With an item at 0 and a zone at 1, the first unit is
        // index 2; filtering or reordering the list would mark the wrong units.
        for (var index = 0; index < list.unitList.Count; index++)
        {
            var record = list.unitList[index];
            switch (record.type)
            {
                case TileMap.PLACE_OBJ_TYPE.ITEM:
                    {
                        var path = TileMap.pathItemPrefab + record.prefabName;
                        // The item keeps its template's rotation; the record supplies only the
                        // position.
                        var item = Templates.Load(path) is { } template ? Object.Instantiate(template, record.position, template.transform.rotation) : null;
                        if (item == null)
                        {
                            Log.Error("LoadUnitlist item null: " + path);
                            // Leaves the switch, not the loop, so the next record is still
                            // handled.
                            break;
                        }
                        if (item.GetComponent<GameItem>() is { } gameItem) gameItem.itemId = record.id;
                        var box = effects?.GetItemBoxEffect(record.id);
                        if (box != null) Attach(box, item.transform);
                        break;
                    }
                case TileMap.PLACE_OBJ_TYPE.SPAWN_SPOT:
                    {
                        var path = TileMap.pathRegenPrefab + record.prefabName;
                        var zone = Templates.Instantiate(path);
                        if (zone == null)
                        {
                            Log.Error("LoadUnitlist zone null: " + path);
                            break;
                        }
                        if (zone.GetComponent<UnitRegen>() is { } regen)
                        {
                            regen.regenInfo = record.regeninfo;
                            regen.mapLoader = this;
                        }
                        // Hides the zone's mesh while the zone object itself stays active. The
                        // search includes inactive children but stops at the first mesh renderer
                        // found.
                        if (zone.GetComponentInChildren<MeshRenderer>(true) is { } renderer) renderer.enabled = false;
                        zone.transform.position = record.position;
                        zone.transform.rotation = record.rotation;
                        // As for units, (0, 0, 0) keeps the template's size: a zone of no size could never be entered.
                        if (record.scale != Vector3.Zero) zone.transform.localScale = record.scale;
                        break;
                    }
                case TileMap.PLACE_OBJ_TYPE.UNIT:
                    {
                        var boss = IsBoss(list.bossUnitIndexs, index);
                        var holder = IsHaveFriend(list.haveFriendUnitIndexs, index);
                        var unit = UnitLoad(record.prefabName, isArmy, holder, boss, record.position, record.rotation, record.scale);
                        // A unit that cannot be made is skipped; the rest of the list is still placed.
                        if (unit == null)
                        {
                            Log.Error("LoadUnitlist obj null: " + record.prefabName);
                            break;
                        }
                        unit.Layer = UnitLayers.ENEMY_UNIT_LAYER;
                        if (boss)
                        {
                            // Never null here, since UnitLoad adds a UnitStat to whatever it
                            // returns.
                            var stat = unit.GetComponent<UnitStat>()!;
                            stat.SetBoss();
                            if (level != null) level.bossUnit = unit;
                            navi?.InsertBossUnit(unit);
                            // UnitLoad already started the life with the hit points held before
                            // SetBoss, so it is started again with those that stand after it. In
                            // the editor there may be no UnitLife, and the step is skipped.
                            unit.GetComponent<UnitLife>()?.Init(stat.hp);
                            // Done last, once the level and the mini-map hold the boss, which then
                            // waits inactive. Disabling it also hides its hit-point bar, and
                            // enabling it lets the bar show again.
                            unit.SetActive(false);
                        }
                        if (holder)
                        {
                            navi?.InsertFriendUnit(unit);
                            // Counted only after the unit exists: if three records are marked as
                            // holders and one has no template, the referee is told 2, not a number
                            // the field cannot supply.
                            holders++;
                        }
                        break;
                    }
            }
        }
        if (level == null) return;
        level.ingameInfoCheck.needfriendCount = holders;
        level.ingameInfoCheck.Init();
    }

    static void Attach(GameObject child, Transform parent)
    {
        // Parenting comes first because the local position and rotation below are measured from
        // the parent; zero and identity then put the child exactly on it.
        child.transform.SetParent(parent);
        child.transform.localPosition = Vector3.Zero;
        child.transform.localRotation = Quaternion.Identity;
    }

    /// <summary>The unit factory: a unit from its template, filled from the tables by name and side; none when the
    /// template is missing. Parts a template lacks skip the steps that need them.</summary>
    public GameObject? UnitLoad(string prefabName, bool isArmy, bool ishaveFirend, bool isBoss, Vector3 spawnPos, Quaternion rotation, Vector3 scacle)
    {
        var path = TileMap.pathUnits + prefabName + "/" + prefabName;
        var template = Templates.Load(path);
        if (template == null)
        {
            Log.Error("UnitLoad Object null: " + path);
            return null;
        }
        var go = Object.Instantiate(template);
        if (go == null)
        {
            Log.Error("UnitLoad obj null: " + path);
            return null;
        }
        var level = LevelGame.Instance;
        var effects = level?.effectCellLoader;
        var stat = go.AddComponent<UnitStat>();
        // Must come before the steps below, which read isHouse, attackSpeed, bugsType, unitSpeed
        // and hp from the filled stat.
        stat.SetBugsData(prefabName, isArmy, isBoss);
        stat.spawnPos = spawnPos;
        stat.prefabName = prefabName;
        var hud = go.AddComponent<GameUnitHud>();
        if (isArmy)
        {
            go.Layer = UnitLayers.ARMY_UNIT_LAYER;
            hud.sideType = 0;
        }
        else
        {
            var body = go.GetComponent<Rigidbody>();
            if (body != null) body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            if (stat.isHouse)
            {
                // A house takes its attackSpeed as its spawnTime. It gets HouseUnitCtrl in place
                // of AiUnitCtrl and no weapon, and its body is frozen entirely, replacing the
                // looser constraints set above.
                go.AddComponent<HouseUnitCtrl>().spawnTime = stat.attackSpeed;
                if (body != null) body.constraints = RigidbodyConstraints.FreezeAll;
            }
            else
            {
                go.AddComponent<AiUnitCtrl>();
            }
            if (ishaveFirend)
            {
                stat.isHaveFriend = true;
                var mark = effects?.GetHaveFriendEffect();
                if (mark != null) Attach(mark, go.transform);
            }
            if (isBoss)
            {
                var aura = effects?.GetBossEffect();
                if (aura != null) Attach(aura, go.transform);
            }
            else
            {
                var spawn = stat.bugsType == 1 ? effects?.GetRedBugsSpawnUnitEffect() : effects?.GetSpawnUnitEffect();
                // The spawn effect is set at the spawn point and not attached, so it does not
                // follow the unit as the friend mark and boss aura do.
                if (spawn != null) spawn.transform.position = spawnPos;
            }
            go.Layer = UnitLayers.ENEMY_UNIT_LAYER;
            hud.sideType = 1;
            if (go.GetComponent<NavMeshAgent>() is { } agent) agent.speed = stat.unitSpeed;
            // Units from NewRandomUnit are added here too, so the odds shift as it is used: from
            // A, A, B, picking A raises its share from 2 in 3 to 3 in 4.
            if (!isBoss && !stat.isHouse) spawnUnitPrefabNames.Add(prefabName);
        }
        // sideType must be set by now, because CreateHud colours the bar from it: 0 takes the
        // first side colour, 1 the second. Without a HUD factory no bar is made.
        hud.CreateHud(level?.unitHudFac);
        if (!isEditor)
        {
            go.AddComponent<PushOutProcess>();
            if (!stat.isHouse) go.AddComponent<UnitWeapon>();
            go.AddComponent<UnitLife>().Init(stat.hp);
        }
        SetUnitMaterial(go, prefabName, isArmy);
        // Runs after the side's material is on the mesh, so it finds that one and not the
        // template's.
        go.GetComponent<PushOutProcess>()?.TakeOwnMaterial();
        if (rootObjList != null) go.transform.SetParent(rootObjList.transform);
        // The world position and rotation are set after parenting, so the unit lands on spawnPos
        // wherever the root object stands. Scale is local to that root, and a zero scale keeps the
        // template's size.
        go.transform.position = spawnPos;
        go.transform.rotation = rotation;
        if (scacle != Vector3.Zero) go.transform.localScale = scacle;
        return go;
    }

    /// <summary>The side's material of a unit on its first skinned mesh, when it has one.</summary>
    public static void SetUnitMaterial(GameObject go, string prefabName, bool playerSide)
    {
        var skin = go.GetComponentInChildren<SkinnedMeshRenderer>(true);
        // The suffix picks the side: a unit named "Ant" loads "Ant_1" for the player and "Ant_2"
        // for the enemy. If either the mesh or the material is missing, the template's look stays.
        var material = Material.Load(TileMap.pathUnits + prefabName + "/Materials/" + prefabName + (playerSide ? "_1" : "_2"));
        if (skin != null && material != null) skin.sharedMaterial = material;
    }

    /// <summary>A follower's body: player side, no collider.</summary>
    public GameObject? FriendUnitLoad(string prefabName)
    {
        // Bypasses UnitLoad, so a follower gets no stats, life, weapon or bar from here, is not
        // put under rootObjList, and never enters the random pool. Placing it is left to the
        // caller.
        var go = Templates.Instantiate(TileMap.pathUnits + prefabName + "/" + prefabName);
        if (go == null)
        {
            Log.Error("FriendUnitLoad obj null: " + prefabName);
            return null;
        }
        go.Layer = UnitLayers.ARMY_UNIT_LAYER;
        SetUnitMaterial(go, prefabName, true);
        if (go.GetComponent<Collider>() is { } collider) collider.enabled = false;
        return go;
    }

    /// <summary>A random enemy of those made so far (the more made of a kind, the likelier); none when there is none.</summary>
    public GameObject? NewRandomUnit(Vector3 pos)
    {
        // Guards the random index below, which has nothing to choose from in an empty list.
        if (spawnUnitPrefabNames.Count == 0) return null;
        var name = spawnUnitPrefabNames[RandomSource.Current.Index(spawnUnitPrefabNames.Count)];
        // The zero scale tells UnitLoad to keep the template's size.
        return UnitLoad(name, false, false, false, pos, Quaternion.Identity, Vector3.Zero);
    }

    public static bool IsBoss(List<int> list, int index) => list.Contains(index);

    public static bool IsHaveFriend(List<int> list, int index) => list.Contains(index);

    public void SetActiveAllAnimator(bool value)
    {
        if (rootObjList == null) return;
        var t = rootObjList.transform;
        // Reaches only an Animator on a direct child of the root, inactive children included; one
        // deeper inside a unit is left as it is.
        for (var i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponent<Animator>() is { } animator) animator.enabled = value;
    }
}
