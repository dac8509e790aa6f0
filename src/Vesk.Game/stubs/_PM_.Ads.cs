namespace _JX_;

/// <summary>Placeholder of the advertising gate's start: only what the player manager's creation calls.</summary>
public partial class _PM_
{
    public void InitAds() => StubCalls.Record("InitAds");
}
