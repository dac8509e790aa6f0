/*
 * Gives the table tests one shape for tables with different row types. View wraps a ClientDBTable
 * in the delegates of a TableView, which hands rows out as boxed objects, and Dump turns such a
 * row into text by reflection. Of wraps the tables of a registry, while Fresh makes a separate
 * table by name. A view holds no rows of its own: its calls go to the table behind it, so it sees
 * later loads, and PointAt changes that table.
 */
using System.Globalization;
using System.Reflection;
using Vesk.Engine;

namespace Vesk.Game.Tests.data.tables;

/// <summary>One table seen without its row type: ids in text order and rows written out field by field.</summary>
public sealed class TableView
{
    public required string Name { get; init; }
    public required Func<int> Count { get; init; }
    public required Func<IReadOnlyList<int>> Ids { get; init; }
    public required Func<int, object> Row { get; init; }
    public required Action<string> PointAt { get; init; }
    public required Action LoadPlain { get; init; }
    public required Action LoadPacked { get; init; }
    public required Action Download { get; init; }

    /// <summary>
    /// An id without a row gives a text of zeros and empty quotes, not an exception.
    /// </summary>
    public string Dump(int id) => TableViews.Dump(Row(id));

    public override string ToString() => Name;
}

public static class TableViews
{
    /// <summary>
    /// Each name must have a case in Fresh and equal the Name of the table made there. A new table
    /// needs an entry here, in Of and in Fresh.
    /// </summary>
    public static readonly string[] Names =
    {
        "RedBugs", "BlueBugs", "RedHouse", "ItemData", "MapStepWeight", "EffectCell", "BgEffect",
        "ItemEffect", "BulletEffect", "CommonSound", "UnitSound", "WeaponSound", "Weapon",
    };

    public static TheoryData<string> AllNames() => new(Names);

    /// <summary>
    /// Row has to be a lambda, because a method that returns a struct does not convert to a
    /// delegate returning object; the lambda boxes the result. Ids copies the keys on each call, so
    /// a list taken earlier stays as it was when the table loads again.
    /// </summary>
    static TableView View<T>(ClientDBTable<T> t) where T : struct => new()
    {
        Name = t.Name,
        Count = t.GetDataRow,
        Ids = () => t.m_table.Keys.ToList(),
        Row = id => t.GetData(id),
        PointAt = path => t.ResourceName = path,
        LoadPlain = t.LoadTable,
        LoadPacked = t.LoadZipTable,
        Download = t.WWWLoadTable,
    };

    /// <summary>The registry's thirteen tables in the order of its fields.</summary>
    public static IReadOnlyList<TableView> Of(BugsTableFactory f) => new[]
    {
        View(f.redBugsTable), View(f.blueBugsTable), View(f.redRegenBugsTable), View(f.itemTable),
        View(f.mapStepWightTable), View(f.effectCell), View(f.bgEffect), View(f.itemEffect), View(f.bulletEffect),
        View(f.soundTable), View(f.unitsoundTable), View(f.weaponSoundTable), View(f.weaponDataTable),
    };

    /// <summary>A fresh, unloaded table of the given name.</summary>
    public static TableView Fresh(string name) => name switch
    {
        "RedBugs" => View(new RedBugsTable()),
        "BlueBugs" => View(new BlueBugsTable()),
        "RedHouse" => View(new RedRegenBugsTable()),
        "ItemData" => View(new ItemTable()),
        "MapStepWeight" => View(new MapLevelTable()),
        "EffectCell" => View(new EffectCellTable()),
        "BgEffect" => View(new BgEffectTable()),
        "ItemEffect" => View(new ItemEffectTable()),
        "BulletEffect" => View(new BulletEffectTable()),
        "CommonSound" => View(new CommonSoundTable()),
        "UnitSound" => View(new UnitSoundTable()),
        "WeaponSound" => View(new WeaponSound()),
        "Weapon" => View(new WeaponTable()),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Single throws for an unknown name and for one that occurs twice, so a misspelt table name
    /// fails at once.
    /// </summary>
    public static TableView Get(this IReadOnlyList<TableView> views, string name) => views.Single(v => v.Name == name);

    /// <summary>"field=value, ..." in declaration order, texts quoted, so a wrong field shows by name.</summary>
    public static string Dump(object row) => string.Join(", ", row.GetType()
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Select(f => f.Name + "=" + (f.GetValue(row) is string s ? "\"" + s + "\"" : Convert.ToString(f.GetValue(row), CultureInfo.InvariantCulture))));

    /// <summary>The committed file next to the test assembly.</summary>
    public static string ClientDBFile(string name) => Path.Combine(AppContext.BaseDirectory, "resources", "ClientDB", name + ".txt");

    /// <summary>A fresh runtime whose registry has loaded the committed tables.</summary>
    public static (HeadlessHost Host, BugsTableFactory Factory) LoadedRegistry()
    {
        // The host has to exist before Instance is read, so that the registry loaded is the one of
        // this new runtime. The caller owns the returned host and must dispose it after the last
        // read from the factory.
        var host = new HeadlessHost();
        var factory = BugsTableFactory.Instance;
        factory.AllLoadTable();
        return (host, factory);
    }
}
