/// <summary>
/// The registry of the thirteen game data tables. <see cref="AllLoadTable"/> fills them once, in a fixed order,
/// from their packed resources; afterwards they are read-only and read by id.
/// </summary>
public sealed class BugsTableFactory : Singleton<BugsTableFactory>
{
    bool isLoad;

    // A table whose load failed holds the rows before its bad line; it is emptied before it is read again.
    object? m_failedTable;

    public RedBugsTable redBugsTable = new();
    public BlueBugsTable blueBugsTable = new();
    public RedRegenBugsTable redRegenBugsTable = new();
    public ItemTable itemTable = new();
    public MapLevelTable mapStepWightTable = new();
    public EffectCellTable effectCell = new();
    public BgEffectTable bgEffect = new();
    public ItemEffectTable itemEffect = new();
    public BulletEffectTable bulletEffect = new();
    public CommonSoundTable soundTable = new();
    public UnitSoundTable unitsoundTable = new();
    public WeaponSound weaponSoundTable = new();
    public WeaponTable weaponDataTable = new();

    /// <summary>True once <see cref="AllLoadTable"/> has run to its end.</summary>
    internal bool IsLoaded => isLoad;

    /// <summary>
    /// Loads every table not yet loaded. A table's load error ends the call at that table and passes to the
    /// caller; the tables after it stay empty and a later call goes on from it.
    /// </summary>
    public void AllLoadTable()
    {
        if (isLoad) return;
        Load(redBugsTable);
        Load(blueBugsTable);
        Load(redRegenBugsTable);
        Load(itemTable);
        Load(mapStepWightTable);
        Load(weaponDataTable);
        Load(effectCell);
        Load(bgEffect);
        Load(itemEffect);
        Load(bulletEffect);
        Load(soundTable);
        Load(unitsoundTable);
        Load(weaponSoundTable);
        isLoad = true;
    }

    void Load<T>(GameTable<T> table) where T : struct
    {
        if (ReferenceEquals(m_failedTable, table))
        {
            // Without this the retry would stop at the first kept row as a repeated id, hiding the real bad line.
            table.m_table.Clear();
            m_failedTable = null;
        }
        try
        {
            table.LoadZipTable();
        }
        catch
        {
            m_failedTable = table;
            throw;
        }
    }
}
