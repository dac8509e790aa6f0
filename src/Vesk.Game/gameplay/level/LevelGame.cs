using Vesk.Engine;

/// <summary>
/// The running stage's controller, published while it lives. The stage's services are reached through it: the
/// stage number, the user's unit, the boss, the event bus, the effect library and the root of the units.
/// </summary>
public partial class LevelGame : ScriptBehaviour, IGameSys
{
    // Published per runtime, so two worlds playing at once each see their own controller.
    sealed class Published
    {
        public LevelGame? Level;
    }

    /// <summary>The current runtime's published controller; none once it is destroyed.</summary>
    public static LevelGame? Instance => EngineRuntime.Current?.GetService<Published>()?.Level is { } level && level.Alive() ? level : null;

    public int dayNum;
    public GameObject? UserUnit;
    public GameObject? bossUnit;
    public ObserverSubject observerSubject = new();
    public EffectCellResorcesLoader effectCellLoader = new();
    public GameObject? unitObjectRoot;

    protected override void Awake() => Publish();

    void Publish() => EngineRuntime.Require().GetOrAddService<Published>().Level = this;

    protected override void OnDestroy()
    {
        if (EngineRuntime.Current?.GetService<Published>() is { } slot && ReferenceEquals(slot.Level, this)) slot.Level = null;
    }
}
