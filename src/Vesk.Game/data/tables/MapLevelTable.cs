/*
 * Defines two tables, one of stage weights and rewards and one of bullets, whose rows are read by
 * literal cell position. The count given to each base constructor equals the number of cells its
 * ReadData takes, so adding a column means changing both.
 */
using static TableCell;

/// <summary>Per-stage weights and rewards, by stage number.</summary>
public sealed class MapLevelTable : DownloadableTable<MapLevelTable.MapStepWeigth>
{
    public struct MapStepWeigth
    {
        public int dayNo;
        public int mapStepBlueBugsWeight;
        public int mapStepRedBugsWeight;
        public int mapStepBossAttWeight;
        public int mapStepBossHpWeight;
        public int honey;
        public int jewel;
        public int rePlayJewel;
    }

    public MapLevelTable() : base("MapStepWeight", 8)
    {
    }

    /// <summary>
    /// Reads cells 0 to 7, matching the 8 in the constructor; a shorter array throws an index
    /// error.
    /// </summary>
    public override MapStepWeigth ReadData(string[] array) => new()
    {
        dayNo = Int(array[0]),
        mapStepBlueBugsWeight = Int(array[1]),
        mapStepRedBugsWeight = Int(array[2]),
        mapStepBossAttWeight = Int(array[3]),
        mapStepBossHpWeight = Int(array[4]),
        honey = Int(array[5]),
        jewel = Int(array[6]),
        rePlayJewel = Int(array[7]),
    };
}

/// <summary>Bullets, by bullet type.</summary>
public sealed class WeaponTable : DownloadableTable<WeaponTable.WeaponInfo>
{
    public struct WeaponInfo
    {
        public int id;
        public int speed;
        public int seconRang;
    }

    public WeaponTable() : base("Weapon", 3)
    {
    }

    /// <summary>
    /// Cells 0 to 2, matching the count of 3.
    /// </summary>
    public override WeaponInfo ReadData(string[] array) => new()
    {
        id = Int(array[0]),
        speed = Int(array[1]),
        seconRang = Int(array[2]),
    };
}
