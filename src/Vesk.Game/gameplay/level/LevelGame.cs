using Vesk.Engine;

/// <summary>
/// The running stage's controller, published while it lives. The stage's services are reached through it: the
/// stage number, the user's unit, the boss, the event bus, the effect library and the root of the units.
/// </summary>
public class LevelGame : ScriptBehaviour
{
    public static LevelGame? Instance { get; private set; }

    public int dayNum;
    public GameObject? UserUnit;
    public GameObject? bossUnit;
    public ObserverSubject observerSubject = new();
    public EffectCellResorcesLoader effectCellLoader = new();
    public GameObject? unitObjectRoot;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
