/*
 * Defines the tables for enemy bugs, player units and enemy houses, each turning a text row into a
 * record. In each class a nested column enum ties the parts together: its members index the cells
 * in ReadData, and its MAX is the column count passed to the base constructor. Reordering an enum
 * therefore changes which cell feeds which field, without any compile error.
 */
using static TableCell;

/// <summary>Enemy bugs, by unit id.</summary>
public sealed class RedBugsTable : DownloadableTable<RedBugsTable.RedBugsInfo>
{
    public enum TB_RedUnit_COLUMN
    {
        /// <summary>
        /// Values count up from 0, so NAME is 11, BUGS_TYPE 12 and MAX 13. A column inserted in the
        /// middle shifts those after it, and the data rows must shift with them.
        /// </summary>
        ID, SHOT_TYPE, HP, SPEED, ATTACK_POW, ATTACK_SPEED, ATTACK_DIS, FIND_DIS, BOSS_STAT, BOSS_SIZE, GAME_POINT, NAME, BUGS_TYPE, MAX,
    }

    public struct RedBugsInfo
    {
        public int unitId;
        public int shotType;
        public int hp;
        public int speed;
        public int attackPow;
        public int attackSpeed;
        public int attackDis;
        public int findEnemyDis;
        public int BossStatBonusPercent;
        public int BossSizePercent;
        public int gamePoint;
        public string name;
        public int bugsType;

        /// <summary>
        /// Gives a record made with new a non-null name. A default(RedBugsInfo), such as an
        /// untouched array element, skips this and has a null name.
        /// </summary>
        public RedBugsInfo() => name = "";
    }

    public RedBugsTable() : base("RedBugs", (int)TB_RedUnit_COLUMN.MAX)
    {
    }

    /// <summary>
    /// Needs an array of at least 13 cells, or the indexing throws. Only the name stays text; the
    /// other cells go through Int.
    /// </summary>
    public override RedBugsInfo ReadData(string[] array) => new()
    {
        unitId = Int(array[(int)TB_RedUnit_COLUMN.ID]),
        shotType = Int(array[(int)TB_RedUnit_COLUMN.SHOT_TYPE]),
        hp = Int(array[(int)TB_RedUnit_COLUMN.HP]),
        speed = Int(array[(int)TB_RedUnit_COLUMN.SPEED]),
        attackPow = Int(array[(int)TB_RedUnit_COLUMN.ATTACK_POW]),
        attackSpeed = Int(array[(int)TB_RedUnit_COLUMN.ATTACK_SPEED]),
        attackDis = Int(array[(int)TB_RedUnit_COLUMN.ATTACK_DIS]),
        findEnemyDis = Int(array[(int)TB_RedUnit_COLUMN.FIND_DIS]),
        BossStatBonusPercent = Int(array[(int)TB_RedUnit_COLUMN.BOSS_STAT]),
        BossSizePercent = Int(array[(int)TB_RedUnit_COLUMN.BOSS_SIZE]),
        gamePoint = Int(array[(int)TB_RedUnit_COLUMN.GAME_POINT]),
        name = array[(int)TB_RedUnit_COLUMN.NAME],
        bugsType = Int(array[(int)TB_RedUnit_COLUMN.BUGS_TYPE]),
    };
}

/// <summary>The player's units: heroes and support units, by unit id.</summary>
public sealed class BlueBugsTable : DownloadableTable<BlueBugsTable.BlueBugsInfo>
{
    /// <summary>
    /// Shares its name with the enum in RedBugsTable but is a separate type with other positions:
    /// NAME is 8 here and 11 there. Inside this class the plain name means this one, so the two
    /// must not be mixed from outside.
    /// </summary>
    public enum TB_RedUnit_COLUMN
    {
        ID, SHOT_TYPE, HP, SPEED, ATTACK_POW, ATTACK_SPEED, ATTACK_DIS, BUY_MAP_NO, NAME, MAX,
    }

    public struct BlueBugsInfo
    {
        public int unitId;
        public int shotType;
        public int hp;
        public int speed;
        public int attackPow;
        public int attackSpeed;
        public int attackDis;
        public int buyMapNo;
        public string name;

        public BlueBugsInfo() => name = "";
    }

    public BlueBugsTable() : base("BlueBugs", (int)TB_RedUnit_COLUMN.MAX)
    {
    }

    /// <summary>
    /// The first seven cells, ID to ATTACK_DIS, sit as in RedBugsTable; from cell 7 on the layouts
    /// differ, with BUY_MAP_NO in place of FIND_DIS.
    /// </summary>
    public override BlueBugsInfo ReadData(string[] array) => new()
    {
        unitId = Int(array[(int)TB_RedUnit_COLUMN.ID]),
        shotType = Int(array[(int)TB_RedUnit_COLUMN.SHOT_TYPE]),
        hp = Int(array[(int)TB_RedUnit_COLUMN.HP]),
        speed = Int(array[(int)TB_RedUnit_COLUMN.SPEED]),
        attackPow = Int(array[(int)TB_RedUnit_COLUMN.ATTACK_POW]),
        attackSpeed = Int(array[(int)TB_RedUnit_COLUMN.ATTACK_SPEED]),
        attackDis = Int(array[(int)TB_RedUnit_COLUMN.ATTACK_DIS]),
        buyMapNo = Int(array[(int)TB_RedUnit_COLUMN.BUY_MAP_NO]),
        name = array[(int)TB_RedUnit_COLUMN.NAME],
    };
}

/// <summary>Enemy houses, the spawners, by house id.</summary>
public sealed class RedRegenBugsTable : DownloadableTable<RedRegenBugsTable.RedRegenBugsInfo>
{
    public enum TB_REGEN_UNIT_COLUMN
    {
        /// <summary>
        /// ID is 0 and NAME 6, which makes MAX 7. HP is cell 1 here, not cell 2 as in the two unit
        /// tables, since houses have no shot type.
        /// </summary>
        ID, HP, REGEN_BUGSID, REGEN_TIME, GAME_POINT, TRIGGER_DIS, NAME, MAX,
    }

    public struct RedRegenBugsInfo
    {
        public int unitId;
        public int hp;
        public int regenBugsId;
        public int regenTime;
        public int gamePoint;
        public int triggerDis;
        public string name;

        public RedRegenBugsInfo() => name = "";
    }

    public RedRegenBugsTable() : base("RedHouse", (int)TB_REGEN_UNIT_COLUMN.MAX)
    {
    }

    public override RedRegenBugsInfo ReadData(string[] array) => new()
    {
        unitId = Int(array[(int)TB_REGEN_UNIT_COLUMN.ID]),
        hp = Int(array[(int)TB_REGEN_UNIT_COLUMN.HP]),
        regenBugsId = Int(array[(int)TB_REGEN_UNIT_COLUMN.REGEN_BUGSID]),
        regenTime = Int(array[(int)TB_REGEN_UNIT_COLUMN.REGEN_TIME]),
        gamePoint = Int(array[(int)TB_REGEN_UNIT_COLUMN.GAME_POINT]),
        triggerDis = Int(array[(int)TB_REGEN_UNIT_COLUMN.TRIGGER_DIS]),
        name = array[(int)TB_REGEN_UNIT_COLUMN.NAME],
    };
}
