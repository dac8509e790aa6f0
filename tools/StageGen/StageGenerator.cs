using System.Globalization;
using System.Text;
using _JX_;

namespace Vesk.Tools.StageGen;

/// <summary>A generated stage that would break a content rule; the generator writes nothing then.</summary>
public sealed class StageContentException(string message) : Exception(message);

/// <summary>
/// Makes the stage content from a fixed seed: ten tile maps of 24 to 48 cells a side (outer ring, water, rock and
/// hedges unwalkable, everything walkable reachable from the start cell, props only on unwalkable cells), and for
/// each of the 720 stages a stage file and a unit list whose enemies, houses, spawner zones and friend holders grow
/// with the stage number. Every id written is checked against the committed tables.
/// </summary>
public static class StageGenerator
{
    public const int Stages = 720;
    public const int Maps = 10;
    public const int StagesPerPage = 30;
    public const int Cell = 64;
    public const int StartX = 2, StartZ = 2;
    const ulong Seed = 0x5EED_2026_0D1Cul;

    public const string HolderZone = "RegenZone";
    public const string ItemBox = "ItemBox";
    public static readonly int[] MapItems = { 1, 2, 3, 4, 5, 8, 151 };

    /// <summary>The prop templates under "BuildObject/", by the kind of cell they stand on.</summary>
    public static readonly string[] WaterProps = { "Reed_1", "Reed_2" };
    public static readonly string[] RockProps = { "Rock_1", "Rock_2", "Rock_3" };
    public static readonly string[] HedgeProps = { "Tree_1", "Tree_2", "Bush_1" };
    public static readonly string[] RingProps = { "Fence_1", "Tree_1", "Rock_2" };
    public const string SignPost = GroundTemplates.SignPost;

    public static IEnumerable<string> PropNames => WaterProps.Concat(RockProps).Concat(HedgeProps).Concat(RingProps).Distinct();

    static readonly UTF8Encoding Utf8 = new(false);

    public static string MapName(int map) => "Map" + map.ToString(CultureInfo.InvariantCulture);

    public static string UnitListName(int stage) => "Units" + stage.ToString(CultureInfo.InvariantCulture);

    public static string StageFileName(int stage) => "Day" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tile map a stage plays on: each page of 30 uses every map three times, shifted page by page.</summary>
    public static int MapOf(int stage) => (stage - 1 + (stage - 1) / StagesPerPage) % Maps + 1;

    /// <summary>Every fifth stage is played at night, so every page has both.</summary>
    public static bool IsNight(int stage) => stage % 5 == 0;

    /// <summary>Every file by its path under resources/ ("TileMap/Level/Day1.txt"), with its exact text.</summary>
    public static IReadOnlyDictionary<string, string> Generate(string clientDbDir)
    {
        var tables = new Tables(clientDbDir);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var maps = new GroundPlan[Maps + 1];
        for (var m = 1; m <= Maps; m++)
        {
            maps[m] = GroundPlan.Make(m, new Rng(Seed + (ulong)m * 7919));
            files["TileMap/GameMap/" + MapName(m) + ".txt"] = maps[m].Text();
        }
        for (var s = 1; s <= Stages; s++)
        {
            if (tables.Weights.GetData(s).dayNo != s) throw new StageContentException("MapStepWeight has no row for stage " + s.ToString(CultureInfo.InvariantCulture));
            var map = MapOf(s);
            files["TileMap/Level/" + StageFileName(s) + ".txt"] = (IsNight(s) ? "true" : "false") + "," + MapName(map) + "," + UnitListName(s);
            var rng = new Rng(Seed ^ ((ulong)s * 0x9E37_79B9_7F4A_7C15ul));
            files["MapUnitLists/" + UnitListName(s) + ".txt"] = UnitPlan.Make(s, maps[map], tables, rng);
        }
        return files;
    }

    public static void Write(IReadOnlyDictionary<string, string> files, string resourcesDir)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(resourcesDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text, Utf8);
        }
    }

    /// <summary>The paths whose file under <paramref name="resourcesDir"/> is missing or differs.</summary>
    public static List<string> Compare(IReadOnlyDictionary<string, string> files, string resourcesDir)
    {
        var stale = new List<string>();
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(resourcesDir, path);
            if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(Utf8.GetBytes(text))) stale.Add(path);
        }
        return stale;
    }

    // Turns about y by k × 45°, as the (y, w) parts of a unit quaternion, written out so no platform's sine differs.
    static readonly string[] TurnY = { "0", "0.382683", "0.707107", "0.92388", "1", "0.92388", "0.707107", "0.382683" };
    static readonly string[] TurnW = { "1", "0.92388", "0.707107", "0.382683", "0", "-0.382683", "-0.707107", "-0.92388" };

    /// <summary>"x,y,z,w" of a turn about y by <paramref name="eighths"/> × 45°.</summary>
    internal static string Turn(int eighths) => "0," + TurnY[eighths & 7] + ",0," + TurnW[eighths & 7];

    internal static string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    internal static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A unit's name is a house by the game's own test.</summary>
    public static bool IsHouseName(string name) => UnitStat.IsHouse(name);

    /// <summary>The committed tables the content is checked against, read with the game's own table classes.</summary>
    internal sealed class Tables
    {
        public readonly RedBugsTable Enemies = new();
        public readonly RedRegenBugsTable Houses = new();
        public readonly ItemTable Items = new();
        public readonly MapLevelTable Weights = new();
        public readonly int[] EnemyIds;
        public readonly int[] HouseIds;

        public Tables(string dir)
        {
            Load(Enemies, dir);
            Load(Houses, dir);
            Load(Items, dir);
            Load(Weights, dir);
            EnemyIds = Enemies.m_table.Keys.Order().ToArray();
            HouseIds = Houses.m_table.Keys.Order().ToArray();
            foreach (var id in EnemyIds)
                if (IsHouseName("Bugs_" + I(id))) throw new StageContentException("enemy id " + I(id) + " would name a house");
            foreach (var id in HouseIds)
            {
                if (!IsHouseName("Bugs_" + I(id))) throw new StageContentException("house id " + I(id) + " does not name a house");
                var baby = Houses.GetData(id).regenBugsId;
                if (!Enemies.m_table.ContainsKey(baby)) throw new StageContentException("house " + I(id) + " spawns " + I(baby) + ", which is no enemy");
            }
            foreach (var id in MapItems)
                if (!Items.m_table.ContainsKey(id)) throw new StageContentException("item " + I(id) + " is not in ItemData");
        }

        static void Load<T>(ClientDBTable<T> table, string dir) where T : struct
        {
            var path = Path.Combine(dir, table.Name + ".txt");
            table.OnTextLoading_End(new WWW_TextLoad { m_szUrl = path, m_szText = File.ReadAllText(path, Utf8) }, table.Columns);
            if (table.GetDataRow() == 0) throw new StageContentException(path + " holds no rows");
        }
    }
}

/// <summary>SplitMix64: the same numbers on every machine and runtime.</summary>
internal sealed class Rng(ulong seed)
{
    ulong _state = seed;

    public ulong Next()
    {
        var z = _state += 0x9E37_79B9_7F4A_7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBul;
        return z ^ (z >> 31);
    }

    /// <summary>0 to <paramref name="n"/> − 1.</summary>
    public int Below(int n) => (int)(Next() % (ulong)n);

    public int Range(int lo, int hi) => lo + Below(hi - lo + 1);

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = Below(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
