/*
 * Collects a stage in memory as text records and, on Register, writes the stage, map and unit list
 * that the level loads by name. Units, zones and items all become records through Add, while
 * holders and bosses are kept apart as indices into the record list. Register must come after the
 * last change and before the level's Init, because it writes the text as it stands at that moment.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>A small stage written into the runtime's resources: its stage file, tile map and unit list, read by the
/// loader through the level controller's test map.</summary>
public sealed class TestStage
{
    readonly List<string> _objects = new();
    /// <summary>
    /// Indices count from 0 in the order of adding. Records are only ever appended, so an index
    /// stays valid.
    /// </summary>
    readonly List<int> _holders = new();
    readonly List<int> _bosses = new();

    public string Name = "Test";
    public string MapName = "TestMap3";
    public bool Night;
    public string[] Rows = Open(6, 6);

    /// <summary>A grid of walkable tiles (0) with a ring of water (4).</summary>
    public static string[] Open(int width, int height) =>
        Enumerable.Range(0, height).Select(z => string.Join(",", Enumerable.Range(0, width)
            .Select(x => x == 0 || z == 0 || x == width - 1 || z == height - 1 ? "4" : "0"))).ToArray();

    /// <summary>
    /// A culture with a decimal comma would write 0.5 as two fields and shift the rest of the
    /// record.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds a record; gives its index.</summary>
    public int Add(int type, string name, Vector3 at, Vector3 scale = default, int unitId = 0, float regenTime = 0, int unitCount = 0, int id = 0)
    {
        // A record has 17 comma-separated fields in fixed order. A zone at (352, 0, 160) for unit
        // 301 every 0.5 s ends in 0,0,0,301,0.5,0,0,0 after its position and the fixed 0,0,0,1.
        _objects.Add(string.Join(",", type.ToString(CultureInfo.InvariantCulture), name, F(at.X), F(at.Y), F(at.Z), "0", "0", "0", "1",
            F(scale.X), F(scale.Y), F(scale.Z), unitId.ToString(CultureInfo.InvariantCulture), F(regenTime), unitCount.ToString(CultureInfo.InvariantCulture), "0",
            id.ToString(CultureInfo.InvariantCulture)));
        return _objects.Count - 1;
    }

    public int Unit(string name, Vector3 at, Vector3 scale = default, bool holder = false, bool boss = false)
    {
        var i = Add(0, name, at, scale);
        if (holder) _holders.Add(i);
        if (boss) _bosses.Add(i);
        return i;
    }

    public int Zone(Vector3 at, int unitId, float regenTime, int unitCount) => Add(1, GroundTemplates.RegenZone, at, unitId: unitId, regenTime: regenTime, unitCount: unitCount);

    public int Item(Vector3 at, int id) => Add(2, GroundTemplates.ItemBox, at, id: id);

    public void Holder(int index) => _holders.Add(index);

    /// <summary>Writes the three files and points the level controller at them.</summary>
    public void Register(LevelGame level)
    {
        var units = "Units" + Name;
        Resources.RegisterText(MapDayInfo.Folder + Name, (Night ? "true" : "false") + "," + MapName + "," + units);
        // The width is taken from the first row alone, so all rows must have the same number of
        // tiles.
        var width = Rows[0].Split(',').Length;
        Resources.RegisterText(MapDataInfo.Folder + MapName, width.ToString(CultureInfo.InvariantCulture) + "," + Rows.Length.ToString(CultureInfo.InvariantCulture) + "\n" + string.Join("\n", Rows) + "\n0");
        var lines = new List<string> { _objects.Count.ToString(CultureInfo.InvariantCulture) };
        lines.AddRange(_objects);
        lines.Add(_holders.Count.ToString(CultureInfo.InvariantCulture));
        lines.Add(_bosses.Count.ToString(CultureInfo.InvariantCulture));
        if (_holders.Count > 0) lines.Add(string.Join(",", _holders));
        if (_bosses.Count > 0) lines.Add(string.Join(",", _bosses));
        Resources.RegisterText(MapDycObjListInfo.Folder + units, string.Join("\n", lines));
        level.testMap = Name;
    }
}
