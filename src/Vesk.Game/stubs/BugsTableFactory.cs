/// <summary>Placeholder of the table registry: only what the player manager calls.</summary>
public class BugsTableFactory : Singleton<BugsTableFactory>
{
    public void AllLoadTable() => StubCalls.Record("AllLoadTable");
}
