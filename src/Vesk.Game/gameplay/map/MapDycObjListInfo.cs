using System.Globalization;
using System.Numerics;
using Vesk.Engine;

/// <summary>What a spawner zone makes: which unit, how often and how many.</summary>
public struct RegenInfo
{
    public int unitId;
    public float regenTime;
    public int unitCount;
    public float startDis;
}

/// <summary>One placed object of a unit list: a unit, a spawner zone or an item.</summary>
public sealed class MapPlaceUnit
{
    public TileMap.PLACE_OBJ_TYPE type;
    public string prefabName = "";
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale;
    public RegenInfo regeninfo;
    public int id;
}

/// <summary>A unit list: the placed objects of a stage, and which of them hold friends and which is the boss.</summary>
public sealed class MapDycObjListInfo
{
    public const string Folder = "MapUnitLists/";
    const int UnitFields = 17;

    public List<MapPlaceUnit> unitList = new();
    public List<int> haveFriendUnitIndexs = new();
    public List<int> bossUnitIndexs = new();

    // The authoring component whose marked units the Insert calls look up; none for a list read from a file.
    readonly MapCreater? _creater;

    public MapDycObjListInfo()
    {
    }

    public MapDycObjListInfo(MapCreater creater) => _creater = creater;

    /// <summary>Appends <paramref name="index"/> once for every entry of the authoring component's holder list that
    /// is <paramref name="unit"/>.</summary>
    public void InsertFirendHaveUnit(GameObject? unit, int index) => Insert(_creater?.friendHaveUnit, unit, index, haveFriendUnitIndexs);

    /// <summary>The same with the authoring component's boss list.</summary>
    public void InsertBossUnit(GameObject? unit, int index) => Insert(_creater?.bossUnits, unit, index, bossUnitIndexs);

    static void Insert(GameObject?[]? marked, GameObject? unit, int index, List<int> into)
    {
        if (marked == null || unit == null) return;
        foreach (var entry in marked)
            if (ReferenceEquals(entry, unit)) into.Add(index);
    }

    /// <summary>
    /// Reads "MapUnitLists/" + <paramref name="name"/>. False, with one error line and the record unchanged, for a
    /// missing file or line, a unit line short of 17 fields or an index line short of its count.
    /// </summary>
    public bool ReadGame(string name)
    {
        var text = StageText.Open(Folder + name);
        var head = text?.Fields(0, 1, "object count");
        if (head == null) return false;
        var n = Math.Max(0, StageText.Int(head[0]));
        // The two count lines follow the objects; both must be there before a list is sized from n.
        if (!text!.HasLine(n + 2L, n.ToString(CultureInfo.InvariantCulture) + " objects and the two counts")) return false;
        var units = new List<MapPlaceUnit>(n);
        for (var i = 0; i < n; i++)
        {
            var f = text.Fields(1 + i, UnitFields, "object " + i.ToString(CultureInfo.InvariantCulture));
            if (f == null) return false;
            units.Add(new MapPlaceUnit
            {
                type = (TileMap.PLACE_OBJ_TYPE)StageText.Int(f[0]),
                prefabName = f[1],
                position = new Vector3(StageText.Float(f[2]), StageText.Float(f[3]), StageText.Float(f[4])),
                rotation = StageText.Rotation(StageText.Float(f[5]), StageText.Float(f[6]), StageText.Float(f[7]), StageText.Float(f[8])),
                scale = new Vector3(StageText.Float(f[9]), StageText.Float(f[10]), StageText.Float(f[11])),
                regeninfo = new RegenInfo
                {
                    unitId = StageText.Int(f[12]),
                    regenTime = StageText.Float(f[13]),
                    unitCount = StageText.Int(f[14]),
                    startDis = StageText.Float(f[15]),
                },
                id = StageText.Int(f[16]),
            });
        }
        var friends = StageText.Int(text.Fields(n + 1, 1, "friend-holder count")![0]);
        var bosses = StageText.Int(text.Fields(n + 2, 1, "boss count")![0]);
        var line = n + 3;
        var holderIndexes = new List<int>();
        var bossIndexes = new List<int>();
        if (friends > 0 && !ReadIndexes(text, line++, friends, "friend-holder indexes", holderIndexes)) return false;
        if (bosses > 0 && !ReadIndexes(text, line, bosses, "boss indexes", bossIndexes)) return false;
        (unitList, haveFriendUnitIndexs, bossUnitIndexs) = (units, holderIndexes, bossIndexes);
        return true;
    }

    static bool ReadIndexes(StageText text, int line, int count, string what, List<int> into)
    {
        if (!text.HasLine(line, what)) return false;
        var f = text.Fields(line, count, what);
        if (f == null) return false;
        // Not a number reads 0 and so marks object 0; below 0 marks nothing.
        for (var i = 0; i < count; i++)
        {
            var index = StageText.Int(f[i]);
            if (index >= 0) into.Add(index);
        }
        return true;
    }

    /// <summary>Unit lists are authored outside the game.</summary>
    public void Write(string name)
    {
    }

    public void ReadEditor(string name)
    {
    }
}
