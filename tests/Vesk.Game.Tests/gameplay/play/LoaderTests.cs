/*
 * Checks how the loader turns a stage description into a scene, and how the placed zones, houses,
 * followers and sign posts behave afterwards. A test fills _stage with records, calls Load to
 * register it and run the loader, and then inspects the level, the mini map and the children of
 * the unit root. Behaviour over time is driven by stepping _w in frames of 0.125 s, with the hero
 * moved between a spot near the object and Far. The sign post tests also depend on the static
 * counter PlayHandOff.m_nSignPostIndex, which they set before each use.
 */
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay.play;

public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// Eight frames make a second, so frame counts in the tests read as time: 16 steps are 2 s and
    /// 40 are 5 s.
    /// </summary>
    readonly PlayWorld _w = new(frame: 0.125);
    readonly TestStage _stage = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A place well away from the zones and houses, which stand near 192, used to take the hero out
    /// of their reach.
    /// </summary>
    static readonly Vector3 Far = new(9000, 0, 9000);

    /// <summary>
    /// Records have to be added to _stage before this call, because the loader does its placing
    /// during Init.
    /// </summary>
    void Load()
    {
        _stage.Register(_w.Level);
        _w.Loader.Init();
    }

    /// <summary>
    /// Takes the children in order and includes inactive ones, so hidden bosses count and an index
    /// matches the order of placing.
    /// </summary>
    List<GameObject> Units() => Enumerable.Range(0, _w.Level.unitObjectRoot!.transform.childCount)
        .Select(i => _w.Level.unitObjectRoot.transform.GetChild(i).gameObject).ToList();

    List<GameObject> ActiveUnits() => Units().Where(u => u.activeSelf).ToList();

    /// <summary>
    /// All digits are joined, wherever they stand: Map12x3 gives 123. A name with no digits, or
    /// with a number too large for an int, gives 0.
    /// </summary>
    [Theory]
    [InlineData("Map3", 3)]
    [InlineData("Map12x3", 123)]
    [InlineData("Map", 0)]
    [InlineData("M1a2p3-4", 1234)]
    [InlineData("Map99999999999", 0)]
    public void The_music_number_is_the_digits_of_the_tile_map_name(string map, int number)
    {
        _stage.MapName = map;
        Load();
        Assert.Equal(number, _w.Level.mapNoForBgm);
    }

    [Theory]
    [InlineData(false, "Env/Day_DirLight", "Env/Materials/Skybox_Sunny01")]
    [InlineData(true, "Env/Night_DirLight", "Env/Materials/Skybox_Night01")]
    public void Day_and_night_have_their_light_and_sky(bool night, string light, string sky)
    {
        _stage.Night = night;
        Load();
        // The expected name is the part of the path after the slash; an instantiated copy carries
        // a "(Clone)" suffix that has to go first.
        Assert.Equal(light[(light.IndexOf('/') + 1)..], _w.Loader.lightObject!.Name.Replace("(Clone)", ""));
        Assert.Same(Vesk.Engine.Rendering.Material.Load(sky), Vesk.Engine.Rendering.RenderSettings.skybox);
    }

    [Fact]
    public void An_empty_list_places_nothing_and_needs_no_friend()
    {
        Load();
        Assert.Empty(Units());
        Assert.Equal(0, _w.Level.ingameInfoCheck.needfriendCount);
        // The mini map's factor is its own size divided by the ground's width, which is the tile
        // count times the tile size.
        Assert.Equal(InGameScreen.MapSize / (_w.Loader.tileMap!.size_x * _w.Loader.tileMap.tileSize), _w.Level.uiRoot!.miniMap!.realMaplate);
    }

    [Fact]
    public void A_zero_scale_keeps_the_template_scale_and_another_is_applied()
    {
        _stage.Unit("Bugs_301", new Vector3(128, 0, 128));
        _stage.Unit("Bugs_301", new Vector3(192, 0, 128), new Vector3(2, 3, 4));
        Load();
        Assert.Equal(new[] { Vector3.One, new Vector3(2, 3, 4) }, Units().Select(u => u.transform.localScale));
    }

    [Fact]
    public void Two_bosses_are_both_hidden_and_the_later_is_the_boss()
    {
        _stage.Unit("Bugs_301", new Vector3(128, 0, 128), boss: true);
        _stage.Unit("Bugs_302", new Vector3(192, 0, 128), boss: true);
        _stage.Unit("Bugs_303", new Vector3(192, 0, 192));
        Load();
        var units = Units();
        Assert.Equal(new[] { false, false, true }, units.Select(u => u.activeSelf));
        // Both units keep their isBoss flag, but the level and the mini map each hold one boss, so
        // the later record replaces the earlier.
        Assert.Same(units[1], _w.Level.bossUnit);
        Assert.Same(units[1], _w.Level.uiRoot!.miniMap!.bossUnitobj!.targetObject);
        Assert.All(units.Take(2), u => Assert.True(u.GetComponent<UnitStat>()!.isBoss));
        Assert.Equal(units[1].GetComponent<UnitStat>()!.hp, units[1].GetComponent<UnitLife>()!.firstHp);
    }

    [Fact]
    public void Holder_indexes_naming_an_item_or_a_zone_count_for_nothing()
    {
        // Item and Zone return the index of their record, which Holder then marks. Those two marks
        // must not raise the friend count, so the one unit that holds a friend gives 1.
        var item = _stage.Item(new Vector3(128, 0, 128), 3);
        var zone = _stage.Zone(new Vector3(192, 0, 192), 301, 3, 2);
        _stage.Unit("Bugs_301", new Vector3(192, 0, 128), holder: true);
        _stage.Holder(item);
        _stage.Holder(zone);
        Load();
        Assert.Equal(1, _w.Level.ingameInfoCheck.needfriendCount);
        Assert.Single(_w.Level.uiRoot!.miniMap!.firendUnitList);
        Assert.True(Units().Single().GetComponent<UnitStat>()!.isHaveFriend);
    }

    [Fact]
    public void A_record_that_cannot_be_placed_is_skipped_with_its_name_and_the_rest_is_placed()
    {
        // The records fail in different ways: three name a template that does not exist, and the
        // one of type 7 names a real unit under a type that places nothing. The good record comes
        // last to prove that loading goes on after each failure.
        _stage.Unit("Bugs_999", new Vector3(128, 0, 128), holder: true);
        _stage.Add(2, "NoSuchItem", new Vector3(128, 0, 192));
        _stage.Add(1, "NoSuchZone", new Vector3(192, 0, 192));
        _stage.Add(7, "Bugs_301", new Vector3(192, 0, 192));
        _stage.Unit("Bugs_302", new Vector3(192, 0, 128), holder: true);
        Load();
        Assert.Equal(new[] { "Bugs_302" }, Units().Select(u => u.GetComponent<UnitStat>()!.prefabName));
        // Two holders were asked for, but the one that could not be made is left out; otherwise
        // the stage would need a friend nobody carries.
        Assert.Equal(1, _w.Level.ingameInfoCheck.needfriendCount);
        Assert.Contains(_w.Log.Errors, e => e.Contains("Char/Unit/Bugs_999/Bugs_999", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Errors, e => e.Contains("TileMap/NoSuchItem", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Errors, e => e.Contains("TileMap/UnitRegen/NoSuchZone", StringComparison.Ordinal));
    }

    [Fact]
    public void Items_carry_their_id_and_zones_their_spawn_record_hidden()
    {
        _stage.Item(new Vector3(128, 0, 128), 5);
        _stage.Zone(new Vector3(192, 0, 192), 301, 3, 2);
        Load();
        var item = Vesk.Engine.Object.FindObjectOfType<GameItem>()!;
        Assert.Equal(5, item.itemId);
        Assert.Equal(GameLayers.ITEM_LAYER, item.gameObject.Layer);
        var zone = Vesk.Engine.Object.FindObjectOfType<UnitRegen>()!;
        Assert.Equal((301, 3f, 2), (zone.regenInfo.unitId, zone.regenInfo.regenTime, zone.regenInfo.unitCount));
        Assert.Equal(GameLayers.ZONE_LAYER, zone.gameObject.Layer);
        // The zone object stays in the scene with its renderer off, so it can still notice the
        // hero without being seen.
        Assert.False(zone.GetComponentInChildren<Vesk.Engine.Rendering.MeshRenderer>(true)!.enabled);
    }

    [Fact]
    public void A_zone_of_count_2_and_time_3_spawns_three_units_from_a_little_over_3_s_then_goes_and_keeps_its_seconds_while_left()
    {
        var at = new Vector3(192, 0, 192);
        _stage.Zone(at, 301, 3, 2);
        Load();
        var hero = _w.Hero(Far);
        var zone = Vesk.Engine.Object.FindObjectOfType<UnitRegen>()!;
        _w.Step();
        hero.transform.position = at;
        // 2 s in, out for 5 s, back: the first unit comes 1 s and a frame after coming back.
        _w.Step(16);
        Assert.True(zone.isActive);
        hero.transform.position = Far;
        _w.Step(40);
        Assert.False(zone.isActive);
        // 2 s inside are short of the 3 s needed, and the 5 s outside add nothing.
        Assert.Empty(Units());
        hero.transform.position = at;
        _w.StepUntil(() => Units().Count == 1, 20, "the first unit");
        // The counter starts again near 0 once a unit has come out, so each unit needs its own
        // wait.
        Assert.InRange(zone.currentTime, 0f, 0.2f);
        _w.StepUntil(() => Units().Count == 3, 60, "three units");
        _w.Step(40);
        // A count of 2 yields three units. The 40 extra frames are 5 s, longer than one wait, and
        // would reveal a fourth.
        Assert.Equal(3, Units().Count);
        Assert.False(zone.gameObject.activeSelf);
        Assert.Equal(3, _w.Sound(UnitRegen.SpawnSound));
        Assert.All(Units(), u => Assert.Equal(UnitLayers.ENEMY_UNIT_LAYER, u.Layer));
    }

    public static TheoryData<string> ZoneStops => new() { "clock stopped", "hero dead inside", "hero switched off inside", "no hero" };

    [Theory]
    [MemberData(nameof(ZoneStops))]
    public void A_zone_counts_only_on_a_running_clock_while_the_living_hero_is_in_it(string how)
    {
        // The wait is 1 s and the test later runs 5 s, so a zone that went on counting would have
        // spawned by then.
        var at = new Vector3(192, 0, 192);
        _stage.Zone(at, 301, 1, 5);
        Load();
        var zone = Vesk.Engine.Object.FindObjectOfType<UnitRegen>()!;
        if (how != "no hero")
        {
            var hero = _w.Hero(at);
            // The zone must first be seen active; without that, an empty unit list would prove
            // nothing about the stop.
            _w.Step(2);
            Assert.True(zone.isActive);
            switch (how)
            {
                case "clock stopped": _w.Clock.Pause(); break;
                case "hero dead inside": hero.GetComponent<UnitLife>()!.isdead = true; break;
                default: hero.SetActive(false); break;
            }
        }
        _w.Step(40);
        Assert.Empty(Units());
        // A stopped clock merely holds the count and leaves the zone active, whereas losing the
        // hero makes it inactive.
        Assert.Equal(how == "clock stopped", zone.isActive);
    }

    [Fact]
    public void A_house_with_no_baby_opens_and_closes_but_spawns_nothing()
    {
        _stage.Unit("Bugs_501", new Vector3(192, 0, 192));
        Load();
        var house = Units().Single();
        house.GetComponent<UnitStat>()!.babyid = 0;
        var animator = house.GetComponent<Animator>()!;
        var hero = _w.Hero(new Vector3(200, 0, 200));
        var keys = new List<int>();
        for (var i = 0; i < 80; i++)
        {
            if (i == 60) hero.transform.position = Far;
            _w.Step();
            var key = animator.GetInteger(UnitAnimator.KeyState);
            // A key is noted when it differs from the last one, so 80 frames shrink to the
            // changes: 2 while the hero is near, 0 after it leaves at frame 60.
            if (keys.Count == 0 || keys[^1] != key) keys.Add(key);
        }
        Assert.Equal(new[] { 2, 0 }, keys);
        Assert.Single(Units());
    }

    [Fact]
    public void A_house_spawns_its_bug_while_the_hero_is_near_and_not_without_one()
    {
        _stage.Unit("Bugs_501", new Vector3(192, 0, 192));
        Load();
        var house = Units().Single();
        var ctrl = house.GetComponent<HouseUnitCtrl>()!;
        // 10 s without a hero must neither start the spawn state nor add a unit.
        _w.Step(80);
        Assert.False(ctrl.IsSpawnState);
        Assert.Single(Units());
        _w.Hero(new Vector3(200, 0, 200));
        // The limit is the spawn time in frames plus four to spare; the house itself is the first
        // child, so its bug is the second.
        _w.StepUntil(() => Units().Count == 2, (int)(ctrl.spawnTime / 0.125f) + 4, "the house's bug");
        var baby = Units()[1];
        Assert.Equal("Bugs_" + house.GetComponent<UnitStat>()!.babyid, baby.GetComponent<UnitStat>()!.prefabName);
        Assert.NotNull(baby.GetComponent<AiUnitCtrl>());
    }

    [Fact]
    public void The_factory_makes_a_unit_whose_template_lacks_its_optional_parts()
    {
        // This template has a collider and nothing else, so the life component found below must
        // have been added by the loader.
        Templates.Register("Char/Unit/Bugs_324/Bugs_324", () =>
        {
            var go = new GameObject("Bugs_324");
            go.AddComponent<SphereCollider>();
            return go;
        });
        var unit = _w.Loader.UnitLoad("Bugs_324", false, true, false, new Vector3(100, 0, 100), Quaternion.Identity, Vector3.Zero);
        Assert.NotNull(unit);
        Assert.NotNull(unit!.GetComponent<UnitLife>());
        _w.Step(10);
        Assert.True(unit.activeSelf);
    }

    [Fact]
    public void A_random_unit_comes_from_the_enemies_made_so_far_and_none_before()
    {
        Assert.Null(_w.Loader.NewRandomUnit(Vector3.Zero));
        _stage.Unit("Bugs_301", new Vector3(128, 0, 128));
        _stage.Unit("Bugs_501", new Vector3(192, 0, 192));
        _stage.Unit("Bugs_302", new Vector3(192, 0, 128), boss: true);
        Load();
        // The house and the boss stay out of the list, which leaves one name and makes the random
        // choice certain.
        Assert.Equal(new[] { "Bugs_301" }, _w.Loader.spawnUnitPrefabNames);
        var made = _w.Loader.NewRandomUnit(new Vector3(300, 1, 300))!;
        Assert.Equal("Bugs_301", made.GetComponent<UnitStat>()!.prefabName);
        // The unit just made adds its name again, so the list holds repeats and not a set of
        // names.
        Assert.Equal(2, _w.Loader.spawnUnitPrefabNames.Count);
    }

    [Fact]
    public void A_follower_takes_its_place_behind_the_hero_and_trails_it_on_game_time()
    {
        var hero = _w.Hero(new Vector3(300, 0, 300));
        var body = _w.Loader.FriendUnitLoad("Friends_406")!;
        var follower = body.AddComponent<FriendUnit>();
        follower.FirstSet();
        // FirstSet puts the follower 30 behind the hero on z straight away, without a frame being
        // stepped.
        Assert.Equal(new Vector3(300, 0, 270), body.transform.position);
        Assert.False(body.GetComponent<Collider>()!.enabled);
        hero.transform.position = new Vector3(400, 0, 300);
        _w.Clock.Pause();
        _w.Step(10);
        Assert.Equal(new Vector3(300, 0, 270), body.transform.position);
        _w.Clock.Resume();
        _w.Step(60);
        // 60 frames are 7.5 s, enough to close the 100 units the hero moved; the follower may
        // still be up to 2 short of its place.
        Assert.InRange(Vector3.Distance(body.transform.position, new Vector3(400, 0, 270)), 0f, 2f);
    }

    /// <summary>
    /// The image is the counter modulo 10, plus 1, while the counter itself keeps growing: 23 shows
    /// image 4 and becomes 24.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(9, 10, 10)]
    [InlineData(10, 1, 11)]
    [InlineData(23, 4, 24)]
    public void A_sign_post_takes_the_next_of_ten_images(int counter, int image, int after)
    {
        PlayHandOff.m_nSignPostIndex = counter;
        var post = new GameObject("Post").AddComponent<GameSignPost>();
        _w.Step();
        Assert.Equal(image, post.imageIndex);
        Assert.Equal(after, PlayHandOff.m_nSignPostIndex);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    public void A_generated_stage_whose_map_has_a_sign_post_stands_it_among_the_props(int stage, int posts)
    {
        PlayHandOff.m_nSignPostIndex = 0;
        // Init is called directly, without Load, so that the stage comes from its day number and
        // not from _stage.
        _w.Loader.dayNum = stage;
        _w.Loader.Init();
        _w.Step();
        var found = _w.Loader.tileMap!.objRoot!.GetComponentsInChildren<GameSignPost>();
        Assert.Equal(posts, found.Length);
        Assert.All(found, p => Assert.Equal((GameLayers.PROP_LAYER, 1), (p.gameObject.Layer, p.imageIndex)));
        // The counter started at 0 and grows by one per post, so it also shows that a stage
        // without posts used up no image.
        Assert.Equal(posts, PlayHandOff.m_nSignPostIndex);
        Assert.Empty(_w.Log.Errors);
    }
}
