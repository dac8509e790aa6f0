using Vesk.Engine;

/// <summary>An enemy bug's target and navigation agent. The only target it ever takes is the user's unit.</summary>
public class AiUnitCtrl : ScriptBehaviour
{
    public GameObject? targetObject;
    public int enemyUnitId;
    public Animator? animator;
    public bool isHouse;

    UnitStat? _stat;
    NavMeshAgent? _agent;

    UnitStat? Stat => _stat ??= GetComponent<UnitStat>();

    public NavMeshAgent? Agent => _agent ??= GetComponent<NavMeshAgent>();

    public void EnableNaviAgent()
    {
        if (Agent is { enabled: false } agent) agent.enabled = true;
    }

    public void DisableNaviAgent()
    {
        if (Agent is not { } agent) return;
        agent.velocity = System.Numerics.Vector3.Zero;
        if (agent.enabled) agent.enabled = false;
    }

    /// <summary>The user's unit becomes the target when it lives and stands strictly inside the sight range.</summary>
    public bool AiCheckTarget()
    {
        var user = LevelGame.Instance?.UserUnit;
        if (user == null || !user.Alive() || Stat == null) return false;
        if (user.GetComponent<UnitLife>() is { isdead: true }) return false;
        if ((user.transform.position - transform.position).LengthSquared() >= Stat.findEnemySqrDis) return false;
        targetObject = user;
        return true;
    }

    /// <summary>False while there is no user's unit or it is dead; else the target strictly inside the attack range.</summary>
    public bool CheckAttackDistance()
    {
        var user = LevelGame.Instance?.UserUnit;
        if (user == null || !user.Alive() || user.GetComponent<UnitLife>() is { isdead: true }) return false;
        if (targetObject == null || !targetObject.Alive() || Stat == null) return false;
        return (targetObject.transform.position - transform.position).LengthSquared() < Stat.attackStartSqrDis;
    }

    /// <summary>Faces the target, height difference included.</summary>
    public void UpdateLookTarget()
    {
        if (targetObject == null || !targetObject.Alive()) return;
        transform.LookAt(targetObject.transform.position);
    }
}
