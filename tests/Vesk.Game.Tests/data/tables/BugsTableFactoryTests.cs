/*
 * Loads the game tables through BugsTableFactory and one by one, and checks what they hold, how a
 * load fails and what an absent row gives. Tests on the committed data take a loaded registry from
 * TableViews.LoadedRegistry and read tables by name with rows as text, so one theory covers tables
 * of different row types. Failure tests point a table at another resource name before loading,
 * often at a small tab-separated text that Packed has zipped and registered. The world that is
 * current when Packed runs is the one that gets the text, so the host must be made first.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.data.tables;

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with its own _world. Tests
/// built on Fresh and Packed run in it, while those that use the factory open a second host on top.
/// </summary>
public sealed class BugsTableFactoryTests : IDisposable
{
    // Registered resources live with the world, and end with it.
    readonly HeadlessHost _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Registers <paramref name="text"/> packed under a fresh base name and returns that name.</summary>
    string Packed(string text)
    {
        // The GUID keeps the texts of different calls apart. The Z belongs only to the registered
        // name: the packed loader adds it to the table's resource name, so PointAt must be given
        // the base name.
        var name = "test/tables/" + Guid.NewGuid().ToString("N");
        Resources.RegisterText(name + "Z", JXUtil.Zip(text));
        return name;
    }

    /// <summary>
    /// Each case holds the row count and the dumps of the first and last rows in text order.
    /// Changing the committed data at either end, or the fields of a row type, means changing the
    /// case too. The last id need not equal the count: CommonSound has 30 rows and ends at id 82.
    /// </summary>
    [Theory]
    [InlineData("RedBugs", 24,
        "unitId=301, shotType=1, hp=80, speed=70, attackPow=8, attackSpeed=12, attackDis=160, findEnemyDis=280, BossStatBonusPercent=400, BossSizePercent=200, gamePoint=10, name=\"Green Aphid\", bugsType=0",
        "unitId=325, shotType=6, hp=520, speed=65, attackPow=44, attackSpeed=16, attackDis=270, findEnemyDis=450, BossStatBonusPercent=250, BossSizePercent=300, gamePoint=60, name=\"Queen's Guard\", bugsType=1")]
    [InlineData("BlueBugs", 18,
        "unitId=101, shotType=1, hp=420, speed=120, attackPow=28, attackSpeed=5, attackDis=260, buyMapNo=0, name=\"Beetle Gunner\"",
        "unitId=206, shotType=1, hp=380, speed=130, attackPow=42, attackSpeed=4, attackDis=280, buyMapNo=120, name=\"Hornet Squad\"")]
    [InlineData("RedHouse", 8,
        "unitId=501, hp=600, regenBugsId=301, regenTime=80, gamePoint=50, triggerDis=320, name=\"Aphid Mound\"",
        "unitId=508, hp=2200, regenBugsId=320, regenTime=40, gamePoint=150, triggerDis=400, name=\"Iron Hive\"")]
    [InlineData("ItemData", 13,
        "id=1, itemType=1, itemValue=150, usingTime=100, helpUnitId=0, money=0, name=\"Power Nectar\", bulletType=0",
        "id=206, itemType=6, itemValue=560, usingTime=0, helpUnitId=206, money=200, name=\"Call Hornet Squad\", bulletType=1")]
    [InlineData("MapStepWeight", 720,
        "dayNo=1, mapStepBlueBugsWeight=100, mapStepRedBugsWeight=100, mapStepBossAttWeight=100, mapStepBossHpWeight=120, honey=100, jewel=0, rePlayJewel=5",
        "dayNo=720, mapStepBlueBugsWeight=819, mapStepRedBugsWeight=883, mapStepBossAttWeight=883, mapStepBossHpWeight=1059, honey=3650, jewel=10, rePlayJewel=12")]
    [InlineData("Weapon", 7,
        "id=1, speed=520, seconRang=0",
        "id=7, speed=14, seconRang=100")]
    [InlineData("EffectCell", 54,
        "effectid=1, lifeTime=0, loop=True, followDead=True, overLap=False, effectPath=\"Prefab/Effect/Fx_BossMark\"",
        "effectid=54, lifeTime=10, loop=False, followDead=False, overLap=True, effectPath=\"Prefab/Effect/Fx_SpreadBomb\"")]
    [InlineData("BgEffect", 15,
        "eventType=1, effectid=1",
        "eventType=15, effectid=13")]
    [InlineData("ItemEffect", 18,
        "itemId=1, itemboxEffectid=14, itemBoomEffectid=0",
        "itemId=206, itemboxEffectid=21, itemBoomEffectid=0")]
    [InlineData("BulletEffect", 7,
        "bulletType=1, shotEffectid=28, damageEffectid=33, spreadOutid=0, flyEffectidArmy=40, flyEffectidEnemy=41",
        "bulletType=7, shotEffectid=32, damageEffectid=39, spreadOutid=54, flyEffectidArmy=51, flyEffectidEnemy=51")]
    [InlineData("CommonSound", 30,
        "soundid=1, fileName=\"bgm_lobby\", volume=60",
        "soundid=82, fileName=\"sfx_boss_appear\", volume=100")]
    [InlineData("UnitSound", 12,
        "id=1, unitid=101, regenSound=\"hero101_spawn\", combatSound=\"hero101_combat\", deadSound=\"hero101_dead\", moveSound=\"hero101_move\", regenVolume=80, combatVolume=70, deadVolume=90, moveVolume=35",
        "id=12, unitid=112, regenSound=\"hero112_spawn\", combatSound=\"hero112_combat\", deadSound=\"hero112_dead\", moveSound=\"hero112_move\", regenVolume=80, combatVolume=70, deadVolume=90, moveVolume=35")]
    [InlineData("WeaponSound", 5,
        "id=1, attackName=\"weapon_gun_attack\", hitName=\"weapon_gun_hit\", attackVolume=45, hitVolume=55",
        "id=5, attackName=\"weapon_bomb_attack\", hitName=\"weapon_bomb_hit\", attackVolume=60, hitVolume=80")]
    public void Each_table_holds_the_rows_of_its_committed_pack(string name, int rows, string first, string last)
    {
        var (host, factory) = TableViews.LoadedRegistry();
        // The host arrives inside a tuple, which using cannot dispose, so this variable takes it
        // over and ends it when the test leaves.
        using var _ = host;
        var table = TableViews.Of(factory).Get(name);

        Assert.Equal(rows, table.Count());
        var ids = table.Ids();
        Assert.Equal(first, table.Dump(ids[0]));
        Assert.Equal(last, table.Dump(ids[^1]));
    }

    [Fact]
    public void The_committed_tables_load_without_an_error_line()
    {
        // The capture has to start before the load, because the error lines it looks for would be
        // logged during it.
        using var cap = Log.Capture();
        var (host, factory) = TableViews.LoadedRegistry();
        using var _ = host;

        Assert.Empty(cap.Errors);
        Assert.True(factory.IsLoaded);
        Assert.All(TableViews.Of(factory), t => Assert.True(t.Count() > 0, t.Name));
    }

    [Fact]
    public void A_second_load_reads_nothing()
    {
        var (host, factory) = TableViews.LoadedRegistry();
        using var _ = host;
        var views = TableViews.Of(factory);
        // ToArray fixes the counts now. A lazy Select would run only in the final assert, after
        // the second load, and compare the tables with themselves.
        var before = views.Select(v => v.Count()).ToArray();

        // A table that read again would now fail: its resource is gone.
        foreach (var view in views) view.PointAt("test/tables/absent");
        factory.AllLoadTable();

        Assert.Equal(before, views.Select(v => v.Count()).ToArray());
    }

    const string StageHeader = "DAY_NO\tBLUE\tRED\tBOSS_ATT\tBOSS_HP\tHONEY\tJEWEL\tREPLAY\n";

    [Fact]
    public void A_failing_table_stops_the_load_there_and_a_retry_after_the_fix_loads_all()
    {
        using var host = new HeadlessHost();
        // The registry must still be unloaded here, as the stage table is pointed at the bad text
        // before AllLoadTable runs for the first time.
        var factory = BugsTableFactory.Instance;
        var views = TableViews.Of(factory);
        var stages = views.Get("MapStepWeight");
        // Two good rows, then line 4 has a weight that is not a number.
        stages.PointAt(Packed(StageHeader + "1\t100\t100\t110\t130\t100\t0\t5\n2\t100\t101\t111\t131\t100\t0\t5\n3\t100\tmany\t1\t1\t1\t0\t5\n"));

        var first = Assert.Throws<GameTableLoadException>(factory.AllLoadTable);
        Assert.Equal(4, first.Line);

        // The split follows the load order: these four are read before the stage table and the
        // eight below after it, which makes thirteen with the stages. Moving a table across
        // MapStepWeight in the load order means moving its name between the lists.
        string[] before = { "RedBugs", "BlueBugs", "RedHouse", "ItemData" };
        string[] after = { "Weapon", "EffectCell", "BgEffect", "ItemEffect", "BulletEffect", "CommonSound", "UnitSound", "WeaponSound" };
        Assert.All(before, n => Assert.True(views.Get(n).Count() > 0, n));
        Assert.All(after, n => Assert.Equal(0, views.Get(n).Count()));
        Assert.False(factory.IsLoaded);

        // Still broken: the retry reports the same bad line, not the kept row 1 as a repeat.
        var again = Assert.Throws<GameTableLoadException>(factory.AllLoadTable);
        Assert.Equal(4, again.Line);

        stages.PointAt("ClientDB/MapStepWeight");
        // Starts only now, since an earlier capture would also take in whatever the two failed
        // loads log.
        using var cap = Log.Capture();
        factory.AllLoadTable();

        Assert.Empty(cap.Errors);
        Assert.True(factory.IsLoaded);
        Assert.Equal(720, stages.Count());
        Assert.All(views, t => Assert.True(t.Count() > 0, t.Name));
    }

    [Fact]
    public void A_missing_pack_is_a_load_error_naming_the_resource()
    {
        using var host = new HeadlessHost();
        var factory = BugsTableFactory.Instance;
        TableViews.Of(factory).Get("BgEffect").PointAt("test/tables/absent");

        var error = Assert.Throws<GameTableLoadException>(factory.AllLoadTable);
        // The error gives the packed resource that was looked for, base name plus Z, and not the
        // table name BgEffect.
        Assert.Equal("test/tables/absentZ", error.Table);
        // ItemEffect is read after BgEffect, so its having no rows shows that the load stopped at
        // the missing pack.
        Assert.Equal(0, TableViews.Of(factory).Get("ItemEffect").Count());
        Assert.False(factory.IsLoaded);
    }

    /// <summary>
    /// Two kinds of case. BgEffect 6 and 7 are rows that exist and hold effect id 0. The others are
    /// ids with no row, which read as zeros and empty texts with even the id field at 0: stage 721
    /// lies past the last of 720, enemy 317 is a gap within 301 to 325, and sound 12 falls between
    /// 11 and 55.
    /// </summary>
    [Theory]
    [InlineData("MapStepWeight", 721, "dayNo=0, mapStepBlueBugsWeight=0, mapStepRedBugsWeight=0, mapStepBossAttWeight=0, mapStepBossHpWeight=0, honey=0, jewel=0, rePlayJewel=0")]
    [InlineData("BgEffect", 6, "eventType=6, effectid=0")]
    [InlineData("BgEffect", 7, "eventType=7, effectid=0")]
    [InlineData("CommonSound", 12, "soundid=0, fileName=\"\", volume=0")]
    [InlineData("UnitSound", 13, "id=0, unitid=0, regenSound=\"\", combatSound=\"\", deadSound=\"\", moveSound=\"\", regenVolume=0, combatVolume=0, deadVolume=0, moveVolume=0")]
    [InlineData("WeaponSound", 7, "id=0, attackName=\"\", hitName=\"\", attackVolume=0, hitVolume=0")]
    [InlineData("RedBugs", 317, "unitId=0, shotType=0, hp=0, speed=0, attackPow=0, attackSpeed=0, attackDis=0, findEnemyDis=0, BossStatBonusPercent=0, BossSizePercent=0, gamePoint=0, name=\"\", bugsType=0")]
    [InlineData("EffectCell", 55, "effectid=0, lifeTime=0, loop=False, followDead=False, overLap=False, effectPath=\"\"")]
    public void Edge_rows_read_as_their_readers_expect(string table, int id, string row)
    {
        var (host, factory) = TableViews.LoadedRegistry();
        using var _ = host;
        var view = TableViews.Of(factory).Get(table);
        var count = view.Count();

        Assert.Equal(row, view.Dump(id));
        // Reading an absent id must not add it. A lookup that stored its default row would raise
        // the count by one here.
        Assert.Equal(count, view.Count());
    }

    [Fact]
    public void Every_absent_row_reads_zeros_and_empty_texts()
    {
        var (host, factory) = TableViews.LoadedRegistry();
        using var _ = host;
        foreach (var view in TableViews.Of(factory))
        {
            // The ids of the committed tables are all positive, so -1 gives the absent row in each
            // of them.
            var row = view.Row(-1);
            foreach (var field in row.GetType().GetFields())
            {
                // Strings are tested apart because an absent text reads as "" while the default of
                // its type is null. For the other fields CreateInstance gives the zero value of
                // the type, such as 0 or False.
                var value = field.GetValue(row);
                if (field.FieldType == typeof(string)) Assert.Equal("", value);
                else Assert.Equal(Activator.CreateInstance(field.FieldType), value);
            }
        }
    }

    [Fact]
    public void The_row_count_is_not_the_largest_id()
    {
        var view = TableViews.Fresh("EffectCell");
        view.PointAt(Packed("ID\tLIFE\tLOOP\tFOLLOW\tOVER\tPATH\n1\t5\tTrue\tFalse\tFalse\tPrefab/Effect/A\n2\t5\tFalse\tFalse\tFalse\tPrefab/Effect/B\n4\t5\tTrue\tTrue\tTrue\tPrefab/Effect/D\n"));
        view.LoadPacked();

        // The text has ids 1, 2 and 4. A loop from 1 to the count of 3 would therefore read the
        // empty row 3 and miss row 4, so such loops are right only for tables whose ids run
        // without a gap.
        Assert.Equal(3, view.Count());
        Assert.Equal("effectid=0, lifeTime=0, loop=False, followDead=False, overLap=False, effectPath=\"\"", view.Dump(3));
        // Row returns a boxed struct, and unboxing needs its exact type.
        Assert.Equal("Prefab/Effect/D", ((EffectCellTable.EffectCellInfo)view.Row(4)).effectPath);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("FALSE", false)]
    [InlineData("tRuE", true)]
    public void A_flag_reads_true_or_false_in_any_case(string cell, bool expected)
    {
        var view = TableViews.Fresh("EffectCell");
        view.PointAt(Packed("ID\tLIFE\tLOOP\tFOLLOW\tOVER\tPATH\n1\t5\t" + cell + "\tFalse\tFalse\tPrefab/Effect/A\n"));
        view.LoadPacked();

        Assert.Equal(expected, ((EffectCellTable.EffectCellInfo)view.Row(1)).loop);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("Truee")]
    public void Any_other_flag_text_is_a_load_error_naming_table_and_line(string cell)
    {
        var view = TableViews.Fresh("EffectCell");
        var name = Packed("ID\tLIFE\tLOOP\tFOLLOW\tOVER\tPATH\n1\t5\tTrue\tFalse\tFalse\tPrefab/Effect/A\n2\t5\tFalse\t" + cell + "\tFalse\tPrefab/Effect/B\n");
        view.PointAt(name);

        var error = Assert.Throws<GameTableLoadException>(view.LoadPacked);
        Assert.Equal(name + "Z", error.Table);
        Assert.Equal(3, error.Line);
        Assert.Contains(name + "Z", error.Message);
        // The good row read before the error stays in the table and the bad one is not added. A
        // later load therefore has to cope with kept rows, which the retry test above covers.
        Assert.Equal(new[] { 1 }, view.Ids());
    }
}
