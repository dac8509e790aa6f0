/*
 * Checks the committed tables against what the code reading them relies on: which ids exist and in
 * what order, the ranges of values, and references from one table to another. Each entry of Rules
 * takes a loaded BugsTableFactory and yields one text per breach, so Content_rule_holds passes on
 * an empty sequence and otherwise shows the offending rows. Two more theories compare each plain
 * table file with its packed form, first as text and then as loaded rows.
 */
using System.Text;
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.data.tables;

/// <summary>The rules the committed tables must meet for the game code that reads them.</summary>
public sealed class TableContentTests
{
    /// <summary>
    /// Both ends are included, hence the + 1: Enumerable.Range takes a count as its second
    /// argument, so 301 to 325 becomes 25 ids.
    /// </summary>
    static IEnumerable<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1);

    /// <summary>
    /// One joined string passes through theory data as plain text, and comparing two of them checks
    /// content and order at once.
    /// </summary>
    static string Ids(IEnumerable<int> ids) => string.Join(",", ids);

    /// <summary>
    /// The ids of ItemData in text order. The blast ids 101 to 105 are not here, as they have rows
    /// in ItemEffect only. The rule on effects used without a test walks this list too, so an id
    /// added here also needs an item box effect above 0.
    /// </summary>
    static readonly int[] MapItems = { 1, 2, 3, 4, 5, 8, 151, 201, 202, 203, 204, 205, 206 };

    /// <summary>
    /// An expected list has to follow the order of the rows in the text, not just hold the same
    /// ids. Enemy 317 is left out because its name would contain "17" and pass for a house in
    /// IsHouseName, which leaves 24 enemies in 301 to 325.
    /// </summary>
    public static TheoryData<string, string> IdPlan => new()
    {
        { "RedBugs", Ids(Range(301, 325).Where(i => i != 317)) },
        { "BlueBugs", Ids(Range(101, 112).Concat(Range(201, 206))) },
        { "RedHouse", Ids(Range(501, 508)) },
        { "ItemData", Ids(MapItems) },
        { "MapStepWeight", Ids(Range(1, 720)) },
        { "Weapon", Ids(Range(1, 7)) },
        { "EffectCell", Ids(Range(1, 54)) },
        { "BgEffect", Ids(Range(1, 15)) },
        { "ItemEffect", Ids(new[] { 1, 2, 3, 4, 5, 8 }.Concat(Range(101, 105)).Append(151).Concat(Range(201, 206))) },
        { "BulletEffect", Ids(Range(1, 7)) },
        { "CommonSound", Ids(Range(1, 11).Concat(new[] { 55, 57, 61, 62, 63, 66, 68 }).Concat(Range(70, 79)).Concat(new[] { 81, 82 })) },
        { "UnitSound", Ids(Range(1, 12)) },
        { "WeaponSound", Ids(Range(1, 5)) },
    };

    [Theory]
    [MemberData(nameof(IdPlan))]
    public void Ids_follow_the_plan_in_text_order(string table, string ids)
    {
        var (host, factory) = TableViews.LoadedRegistry();
        using var _ = host;
        // Tables walked by 1..GetDataRow() are in this list with ids 1..N, so a gap shows here.
        Assert.Equal(ids, Ids(TableViews.Of(factory).Get(table).Ids()));
    }

    /// <summary>The house test of the unit model: the template name holds "17", "50" or "37".</summary>
    static bool IsHouseName(int id)
    {
        // The digits may stand anywhere in the name. Ids 501 to 508 match through "50", and a new
        // enemy numbered 350 would match as well and break the first rule below.
        var name = "Bugs_" + id;
        return name.Contains("17") || name.Contains("50") || name.Contains("37");
    }

    /// <summary>
    /// Walks the stored rows only. GetData would answer for a missing id with a row of zeros, which
    /// the rules would then judge as if it were data.
    /// </summary>
    static IEnumerable<T> Rows<T>(GameTable<T> t) where T : struct => t.m_table.Values;

    /// <summary>
    /// Each condition describes the breach, not the accepted state, so a value that must be
    /// positive is written as &lt;= 0. References are mostly tested with ContainsKey, because
    /// GetData gives zeros for a missing row instead of failing. The item rule can use GetData:
    /// bulletType must be 1 to 5, so the shotType 0 of an absent unit never equals it and the item
    /// is reported. In that rule the last switch arm reports any id outside the known groups.
    /// </summary>
    static readonly Dictionary<string, Func<BugsTableFactory, IEnumerable<string>>> Rules = new()
    {
        ["houses are houses, enemies are not"] = f =>
            Rows(f.redRegenBugsTable).Where(h => !IsHouseName(h.unitId)).Select(h => "house " + h.unitId)
                .Concat(Rows(f.redBugsTable).Where(e => IsHouseName(e.unitId)).Select(e => "enemy " + e.unitId)),
        ["enemy numbers"] = f => Rows(f.redBugsTable).Where(e =>
                e.shotType is < 1 or > 6 || e.bugsType is not (0 or 1) || e.BossSizePercent < 100 || e.BossStatBonusPercent < 100
                || e.attackDis >= e.findEnemyDis || e.attackSpeed < 1 || e.hp <= 0 || e.speed <= 0 || e.attackPow <= 0
                || e.gamePoint <= 0 || e.name.Length == 0)
            .Select(e => "enemy " + e.unitId),
        ["player unit numbers"] = f => Rows(f.blueBugsTable).Where(b =>
                b.shotType is < 1 or > 5 || b.hp <= 0 || b.attackPow <= 0 || b.speed <= 0 || b.attackSpeed < 1 || b.attackDis <= 0
                || b.name.Length == 0)
            .Select(b => "unit " + b.unitId),
        ["houses spawn enemy bugs"] = f => Rows(f.redRegenBugsTable).Where(h =>
                !f.redBugsTable.m_table.ContainsKey(h.regenBugsId) || h.regenTime < 10 || h.hp <= 0 || h.triggerDis <= 0)
            .Select(h => "house " + h.unitId),
        ["item types and values"] = f => Rows(f.itemTable).Where(i => i.id switch
            {
                >= 1 and <= 5 or 8 => i.itemType != i.id || i.usingTime <= 0 || i.itemValue <= 0,
                151 => i.itemType != 7 || i.itemValue <= 0,
                >= 201 and <= 206 => i.itemType != 6 || i.helpUnitId != i.id || i.bulletType is < 1 or > 5 || i.itemValue <= 0
                    || f.blueBugsTable.GetData(i.helpUnitId).shotType != i.bulletType,
                _ => true,
            })
            .Select(i => "item " + i.id),
        ["stage numbers"] = f => Rows(f.mapStepWightTable).Where(s =>
                s.mapStepBlueBugsWeight <= 0 || s.mapStepRedBugsWeight <= 0 || s.mapStepBossAttWeight <= 0 || s.mapStepBossHpWeight <= 0
                || s.honey < 0 || s.jewel < 0 || s.rePlayJewel <= 0)
            .Select(s => "stage " + s.dayNo),
        ["weights rise with the stage"] = f => Range(2, 720).Where(d =>
            {
                // Compares a stage with the one before it, so the range starts at 2. Only the red
                // weight must rise at each step, as an equal value is a breach there; the other
                // three may stay level but not fall. Red weights of 100 and 100 on days 1 and 2
                // would report "stage 2".
                var (a, b) = (f.mapStepWightTable.GetData(d - 1), f.mapStepWightTable.GetData(d));
                return b.mapStepBlueBugsWeight < a.mapStepBlueBugsWeight || b.mapStepRedBugsWeight <= a.mapStepRedBugsWeight
                    || b.mapStepBossAttWeight < a.mapStepBossAttWeight || b.mapStepBossHpWeight < a.mapStepBossHpWeight;
            })
            .Select(d => "stage " + d),
        ["the second 360 are harder"] = f => Range(1, 360)
            .Where(d => f.mapStepWightTable.GetData(d + 360).mapStepRedBugsWeight <= f.mapStepWightTable.GetData(d).mapStepRedBugsWeight)
            .Select(d => "stage " + d),
        ["bullets fly and arcs spread"] = f => Rows(f.weaponDataTable).Where(w => w.speed <= 0 || (w.id >= 5 && w.seconRang <= 0))
            .Select(w => "bullet " + w.id),
        ["effect paths are safe resource paths"] = f => Rows(f.effectCell)
            .Where(e => !Resources.IsSafePath(e.effectPath) || !e.effectPath.StartsWith("Prefab/Effect/", StringComparison.Ordinal) || e.lifeTime < 0)
            .Select(e => "effect " + e.effectid)
            .Concat(Rows(f.effectCell).GroupBy(e => e.effectPath).Where(g => g.Count() > 1).Select(g => "repeated " + g.Key)),
        ["effect ids are effect cells"] = f =>
            Rows(f.bgEffect).SelectMany(b => new[] { ("event " + b.eventType, b.effectid) })
                .Concat(Rows(f.itemEffect).SelectMany(i => new[] { ("item box " + i.itemId, i.itemboxEffectid), ("item boom " + i.itemId, i.itemBoomEffectid) }))
                .Concat(Rows(f.bulletEffect).SelectMany(b => new[]
                {
                    ("shot " + b.bulletType, b.shotEffectid), ("damage " + b.bulletType, b.damageEffectid), ("spread " + b.bulletType, b.spreadOutid),
                    ("fly army " + b.bulletType, b.flyEffectidArmy), ("fly enemy " + b.bulletType, b.flyEffectidEnemy),
                }))
                .Where(r => r.Item2 > 0 && !f.effectCell.m_table.ContainsKey(r.Item2))
                .Select(r => r.Item1),
        ["effects used without a test are there"] = f =>
            new[] { 5, 11, 12, 13, 14, 15 }.Where(t => f.bgEffect.GetData(t).effectid <= 0).Select(t => "event " + t)
                .Concat(MapItems.Where(i => f.itemEffect.GetData(i).itemboxEffectid <= 0).Select(i => "item box " + i))
                .Concat(Range(101, 105).Append(151).Where(i => f.itemEffect.GetData(i).itemBoomEffectid <= 0).Select(i => "blast " + i))
                .Concat(Range(1, 7).Where(b => f.bulletEffect.GetData(b).damageEffectid <= 0 || f.bulletEffect.GetData(b).shotEffectid <= 0
                    || f.bulletEffect.GetData(b).flyEffectidArmy <= 0 || f.bulletEffect.GetData(b).flyEffectidEnemy <= 0
                    || (b >= 5 && f.bulletEffect.GetData(b).spreadOutid <= 0)).Select(b => "bullet " + b)),
        ["sounds name clips and volumes"] = f =>
            Rows(f.soundTable).SelectMany(s => new[] { (s.soundid, s.fileName, s.volume) })
                .Concat(Rows(f.unitsoundTable).SelectMany(u => new[]
                {
                    (u.id, u.regenSound, u.regenVolume), (u.id, u.combatSound, u.combatVolume), (u.id, u.deadSound, u.deadVolume), (u.id, u.moveSound, u.moveVolume),
                }))
                .Concat(Rows(f.weaponSoundTable).SelectMany(w => new[] { (w.id, w.attackName, w.attackVolume), (w.id, w.hitName, w.hitVolume) }))
                .Where(c => !Resources.IsSafePath("Sound/" + c.Item2) || c.Item3 is <= 0 or > 100)
                .Select(c => c.Item1 + " \"" + c.Item2 + "\""),
        ["hero voices belong to heroes"] = f =>
            Rows(f.unitsoundTable).Where(u => u.unitid is < 101 or > 112 || !f.blueBugsTable.m_table.ContainsKey(u.unitid)).Select(u => "row " + u.id)
                .Concat(Rows(f.unitsoundTable).GroupBy(u => u.unitid).Where(g => g.Count() > 1).Select(g => "repeated unit " + g.Key)),
    };

    /// <summary>
    /// Only the names travel as theory data and the test looks the delegate up again, so each rule
    /// shows as a case of its own.
    /// </summary>
    public static TheoryData<string> RuleNames() => new(Rules.Keys);

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void Content_rule_holds(string rule)
    {
        var (host, factory) = TableViews.LoadedRegistry();
        using var _ = host;
        // The rules are lazy queries that run inside this assert, so the host must still be alive
        // here. A failure lists the breaches as they were yielded, for example "house 503".
        Assert.Empty(Rules[rule](factory));
    }

    [Theory]
    [MemberData(nameof(TableViews.AllNames), MemberType = typeof(TableViews))]
    public void Each_committed_pack_is_its_text_packed(string table)
    {
        // Both files are read straight from disk and not through the resources. The match is
        // exact, line ends included, so an edit to the plain text calls for packing it again into
        // the Z file.
        var text = File.ReadAllText(TableViews.ClientDBFile(table), new UTF8Encoding(false));
        var packed = File.ReadAllText(TableViews.ClientDBFile(table + "Z"));
        Assert.Equal(text, JXUtil.UnZip(packed));
    }

    [Theory]
    [MemberData(nameof(TableViews.AllNames), MemberType = typeof(TableViews))]
    public void Plain_and_packed_loaders_give_the_same_rows(string table)
    {
        using var host = new HeadlessHost();
        // Two separate tables of the same kind, so that neither load can lean on rows the other
        // has read.
        var plain = TableViews.Fresh(table);
        var packed = TableViews.Fresh(table);
        using var cap = Log.Capture();
        plain.LoadPlain();
        packed.LoadPacked();

        Assert.Empty(cap.Errors);
        Assert.Equal(packed.Ids(), plain.Ids());
        // Each side is dumped by its own ids, whose equality was checked just before. Comparing
        // texts instead of boxed rows makes a difference show with its field name.
        Assert.Equal(packed.Ids().Select(packed.Dump), plain.Ids().Select(plain.Dump));
    }
}
