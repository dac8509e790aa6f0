/*
 * Builds the animator controller for units and holds the behaviours that steer a unit from inside
 * its states. KeyState is the channel between them: a behaviour sets it, and the any-state
 * transition for that value brings in the next state. An enemy moves between idle, run and attack
 * by its target and range, while UnitLife breaks in with the hit and death triggers. The hit state
 * hands back to idle; the dead state deactivates the object and notifies the level. Components are
 * fetched on entry, and a unit without AiUnitCtrl skips the steering.
 */
using Vesk.Engine;
using static InGameEnum;

/// <summary>The unit animator's contract: "KeyState" picks idle, run, attack or run-and-attack; "OnHit" starts the hit
/// state, which leaves when "KeyState" is 0 again; "OnDead" starts the dead state, which nothing leaves.</summary>
public static class UnitAnimator
{
    public const string KeyState = "KeyState";
    public const string OnHit = "OnHit";
    public const string OnDead = "OnDead";

    static AnimatorController? s_controller;

    /// <summary>The controller every unit template shares; each animator gets its own behaviours.</summary>
    public static AnimatorController Controller => s_controller ??= Build();

    static AnimatorController Build()
    {
        var c = new AnimatorController("Unit");
        c.AddParameter(KeyState, AnimatorControllerParameterType.Int);
        c.AddParameter(OnHit, AnimatorControllerParameterType.Trigger);
        c.AddParameter(OnDead, AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", PoseKind.Bob);
        idle.AddStateMachineBehaviour<StateUnitIdle>();
        var run = c.AddState("Run", PoseKind.Walk);
        run.AddStateMachineBehaviour<StateUnitRun>();
        var attack = c.AddState("Attack", PoseKind.Recoil);
        attack.AddStateMachineBehaviour<StateUnitAttack>();
        var runAttack = c.AddState("RunAttack", PoseKind.Walk);
        runAttack.AddStateMachineBehaviour<StateRunAttack>();
        var hit = c.AddState("Hit", PoseKind.Flinch);
        hit.AddStateMachineBehaviour<StateHit>();
        hit.AddStateMachineBehaviour<StatePushOut>();
        var dead = c.AddState("Dead", PoseKind.Fall);
        dead.AddStateMachineBehaviour<StateDead>();
        dead.isFinal = true;
        c.entryState = idle;
        c.AddAnyStateTransition(dead).AddCondition(AnimatorConditionMode.If, 0, OnDead);
        c.AddAnyStateTransition(hit).AddCondition(AnimatorConditionMode.If, 0, OnHit);
        // PUSH_OUT is left out on purpose of the mapping: its value 4 matches no transition here,
        // which is what lets the hit state last until the key is 0.
        var byKey = new[] { (idle, UNIT_STATE_KEY.IDLE), (run, UNIT_STATE_KEY.RUN), (attack, UNIT_STATE_KEY.ATTACK), (runAttack, UNIT_STATE_KEY.RUN_ATTACK) };
        foreach (var (state, key) in byKey)
        {
            var t = c.AddAnyStateTransition(state);
            // The Equals condition holds for as long as the key keeps its value, so a transition
            // to self would restart the state and run OnStateEnter again.
            t.canTransitionToSelf = false;
            t.AddCondition(AnimatorConditionMode.Equals, (int)key, KeyState);
        }
        return c;
    }

    public static void SetKey(Animator animator, UNIT_STATE_KEY key) => animator.SetInteger(KeyState, (int)key);

    /// <summary>
    /// While this is false, idle does not look for targets and the hit recovery does not advance;
    /// run and attack fall back to idle.
    /// </summary>
    internal static bool ClockRuns => GameTime.Instance.IsEnable();
}

public class StateUnitIdle : StateMachineBehaviour
{
    public AiUnitCtrl? aiUnitCtrl;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        aiUnitCtrl = animator.GetComponent<AiUnitCtrl>();
        // An idle unit must not go on along its last path, so the agent is off until the run state
        // enables it.
        aiUnitCtrl?.DisableNaviAgent();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (aiUnitCtrl == null || !UnitAnimator.ClockRuns) return;
        // A living target is kept; AiCheckTarget is called only when there is none, and its true
        // sends the unit running.
        if ((aiUnitCtrl.targetObject != null && aiUnitCtrl.targetObject.Alive()) || aiUnitCtrl.AiCheckTarget())
            UnitAnimator.SetKey(animator, UNIT_STATE_KEY.RUN);
    }
}

public class StateUnitRun : StateMachineBehaviour
{
    public AiUnitCtrl? aiUnitCtrl;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        aiUnitCtrl = animator.GetComponent<AiUnitCtrl>();

    /// <summary>
    /// Tests in order: no usable target or a stopped clock gives idle, a target in range gives
    /// attack, a dead target is dropped, and only then does the unit chase.
    /// </summary>
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var ai = aiUnitCtrl;
        if (ai == null) return;
        var target = ai.targetObject;
        if (target == null || !target.Alive() || !UnitAnimator.ClockRuns)
        {
            UnitAnimator.SetKey(animator, UNIT_STATE_KEY.IDLE);
            return;
        }
        if (ai.CheckAttackDistance())
        {
            UnitAnimator.SetKey(animator, UNIT_STATE_KEY.ATTACK);
            return;
        }
        if (target.GetComponent<UnitLife>() is { isdead: true })
        {
            // Idle accepts a target whose object is still Alive(), so keeping this one could send
            // the unit straight back to running after a dead unit.
            ai.targetObject = null;
            UnitAnimator.SetKey(animator, UNIT_STATE_KEY.IDLE);
            return;
        }
        var agent = ai.Agent;
        if (agent == null) return;
        if (agent.enabled)
        {
            agent.isStopped = false;
        }
        else
        {
            // UnitLife.OnDamage disables the agent at death; without this test a last run update
            // could enable it again before the dead state takes over.
            if (animator.GetComponent<UnitLife>() is { isdead: true }) return;
            agent.enabled = true;
            // Enabled off the walkable cells the agent is not on the surface: wait.
            if (!agent.isOnNavMesh) return;
        }
        if (!agent.isOnNavMesh) return;
        // Set again on each update that gets this far, so the path follows a moving target.
        agent.SetDestination(target.transform.position);
    }
}

public class StateUnitAttack : StateMachineBehaviour
{
    public AiUnitCtrl? aiUnitCtrl;
    public UnitWeapon? unitWeapon;
    public float orispeed = 1f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        aiUnitCtrl = animator.GetComponent<AiUnitCtrl>();
        if (aiUnitCtrl != null && aiUnitCtrl.targetObject != null) aiUnitCtrl.DisableNaviAgent();
        unitWeapon = animator.GetComponent<UnitWeapon>();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!UnitAnimator.ClockRuns)
        {
            UnitAnimator.SetKey(animator, UNIT_STATE_KEY.IDLE);
            return;
        }
        // With an AiUnitCtrl the range is checked before each attack step, and leaving it returns
        // the unit to run. Without one there is no target to chase or face, so only the weapon
        // step runs.
        if (aiUnitCtrl != null)
        {
            if (!aiUnitCtrl.CheckAttackDistance())
            {
                UnitAnimator.SetKey(animator, UNIT_STATE_KEY.RUN);
                return;
            }
            aiUnitCtrl.UpdateLookTarget();
        }
        unitWeapon?.OnUpdateAttack();
    }
}

/// <summary>
/// Drives the weapon alone, with no target or range test, so the state ends only by a changed
/// KeyState, a hit or a death.
/// </summary>
public class StateRunAttack : StateMachineBehaviour
{
    public UnitWeapon? unitWeapon;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        unitWeapon = animator.GetComponent<UnitWeapon>();

    // The timer reads a zero step while the clock is stopped, so it runs regardless.
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => unitWeapon?.OnUpdateAttack();
}

public class StateHit : StateMachineBehaviour
{
    public AiUnitCtrl? aiUnitCtrl;
    public int keyState;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        aiUnitCtrl = animator.GetComponent<AiUnitCtrl>();
        keyState = animator.GetInteger(UnitAnimator.KeyState);
        aiUnitCtrl?.DisableNaviAgent();
        // The key still holds the value from before the hit, say RUN (1), whose transition would
        // pull the unit out of the hit state at once. Writing 4 blocks that until the recovery is
        // over.
        UnitAnimator.SetKey(animator, UNIT_STATE_KEY.PUSH_OUT);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!UnitAnimator.ClockRuns || animator.GetComponent<PushOutProcess>() is not { } push) return;
        // An enemy counts game time and a unit without AiUnitCtrl counts updates, both against
        // pushTime. The total must exceed the limit: with pushTime 3 the second kind recovers on
        // its fourth update.
        var over = aiUnitCtrl != null ? push.AiPushOut() : push.UserUnitPushOut();
        if (over) UnitAnimator.SetKey(animator, UNIT_STATE_KEY.IDLE);
    }
}

/// <summary>Marks the recovery part of the hit state; no behaviour of its own.</summary>
public class StatePushOut : StateMachineBehaviour
{
}

/// <summary>Half a second of game time after a death: the unit's object is deactivated and one event raised.</summary>
public class StateDead : StateMachineBehaviour
{
    public const int BossDeadSound = 61;

    public float deleteTime = 0.5f;
    public float currentTime;

    // Every death waits afresh, the user's unit after a respawn too.
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => currentTime = 0f;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The step is zero while the game clock is stopped, so a pause also holds back the
        // removal.
        currentTime += GameTime.Instance.GetDeltaTime();
        if (currentTime <= deleteTime) return;
        var unit = animator.gameObject;
        // Deactivation comes before the event, so listeners are told about a unit that is already
        // inactive.
        unit.SetActive(false);
        var level = LevelGame.Instance;
        var bus = level?.observerSubject;
        if (unit.GetComponent<UserUnitCtrl>() != null)
        {
            bus?.Notify(unit, GameEvent.USERUNIT_DEAD, 0);
        }
        else if (level != null && ReferenceEquals(level.bossUnit, unit))
        {
            bus?.Notify(unit, GameEvent.BOSS_DEAD, 0);
            GameSoundMgr.Instance.PlaySound(BossDeadSound);
        }
        else
        {
            // The last argument is 1 when the unit's UnitStat has isHaveFriend set, and 0
            // otherwise or without a UnitStat.
            bus?.Notify(unit, GameEvent.UNIT_DEAD, unit.GetComponent<UnitStat>() is { isHaveFriend: true } ? 1 : 0);
        }
    }
}
