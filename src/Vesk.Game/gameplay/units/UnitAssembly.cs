using System.Numerics;
using Vesk.Engine;

/// <summary>
/// Makes a unit from its template and fills it in the order callers rely on: the components of its kind, the
/// table numbers, its placement record, the hit points, then for a boss the boss scaling and the hit points again.
/// </summary>
public static class UnitAssembly
{
    /// <summary>The unit, or null when the name has no template (<paramref name="template"/> overrides the name's).</summary>
    public static GameObject? Make(string name, Vector3 at, Quaternion rotation, Transform? parent = null,
        bool army = false, bool boss = false, bool haveFriend = false, string? template = null)
    {
        var go = Templates.Instantiate(UnitTemplates.PathOf(template ?? name), parent);
        if (go == null) return null;
        go.transform.position = at;
        go.transform.rotation = rotation;
        var stat = go.AddComponent<UnitStat>();
        go.AddComponent<GameUnitHud>();
        if (!army && !UnitStat.IsHouse(name))
        {
            go.AddComponent<AiUnitCtrl>();
            go.AddComponent<UnitWeapon>();
        }
        go.AddComponent<PushOutProcess>();
        var life = go.AddComponent<UnitLife>();
        stat.SetBugsData(name, army, boss);
        (stat.spawnPos, stat.prefabName, stat.isHaveFriend) = (at, name, haveFriend);
        life.Init(stat.hp);
        if (boss)
        {
            stat.SetBoss();
            life.Init(stat.hp);
        }
        if (go.GetComponent<NavMeshAgent>() is { } agent) agent.speed = stat.unitSpeed;
        return go;
    }
}
