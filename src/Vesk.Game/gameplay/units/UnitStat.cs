using System.Globalization;
using Vesk.Engine;

/// <summary>A unit's numbers, from the tables by the id in its template name and scaled by the stage's weights.</summary>
public class UnitStat : ScriptBehaviour
{
    public bool isHouse;
    public bool isHaveFriend;
    public string? prefabName;
    public float unitSpeed = 50f;
    public int findEnemySqrDis = 40000;
    public int attackStartSqrDis = 10000;
    public float attackSpeed = 0.7f;
    public int bulletType;
    public float hp = 100f;
    public float attackValue = 10f;
    public int bossScalePercent = 100;
    public int bossStatPercent = 100;
    public int babyid;
    public bool isBoss;
    public int bugsType;
    public int bugid;
    public int killPoint;
    public System.Numerics.Vector3 spawnPos;

    /// <summary>The id after the first "_" of a template name ("Bugs_104" gives 104); 0 when there is none.</summary>
    public static int IdOf(string? name)
    {
        var pieces = (name ?? "").Split('_');
        return pieces.Length > 1 && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    public void SetBugsData(string prefabName, bool isArmy, bool isBoss)
    {
        var id = IdOf(prefabName);
        if (id == 0) Log.Error("prefabName is long! prefabname:" + prefabName);
        var tables = BugsTableFactory.Instance;
        var w = tables.mapStepWightTable.GetData(LevelGame.Instance?.dayNum ?? 0);
        if (isArmy)
        {
            var r = tables.blueBugsTable.GetData(id);
            var k = w.mapStepBlueBugsWeight / 100f;
            bulletType = r.shotType;
            attackStartSqrDis = r.attackDis * r.attackDis;
            unitSpeed = r.speed;
            hp = k * r.hp;
            attackValue = k * r.attackPow;
            attackSpeed = r.attackSpeed / 10f;
            return;
        }
        float a, b;
        if (isBoss)
        {
            a = w.mapStepBossHpWeight / 100f;
            b = w.mapStepBossAttWeight / 100f;
        }
        else
        {
            a = b = w.mapStepRedBugsWeight / 100f;
        }
        if (IsHouse(prefabName))
        {
            this.isHouse = true;
            var h = tables.redRegenBugsTable.GetData(id);
            attackStartSqrDis = h.triggerDis * h.triggerDis;
            attackSpeed = h.regenTime / 10f;
            hp = a * h.hp;
            babyid = h.regenBugsId;
            killPoint = h.gamePoint;
            bugid = h.unitId;
            return;
        }
        var e = tables.redBugsTable.GetData(id);
        bulletType = e.shotType;
        bugsType = e.bugsType;
        bossScalePercent = e.BossSizePercent;
        bossStatPercent = e.BossStatBonusPercent;
        killPoint = e.gamePoint;
        findEnemySqrDis = e.findEnemyDis * e.findEnemyDis;
        attackStartSqrDis = e.attackDis * e.attackDis;
        unitSpeed = e.speed;
        hp = a * e.hp;
        attackValue = b * e.attackPow;
        attackSpeed = e.attackSpeed / 10f;
        bugid = e.unitId;
    }

    /// <summary>Boss hit points and damage by <see cref="bossStatPercent"/>; the size by whole hundreds of
    /// <see cref="bossScalePercent"/>, never below the template's, so a boss and its collider cannot vanish.</summary>
    public void SetBoss()
    {
        hp = hp / 100f * bossStatPercent;
        attackValue = attackValue / 100f * bossStatPercent;
        transform.localScale *= Math.Max(1, bossScalePercent / 100);
        isBoss = true;
    }

    /// <summary>A house is a name holding "17", "50" or "37" anywhere, prefix included.</summary>
    public static bool IsHouse(string? name) =>
        name != null && (name.Contains("17", StringComparison.Ordinal) || name.Contains("50", StringComparison.Ordinal) || name.Contains("37", StringComparison.Ordinal));
}
