using Vesk.Engine;

/// <summary>
/// The running stage's controller, published while it lives. The stage's services are reached through it: the
/// stage number, the user's unit, the boss, the event bus, the effect library and the root of the units.
/// </summary>
public partial class LevelGame : ScriptBehaviour, IGameSys
{
    static LevelGame? s_instance;

    /// <summary>The published controller; none once it is destroyed.</summary>
    public static LevelGame? Instance => s_instance.Alive() ? s_instance : null;

    public int dayNum;
    public GameObject? UserUnit;
    public GameObject? bossUnit;
    public ObserverSubject observerSubject = new();
    public EffectCellResorcesLoader effectCellLoader = new();
    public GameObject? unitObjectRoot;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
