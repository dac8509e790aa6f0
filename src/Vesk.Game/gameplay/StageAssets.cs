/// <summary>Registers the stage's templates by path in the current runtime: ground, props, zones, items, units and
/// effects. The tables are loaded first, since the unit and effect templates follow their rows.</summary>
public static class StageAssets
{
    public static void Register()
    {
        var tables = BugsTableFactory.Instance;
        tables.AllLoadTable();
        GroundTemplates.Register();
        UnitTemplates.Register(tables.redBugsTable.m_table.Keys, tables.redRegenBugsTable.m_table.Keys);
        EffectTemplates.Register(tables.effectCell);
    }
}
