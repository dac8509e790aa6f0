/*
 * Keeps a unit's hit points and turns damage into animator triggers, a red flash and a HUD update.
 * Init must set the points before OnDamage counts them down. At zero the agent is disabled, and
 * the animator's dead state takes the object away later.
 */
using Vesk.Engine;

/// <summary>A unit's hit points and the one entry for damage.</summary>
public class UnitLife : ScriptBehaviour
{
    public float currentHp;
    public float firstHp;
    public bool isdead;

    protected override void OnEnable() => isdead = false;

    protected override void OnDisable() => isdead = true;

    public void Init(float hp)
    {
        currentHp = hp;
        firstHp = hp;
        GetComponent<GameUnitHud>()?.ReSet();
    }

    public void OnDamage(float damage)
    {
        // Only the user's unit can be invulnerable; without one there is nothing to test.
        var user = LevelGame.Instance?.UserUnit;
        if (user != null && ReferenceEquals(user, gameObject) && GetComponent<UserUnitCtrl>() is { isSuperState: true }) return;
        currentHp -= damage;
        var animator = GetComponent<Animator>();
        // A boss gets no OnHit, so damage leaves its current state running.
        if (GetComponent<UnitStat>() is not { isBoss: true }) animator?.SetTrigger(UnitAnimator.OnHit);
        if (currentHp <= 0f)
        {
            animator?.SetTrigger(UnitAnimator.OnDead);
            isdead = true;
            GetComponent<AiUnitCtrl>()?.DisableNaviAgent();
            GetComponent<GameUnitHud>()?.SetHp(0f);
            return;
        }
        GetComponent<PushOutProcess>()?.OnRedHit();
        UpdateHP();
    }

    /// <summary>
    /// The HUD takes a fraction: 30 of 120 gives 0.25, and a firstHp of 0 gives 0.
    /// </summary>
    public void UpdateHP() => GetComponent<GameUnitHud>()?.SetHp(firstHp != 0f ? currentHp / firstHp : 0f);
}
