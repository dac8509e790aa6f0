/*
 * Tests the tool scene run by ToolGame, and the map authoring parts beside it, in a headless
 * engine without a LevelGame. Tests of the tool first put a ground in the scene, then call Tool,
 * which builds the camera, sticks and controller and steps one frame so that the set-up runs. They
 * then read the results from the scene, from the static ToolGame.UserUnit and from the captured
 * log. The other tests drive the tile cursor, the level's ground and unit lists, and the slots and
 * index lists of MapCreater directly. A new test has to create its objects before the step that is
 * meant to find them.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Game.Tests.gameplay.play;

namespace Vesk.Game.Tests.gameplay.tools;

/// <summary>A tool scene with no level controller: the stage's templates and tables, the hand-off's first-run values.</summary>
public sealed class ToolTests : IDisposable
{
    /// <summary>
    /// The middle of cell (5, 5) of the 12 by 12 ground, whose cells are 64 units wide: 5.5 * 64 =
    /// 352.
    /// </summary>
    static readonly Vector3 Start = new(352, 0, 352);
    /// <summary>
    /// Offset from the hero to the camera. With the hero at Start the camera stands at (352, 620,
    /// -168).
    /// </summary>
    static readonly Vector3 Gap = new(0, 620, -520);
    static readonly Vector3 Turn = new(50, 0, 0);

    readonly HeadlessHost _host = new(1.0 / 60.0);
    readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Null until Tool or the cursor test makes the scene's main camera.
    /// </summary>
    Camera? _camera;

    public ToolTests()
    {
        // The hand-off lives in the player manager, which reads the texts when it is made: give it a table.
        _host.Resources.RegisterText(_JX_._LM_.ResourcePath, "category\tkey\tKOR\tENG\tESP\tPOR\tFRA\tCHT\tCHS\tIDN\tJPN\n");
        PlayAssets.Register();
        // Static state outlives a test instance, so values left by an earlier test are put back
        // here before each case.
        PlayHandOff.Reset();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A lazy query: each use reads the log again, so it also shows errors logged after an earlier
    /// use.
    /// </summary>
    IEnumerable<LogLine> Errors => _log.Lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>
    /// Makes a ground from the template and loads it from data built in memory. The rows of
    /// comma-separated numbers are joined, row after row, into the single index array that the map
    /// data holds. Call it before Tool, whose first frame looks for the ground.
    /// </summary>
    static TileMap Ground()
    {
        var rows = TestStage.Open(12, 12);
        var data = new MapDataInfo { mapSizeX = 12, mapSizeY = 12, tileIndexs = rows.SelectMany(r => r.Split(',').Select(ushort.Parse)).ToArray() };
        var map = Templates.Instantiate(GroundTemplates.GroundPath)!.GetComponent<TileMap>()!;
        map.LoadData(data, true);
        return map;
    }

    /// <summary>
    /// The position is set after parenting and in world space, so it holds whatever the root's own
    /// transform is. A null root leaves the zone at the top of the scene.
    /// </summary>
    static GameObject Zone(Transform root, Vector3 at)
    {
        var zone = Templates.Instantiate(TileMap.pathRegenPrefab + GroundTemplates.RegenZone, root)!;
        zone.transform.position = at;
        return zone;
    }

    /// <summary>The tool scene: camera, interface with both sticks, the controller; set up by the first frame.</summary>
    ToolGame Tool(GameObject? units = null)
    {
        _camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var ui = Vesk.Engine.UI.UiRoot.Create();
        // The fields are filled in after the component is added but before the frame below, where
        // the controller reads them.
        var tool = new GameObject("ToolGame").AddComponent<ToolGame>();
        tool.unitObjectRoot = units;
        tool.startPosition = Start;
        tool.moveJoystick = LGameJoystickLayout.Create(ui.transform, "JoystickLeft", 0, new Vector3(-440, -180, 0));
        tool.attackJoystick = LGameJoystickLayout.Create(ui.transform, "JoystickRight", 1, new Vector3(440, -180, 0));
        (tool.cameraGapPos, tool.cameraRotation) = (Gap, Turn);
        // The controller sets itself up in this frame. A ground or zone added later would not be
        // there for it to find.
        _host.Step();
        return tool;
    }

    [Fact]
    public void Without_a_ground_the_tool_says_so_and_places_no_hero()
    {
        var tool = Tool();
        // Level and text must both match: the missing ground is reported as information, not as an
        // error.
        Assert.Contains(_log.Lines, l => l == new LogLine(LogLevel.Info, "맵이 생성이 안되었습니다."));
        Assert.Null(ToolGame.UserUnit);
        Assert.Null(GameObject.FindWithTag(LevelGame.UserUnitTag));
        Assert.Empty(tool.inGameSystems);
    }

    /// <summary>
    /// Follows one set-up from end to end: the loader given to the zones, the hero's parts and
    /// wiring, the camera that follows it, and then half a second of frames without an error.
    /// </summary>
    [Fact]
    public void The_tool_hands_its_zones_a_loader_and_drops_a_hero_that_only_walks()
    {
        var ground = Ground();
        var units = new GameObject("Units");
        var zones = new[] { Zone(units.transform, new Vector3(200, 0, 200)), Zone(units.transform, new Vector3(500, 0, 200)) };
        // Outside the units root, so it shows that the loader goes to zones under that root and
        // not to others in the scene.
        var stray = Zone(null!, new Vector3(600, 0, 600));
        var tool = Tool(units);

        var loader = Assert.IsType<GameMapLoader>(Assert.Single(tool.inGameSystems));
        Assert.True(loader.isEditor);
        Assert.Same(units, loader.rootObjList);
        Assert.Equal(1, loader.dayNum);
        // Not initialised: no stage was read, no light or ground made.
        Assert.Null(loader.tileMap);
        Assert.Null(loader.lightObject);
        Assert.All(zones, z => Assert.Same(loader, z.GetComponent<UnitRegen>()!.mapLoader));
        Assert.Null(stray.GetComponent<UnitRegen>()!.mapLoader);
        Assert.Same(ground, tool.tileMap);

        var hero = ToolGame.UserUnit!;
        // Instantiating a template adds "(Clone)" to the name, so it is removed before the
        // comparison.
        Assert.Equal(UnitTemplates.BugName(104), hero.Name.Replace("(Clone)", ""));
        Assert.Same(Material.Load(UnitTemplates.MaterialPath("Bugs_104", true)), hero.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMaterial);
        Assert.Equal((9, "UserUnit"), (hero.Layer, hero.Tag));
        // This hero is moved by the stick alone. A navigation agent left on it would be a second
        // mover, and the walking test relies on there being just one.
        Assert.Null(hero.GetComponent<NavMeshAgent>());
        Assert.Null(hero.GetComponent<UnitLife>());
        Assert.Null(hero.GetComponent<UnitWeapon>());
        Assert.Null(hero.GetComponent<GameUnitHud>());
        // The speed that the walking test multiplies by time to get its distance.
        Assert.Equal(50f, hero.GetComponent<UnitStat>()!.unitSpeed);
        var ctrl = hero.GetComponent<UserUnitCtrl>()!;
        Assert.Equal((tool.moveJoystick, tool.attackJoystick, ground), (ctrl.moveJoystick, ctrl.attackJoystick, ctrl.tileMap));
        // Physics may slide the hero over the ground but neither tip or turn it nor change its
        // height.
        Assert.Equal(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY, hero.GetComponent<Rigidbody>()!.constraints);
        Assert.Equal(Start, hero.transform.position);
        var follow = _camera!.GetComponent<CameraPositionConstraint>()!;
        // At weight 1 the camera takes the hero's position plus the full offset. The constraint
        // covers position only; the angle is set on the camera itself.
        Assert.Equal((hero.transform, 1f, Gap, true), (follow.source, follow.weight, follow.translationOffset, follow.constraintActive));
        Assert.Equal(Start + Gap, _camera.transform.position);
        Assert.Equal(Quat.Euler(Turn), _camera.transform.localRotation);
        Assert.Null(LevelGame.Instance);
        Assert.True(GameTime.Instance.IsEnable());
        // Thirty frames let the per-frame updates run, where a dependence on the absent level
        // would show up as an error.
        _host.Step(30);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Asks for hero 999, which has no template. A live earlier hero stays in place with its own
    /// material; if the earlier one was destroyed there is nothing to keep, and the request ends in
    /// one error and no hero.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_hero_template_keeps_a_live_earlier_hero_only(bool destroyEarlier)
    {
        Ground();
        var tool = Tool();
        var earlier = ToolGame.UserUnit!;
        if (destroyEarlier) Vesk.Engine.Object.DestroyImmediate(earlier);
        tool.LoadUserUnit(999);
        if (destroyEarlier)
        {
            // Assert.Null compares the reference itself, so a destroyed object still held by
            // UserUnit would fail here.
            Assert.Null(ToolGame.UserUnit);
            Assert.Equal("LoadUserUnit no unit: Bugs_999", Assert.Single(Errors).Message);
        }
        else
        {
            Assert.Same(earlier, ToolGame.UserUnit);
            // Only the missing material of the name asked for is told; the hero keeps its own.
            Assert.Equal(Material.Load(UnitTemplates.MaterialPath("Bugs_104", true)), earlier.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMaterial);
            Assert.All(Errors, e => Assert.Contains("Bugs_999_1", e.Message));
        }
    }

    /// <summary>
    /// Cells are the world position divided by 64 and rounded down: 130.7 / 64 = 2.04 gives 2 and
    /// 63.7 / 64 = 0.995 gives 0. Over the sky there is no ground point, so the cursor keeps the
    /// cell (5, 0, 5) it started in.
    /// </summary>
    public static TheoryData<string, Vector3?, Vector3> Pointers => new()
    {
        // Just past the edge of row 1, beyond what the camera's round trip of screen points can blur.
        { "over (130.7, 0, 64.3)", new Vector3(130.7f, 0f, 64.3f), new Vector3(2, 0, 1) },
        { "over (127.7, 0, 63.7)", new Vector3(127.7f, 0f, 63.7f), new Vector3(1, 0, 0) },
        { "over a far cell", new Vector3(700.2f, 0f, 300.5f), new Vector3(10, 0, 4) },
        { "over the sky", null, new Vector3(5, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void The_cursor_follows_the_pointer_by_cell(string name, Vector3? over, Vector3 cell)
    {
        var ground = Ground();
        var grid = new GameObject("Grid");
        // With the grid scaled by the tile size, the cursor's local position is the cell number
        // itself and its world position is the cell times 64.
        grid.transform.localScale = new Vector3(ground.tileSize);
        var cursor = new GameObject("Cursor " + name).transform;
        cursor.SetParent(grid.transform);
        cursor.localPosition = new Vector3(5, 0, 5);
        var mouse = ground.gameObject.AddComponent<TileMapMouse>();
        mouse.selectionCube = cursor;
        _camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.transform.position = new Vector3(400, 700, -300);
        // The view line from (400, 700, -300) meets the ground at (400, 0, 300), near the middle
        // of the map, so the tested points are in sight.
        _camera.transform.rotation = Quat.LookRotation(new Vector3(0, -700, 600));
        var screen = over is { } p ? _camera.WorldToScreenPoint(p) : new Vector3(640, 2, 0);
        _host.Input.Pointer(new Vector2(screen.X, screen.Y));
        _host.Step(2);
        // The test never sets this field: the component finds the map on the object it was added
        // to.
        Assert.Same(ground, mouse.tileMap);
        Assert.Equal(cell, cursor.localPosition);
        Assert.Equal(cell * ground.tileSize, cursor.position);
        // Checked only when the pointer is over the ground, since over the sky no cell is picked.
        if (over != null) Assert.Equal(cell, mouse.currentTileCoord);
    }

    /// <summary>
    /// Map10 and Units720 exist while Map11 and Units721 do not, which tests both sides of the end
    /// of the numbering. Empty names count as missing too.
    /// </summary>
    public static TheoryData<string, string, bool> Levels => new()
    {
        { "Map1", "Units1", true },
        { "Map10", "Units720", true },
        { "Map11", "Units721", false },
        { "", "", false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_gives_its_ground_and_unit_list_or_none(string map, string units, bool present)
    {
        var level = new GameObject("Level").AddComponent<GameLevelInfo>();
        (level.mapPrefabName, level.mapUnitListname) = (map, units);
        // The return value is a copy placed in the scene and the out value is the template it was
        // made from; for an unknown name both are null.
        var ground = level.GetMap(false, out var asset);
        var list = level.GetUnitSet(false);
        if (!present)
        {
            Assert.Null(ground);
            Assert.Null(asset);
            Assert.Null(list);
            // Both calls log the full path they looked for, in call order. With empty names the
            // paths end at the slash.
            Assert.Equal(new[] { "GetMap no map template: TileMap/GameMap/" + map, "GetUnitSet no unit list: MapUnitLists/" + units }, Errors.Select(e => e.Message));
            return;
        }
        // The map file is read a second time here, apart from the level, so that size, tile
        // indexes and static objects are compared with the source data.
        var file = new MapDataInfo();
        Assert.True(file.ReadGame(map));
        var tiles = ground!.GetComponent<TileMap>()!;
        Assert.NotSame(asset, ground);
        // The casts give both tuples ushort members, so they compare as the same type.
        Assert.Equal((file.mapSizeX, file.mapSizeY), ((ushort)tiles.size_x, (ushort)tiles.size_z));
        Assert.Equal(file.tileIndexs, tiles.tileIndex);
        Assert.Equal(TileMap.GroundTag, ground.Tag);
        Assert.Equal(file.staticObjectList.Length, tiles.objRoot!.transform.childCount);
        Assert.Equal(Resources.LoadText(MapDycObjListInfo.Folder + units), list);
        // A second copy is a scene object of its own; the template stays out of the scene.
        Assert.NotSame(ground, level.GetMap(false, out var again));
        Assert.Same(asset, again);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The case without a ground assigned shows that loading the map does not make cell (3, 3)
    /// walkable by itself; the bake comes from the authoring component's first frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_authoring_component_bakes_its_ground(bool withPoc)
    {
        var ground = Ground();
        var creater = new GameObject("MapCreater").AddComponent<MapCreater>();
        if (withPoc) creater.poc = ground;
        _host.Step();
        Assert.Equal(withPoc, ground.GetComponent<NavMeshSurface>()!.IsCellWalkable(3, 3));
    }

    // Units 0 to 2 under the root; the list marks 0, 2 and 5 as holders and 1 as the boss; two slots each.
    public static TheoryData<string, bool, int, int, int, int, string?> Marks => new()
    {
        { "a holder", false, 2, 0, 1, 2, null },
        { "the second slot", false, 0, 1, 2, 0, null },
        { "not in the list", false, 1, 0, 0, -1, null },
        { "the boss", true, 1, 1, 2, 1, null },
        { "not the boss", true, 0, 0, 0, -1, null },
        { "no such child", false, 5, 0, 0, -1, "MapCreater friendHaveUnit: no unit number 5 under the unit root" },
        { "past the slots", false, 2, 2, 2, -1, "MapCreater friendHaveUnit: entry 2 is past the 2 entries" },
        { "a negative count", true, 1, -1, -1, -1, "MapCreater bossUnits: entry -1 is past the 2 entries" },
    };

    /// <summary>
    /// The numbers are the unit's index, the count of used slots before and after, and the child
    /// expected in the slot, with -1 for none. A match goes into the slot at the old count, which
    /// then grows by one: count 1 becomes 2 and fills slot 1. An unlisted unit is passed over
    /// silently; a missing child or a count outside the array logs an error and leaves the count as
    /// it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Marks))]
    public void Marked_units_fill_their_slots_and_bad_indexes_are_refused(string name, bool boss, int index, int count, int countAfter, int child, string? error)
    {
        var root = new GameObject("Units " + name);
        var children = Enumerable.Range(0, 3).Select(i => new GameObject("Unit" + i)).ToArray();
        // The order of parenting sets the child indexes that the lists refer to.
        foreach (var c in children) c.transform.SetParent(root.transform);
        var creater = new GameObject("MapCreater").AddComponent<MapCreater>();
        (creater.unitRoot, creater.friendHaveUnit, creater.bossUnits) = (root, new GameObject?[2], new GameObject?[2]);
        var info = new MapDycObjListInfo { haveFriendUnitIndexs = { 0, 2, 5 }, bossUnitIndexs = { 1 } };
        if (boss) creater.SetBossInfo(info, root, index, ref count);
        else creater.SetFirendsInfo(info, root, index, ref count);
        Assert.Equal(countAfter, count);
        var slots = boss ? creater.bossUnits : creater.friendHaveUnit;
        var filled = slots.Where(s => s != null).ToArray();
        if (child < 0) Assert.Empty(filled);
        else Assert.Same(children[child], slots[countAfter - 1]);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, Errors.Select(e => e.Message));

        creater.DestroyUnitObjects();
        // The children are counted after a frame has passed, when the destruction has taken
        // effect. Unmarked units go as well as marked ones.
        _host.Step();
        Assert.Equal(0, root.transform.childCount);
    }

    // Units 0 to 2; unit 2 fills two holder slots, unit 1 the boss slot, and a slot of each list is empty.
    public static TheoryData<string, bool, bool, int, int[]> Inserts => new()
    {
        { "a holder marked twice", true, false, 2, [7, 7] },
        { "a unit not marked", true, false, 0, [] },
        { "the boss", true, true, 1, [7] },
        { "a holder is no boss", true, true, 2, [] },
        { "no unit is no empty slot", true, false, -1, [] },
        { "a list read from a file", false, false, 2, [] },
    };

    /// <summary>
    /// The unit is compared with each slot of the authoring component, and the index is added once
    /// per match, so the holder in two slots gives [7, 7]. A null unit must not match an empty
    /// slot, and a list made without a component has no slots to match.
    /// </summary>
    [Theory]
    [MemberData(nameof(Inserts))]
    public void An_authored_list_takes_an_index_for_each_slot_the_unit_fills(string name, bool authored, bool boss, int unit, int[] indexes)
    {
        var units = Enumerable.Range(0, 3).Select(i => new GameObject(name + i)).ToArray();
        var creater = new GameObject("MapCreater").AddComponent<MapCreater>();
        (creater.friendHaveUnit, creater.bossUnits) = (new GameObject?[] { units[2], null, units[2] }, new GameObject?[] { units[1], null });
        var info = authored ? new MapDycObjListInfo(creater) : new MapDycObjListInfo();
        var which = unit < 0 ? null : units[unit];
        if (boss) info.InsertBossUnit(which, 7);
        else info.InsertFirendHaveUnit(which, 7);
        Assert.Equal(indexes, boss ? info.bossUnitIndexs : info.haveFriendUnitIndexs);
        // A unit must not end up in the list that was not asked for.
        Assert.Empty(boss ? info.haveFriendUnitIndexs : info.bossUnitIndexs);
    }

    [Fact]
    public void The_hero_walks_on_the_keyboard_through_the_move_stick_without_a_level()
    {
        Ground();
        var tool = Tool();
        var hero = ToolGame.UserUnit!;
        _host.Input.KeyDown(KeyCode.W);
        // The key is held for 120 frames, which is 2 seconds at 60 frames a second, and its
        // release is queued now.
        _host.Input.KeyUp(KeyCode.W, framesAhead: 120);
        // The finger ends in the frame the key is let go and the stick lets go in the next.
        _host.Step(122);
        var moved = hero.transform.position - Start;
        // 2 s at the empty stat's 50 units a second, straight ahead (+z); no second mover adds to it.
        Assert.InRange(moved.Z, 95f, 100.1f);
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(Vector2.Zero, tool.moveJoystick!.inputVector);
        // The attack stick pushed too: the hero turns, with no gauge to fire from, and nothing complains.
        tool.attackJoystick!.enabled = false;
        // The vector is written by hand while the stick is disabled, so the stick's own update
        // does not replace it. Its x becomes world +x, the way the hero must face.
        tool.attackJoystick.inputVector = new Vector2(1, 0);
        _host.Step(30);
        Assert.Equal(Quat.LookRotation(Vector3.UnitX), hero.transform.rotation);
        Assert.Empty(Errors);
    }
}
