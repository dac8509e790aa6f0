/*
 * Feeds small texts to the readers of stage files, tile maps and unit lists and checks both the
 * values they fill in and the way they refuse bad input. Put registers a text under the folder of
 * the reader being tested and hands back the bare name, which ReadGame takes. The log is captured
 * from the start, so tests can count the error lines, and Dispose unregisters what was put in. Bad
 * numbers are mostly tolerated as 0, whereas absent lines and short rows make a read fail.
 */
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay;

/// <summary>The three stage readers on texts registered as resources under names of their own.</summary>
public sealed class StageFileTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = Log.Capture();
    readonly List<string> _registered = new();
    /// <summary>
    /// A fresh GUID for each test instance keeps its paths apart from real resources and from other
    /// tests. Two Put calls with one folder in the same test would share a path.
    /// </summary>
    readonly string _name = "test" + Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        foreach (var path in _registered) Resources.Unregister(path);
        _log.Dispose();
        _host.Dispose();
    }

    string Put(string folder, string text)
    {
        Resources.RegisterText(folder + _name, text);
        _registered.Add(folder + _name);
        return _name;
    }

    /// <summary>
    /// The 17 fields are type, prefab name, position (3), rotation (4), scale (3), unit id,
    /// regeneration time, unit count, start distance and id. The rotation 0,0,0,2 is deliberately
    /// not of unit length.
    /// </summary>
    const string Unit = "0,Bugs_305,130.5,0,64,0,0,0,2,1.5,1.5,1.5,301,4.5,3,10,7";

    /// <summary>
    /// A flag that is not a form of true, such as yes, reads as false without a fault. Spaces in
    /// the names are kept, so a list name written after ", " starts with a space.
    /// </summary>
    [Theory]
    [InlineData("TRUE,Map3,Units7", true, "Map3", "Units7")]
    [InlineData(" false ,Map3,Units7", false, "Map3", "Units7")]
    [InlineData("yes,Map3,Units7", false, "Map3", "Units7")]
    [InlineData("true,Map 3, Units7", true, "Map 3", " Units7")]
    public void A_stage_file_gives_the_night_flag_and_both_names(string text, bool night, string map, string list)
    {
        var day = new MapDayInfo();
        Assert.True(day.ReadGame(Put(MapDayInfo.Folder, text)));
        Assert.Equal((night, map, list), (day.isNight, day.tileMapFileName, day.unitListFileName));
    }

    /// <summary>
    /// Carriage returns and tabs around numbers are dropped, and x or 1e3 reads as 0. In the 1 by 2
    /// map the 99 lies beyond the width and is ignored, although a tile above 63 inside the width
    /// is refused; a prop count of -4 means no props.
    /// </summary>
    [Theory]
    [InlineData("2,1\n3,63\n0", 2, 1, new ushort[] { 3, 63 }, new[] { true, false })]
    [InlineData("2,1\r\n3\t,\t63\r\n0\r", 2, 1, new ushort[] { 3, 63 }, new[] { true, false })]
    [InlineData("1,2\n5,99\n0,1\n-4", 1, 2, new ushort[] { 5, 0 }, new[] { false, true })]
    [InlineData("2,1\nx,1e3\n0", 2, 1, new ushort[] { 0, 0 }, new[] { true, true })]
    public void A_tile_map_gives_its_size_and_a_tile_per_cell(string text, int sx, int sy, ushort[] tiles, bool[] walkable)
    {
        Assert.Equal(walkable, tiles.Select(t => TileMap.isMoveTile(t)).ToArray());
        var map = new MapDataInfo();
        Assert.True(map.ReadGame(Put(MapDataInfo.Folder, text)));
        Assert.Equal((sx, sy), (map.mapSizeX, map.mapSizeY));
        Assert.Equal(tiles, map.tileIndexs);
        Assert.Empty(map.staticObjectList);
    }

    /// <summary>
    /// One zero dimension is enough, and x counts as 0. The read succeeds without asking for rows
    /// or a prop count, which these texts lack.
    /// </summary>
    [Theory]
    [InlineData("0,5\n")]
    [InlineData("4,0")]
    [InlineData("x,0")]
    public void A_size_of_0_stops_after_the_size_line_with_an_empty_log_line(string text)
    {
        var map = new MapDataInfo();
        Assert.True(map.ReadGame(Put(MapDataInfo.Folder, text)));
        Assert.Empty(map.tileIndexs);
        Assert.Empty(map.staticObjectList);
        Assert.Contains("", _log.Infos);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Rotations are divided by their length: 0,3,0,4 has length 5 and gives 0.6 and 0.8. An
    /// all-zero rotation has no direction and becomes the identity. NaN, Infinity and 1e40, which
    /// is too large for a float, read as 0.
    /// </summary>
    [Theory]
    [InlineData("Rock_1,10.5,-2,20,1,2,3,0,0,0,2", 10.5f, 0f, 0f, 0f, 1f)]
    [InlineData("Rock_1,10.5,NaN,20,1,2,3,0,0,0,0", 10.5f, 0f, 0f, 0f, 1f)]
    [InlineData("Rock_1,Infinity,1e40,20,1,2,3,0,3,0,4", 0f, 0f, 0f, 0.6f, 0.8f)]
    public void Props_read_with_a_normalised_rotation_and_bad_numbers_as_0(string prop, float x, float y, float qx, float qy, float qw)
    {
        var map = new MapDataInfo();
        Assert.True(map.ReadGame(Put(MapDataInfo.Folder, "1,1\n0\n1\n" + prop)));
        var p = Assert.Single(map.staticObjectList);
        Assert.Equal("Rock_1", p.preFabName);
        Assert.Equal(x, p.posX);
        // The first row passes 0 for y although its prop has -2, so the expected height is picked
        // from the text here.
        Assert.Equal(prop.Contains("-2") ? -2f : y, p.posY);
        Assert.Equal(20f, p.posZ);
        Assert.Equal(new Vector3(1, 2, 3), p.Scale);
        Assert.Equal(qx, p.quaX, 5);
        Assert.Equal(qy, p.quaY, 5);
        Assert.Equal(0f, p.quaZ);
        Assert.Equal(qw, p.quaW, 5);
    }

    /// <summary>
    /// After the objects come the holder count, the boss count, then one index line for each count
    /// above 0. The row comments number lines from 0, while the error texts number them from 1.
    /// Indexes are not checked against the number of objects, as the last row shows: holder 0 is
    /// listed with no object at all.
    /// </summary>
    [Theory]
    // A unit list of three lines, each 0, places nothing and marks nobody.
    [InlineData("0\n0\n0", 0, new int[0], new int[0])]
    // Without holders the boss indexes are on line N + 3.
    [InlineData("1\n" + Unit + "\n0\n1\n0", 1, new int[0], new[] { 0 })]
    // Two holders and a boss: the boss line is N + 4.
    [InlineData("2\n" + Unit + "\n" + Unit + "\n2\n1\n0,1\n1", 2, new[] { 0, 1 }, new[] { 1 })]
    // A holder entry that is no number marks object 0; −1 marks nothing.
    [InlineData("1\n" + Unit + "\n2\n0\nx,-1", 1, new[] { 0 }, new int[0])]
    // A count below 1 has no objects: the counts are lines 1 and 2.
    [InlineData("-3\n1\n0\n0\n", 0, new[] { 0 }, new int[0])]
    public void A_unit_list_gives_its_objects_holders_and_bosses(string text, int objects, int[] holders, int[] bosses)
    {
        var list = new MapDycObjListInfo();
        Assert.True(list.ReadGame(Put(MapDycObjListInfo.Folder, text)));
        Assert.Equal(objects, list.unitList.Count);
        Assert.Equal(holders, list.haveFriendUnitIndexs);
        Assert.Equal(bosses, list.bossUnitIndexs);
    }

    [Fact]
    public void A_placed_object_reads_its_seventeen_fields()
    {
        var list = new MapDycObjListInfo();
        // The carriage return after the object line must not spoil its last field, the id 7.
        Assert.True(list.ReadGame(Put(MapDycObjListInfo.Folder, "1\n" + Unit + "\r\n0\n0")));
        var u = list.unitList[0];
        Assert.Equal(TileMap.PLACE_OBJ_TYPE.UNIT, u.type);
        Assert.Equal("Bugs_305", u.prefabName);
        Assert.Equal(new Vector3(130.5f, 0, 64), u.position);
        Assert.Equal(Quaternion.Identity, u.rotation);
        Assert.Equal(new Vector3(1.5f), u.scale);
        Assert.Equal((301, 4.5f, 3, 10f), (u.regeninfo.unitId, u.regeninfo.regenTime, u.regeninfo.unitCount, u.regeninfo.startDis));
        Assert.Equal(7, u.id);
    }

    [Theory]
    [InlineData("day", null, "the file cannot be found")]
    [InlineData("day", "true,Map1", "line 1: isNight,tileMapFileName,unitListFileName: 2 fields, 3 needed")]
    [InlineData("map", null, "the file cannot be found")]
    [InlineData("map", "2,2\n1,1\n0", "line 4: missing")]
    [InlineData("map", "2,2\n1,1", "line 3: missing")]
    [InlineData("map", "65535,65535\n1,1\n0", "line 4: missing")]
    [InlineData("map", "2,1\n1\n0", "line 2: row 0: 1 fields, 2 needed")]
    [InlineData("map", "2,1\n1,64\n0", "line 2: tile index 64 at x = 1 is above 63")]
    [InlineData("map", "1,1\n0\n3\nRock,0,0,0,1,1,1,0,0,0,1", "line 5: missing")]
    [InlineData("map", "1,1\n0\n1\nRock,1,2", "line 4: prop 0: 3 fields, 11 needed")]
    [InlineData("list", null, "the file cannot be found")]
    [InlineData("list", "", "line 2: missing")]
    [InlineData("list", "2000000000\n0\n0", "line 4: missing")]
    [InlineData("list", "1\n0,Bugs_301,1\n0\n0", "line 2: object 0: 3 fields, 17 needed")]
    [InlineData("list", "1\n" + Unit + "\n2\n0\n0", "line 5: friend-holder indexes: 1 fields, 2 needed")]
    [InlineData("list", "1\n" + Unit + "\n0\n1", "line 5: missing")]
    [InlineData("list", "1\n" + Unit + "\n1\n2\n0\n0", "line 6: boss indexes: 1 fields, 2 needed")]
    public void A_file_that_cannot_be_read_is_refused_with_one_line_naming_file_line_and_fault(string kind, string? text, string fault)
    {
        // The last function of each case tells whether the record still has its initial values,
        // since a refused read must not leave it half filled.
        var (folder, read, untouched) = kind switch
        {
            "day" => Reader(MapDayInfo.Folder, new MapDayInfo(), d => d.ReadGame, d => d.tileMapFileName == ""),
            "map" => Reader(MapDataInfo.Folder, new MapDataInfo(), m => m.ReadGame, m => m.mapSizeX == 0 && m.tileIndexs.Length == 0),
            _ => Reader(MapDycObjListInfo.Folder, new MapDycObjListInfo(), l => l.ReadGame, l => l.unitList.Count == 0 && l.haveFriendUnitIndexs.Count == 0),
        };
        var name = text == null ? "absent" + _name : Put(folder, text);
        Assert.False(read(name));
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith(folder + name + ": ", error);
        Assert.Contains(": " + fault, error);
        Assert.True(untouched());
    }

    /// <summary>
    /// Hides the record type so that three unrelated readers fit one test. The read and the check
    /// are bound to the same record, and the check is wrapped in a lambda so that it runs after the
    /// read and not here.
    /// </summary>
    static (string, Func<string, bool>, Func<bool>) Reader<T>(string folder, T record, Func<T, Func<string, bool>> read, Func<T, bool> untouched) =>
        (folder, read(record), () => untouched(record));
}
