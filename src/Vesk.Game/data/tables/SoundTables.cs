/*
 * Defines three sound tables that turn text rows into records of clip names and volumes. Cells are
 * read by literal position, so each ReadData must agree with the column count its constructor
 * passes to the base. Numbers go through TableCell.Int, while clip names are taken as they stand
 * in the row.
 */
using static TableCell;

/// <summary>Music (ids 1 to 11) and effect sounds (12 and up): clip names under "Sound/", volumes in hundredths.</summary>
public sealed class CommonSoundTable : ClientDBTable<CommonSoundTable.SoundInfo>
{
    public struct SoundInfo
    {
        public int soundid;
        public string fileName;
        public int volume;

        /// <summary>
        /// Runs for new SoundInfo() but not for default(SoundInfo), whose fileName is null.
        /// </summary>
        public SoundInfo() => fileName = "";
    }

    public CommonSoundTable() : base("CommonSound", 3)
    {
    }

    public override SoundInfo ReadData(string[] array) => new()
    {
        soundid = Int(array[0]),
        fileName = array[1],
        volume = Int(array[2]),
    };
}

/// <summary>The four voices of each hero, ids 1 to N without gaps.</summary>
public sealed class UnitSoundTable : ClientDBTable<UnitSoundTable.UnitSoundInfo>
{
    public struct UnitSoundInfo
    {
        public int id;
        public int unitid;
        public string regenSound;
        public string combatSound;
        public string deadSound;
        public string moveSound;
        public int regenVolume;
        public int combatVolume;
        public int deadVolume;
        public int moveVolume;

        public UnitSoundInfo() => regenSound = combatSound = deadSound = moveSound = "";
    }

    public UnitSoundTable() : base("UnitSound", 10)
    {
    }

    /// <summary>
    /// Names fill cells 2 to 5 and volumes cells 6 to 9 in the same order, so a volume sits four
    /// cells after its name: combatSound is cell 3, combatVolume cell 7.
    /// </summary>
    public override UnitSoundInfo ReadData(string[] array) => new()
    {
        id = Int(array[0]),
        unitid = Int(array[1]),
        regenSound = array[2],
        combatSound = array[3],
        deadSound = array[4],
        moveSound = array[5],
        regenVolume = Int(array[6]),
        combatVolume = Int(array[7]),
        deadVolume = Int(array[8]),
        moveVolume = Int(array[9]),
    };
}

/// <summary>Attack and hit sounds by weapon type, ids 1 to N without gaps.</summary>
public sealed class WeaponSound : ClientDBTable<WeaponSound.WeaponSoundInfo>
{
    public struct WeaponSoundInfo
    {
        public int id;
        public string attackName;
        public string hitName;
        public int attackVolume;
        public int hitVolume;

        public WeaponSoundInfo() => attackName = hitName = "";
    }

    public WeaponSound() : base("WeaponSound", 5)
    {
    }

    /// <summary>
    /// Both names come before both volumes, so attackName in cell 1 pairs with cell 3 and hitName
    /// in cell 2 with cell 4.
    /// </summary>
    public override WeaponSoundInfo ReadData(string[] array) => new()
    {
        id = Int(array[0]),
        attackName = array[1],
        hitName = array[2],
        attackVolume = Int(array[3]),
        hitVolume = Int(array[4]),
    };
}
