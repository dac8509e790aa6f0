/*
 * Throws one pooled arc bullet per Shot, using the range and launch point that ReadStat has
 * cached. Shot works out the damage from the day and item tables, takes an inactive bullet from
 * the stage's BulletFactory, then activates and launches it.
 */
using System.Numerics;
using Vesk.Engine;

/// <summary>The hero's bomb launcher: a type 7 bomb thrown along the hero's facing to its attack range.</summary>
public class BigBoomWeapon : ScriptBehaviour
{
    public const int BombItemId = 151;

    public int bulletType = (int)Bullet.BULLET_TYPE.TYPE7;
    public Transform? firePos;
    /// <summary>
    /// Squared distance; Shot takes the root to find the landing point.
    /// </summary>
    public float attackDis;
    public float damage;

    bool _started;
    bool _reported;

    protected override void Start() => ReadStat();

    void ReadStat()
    {
        _started = true;
        if (GetComponent<UnitStat>() is { } stat) attackDis = stat.attackStartSqrDis;
        firePos = transform.Find(UnitWeapon.ShotPointName);
    }

    public void Shot()
    {
        // Covers a throw requested before Start has run.
        if (!_started) ReadStat();
        if (firePos == null || !firePos.Alive())
        {
            Report("BigBoomWeapon no " + UnitWeapon.ShotPointName + ": " + Name);
            return;
        }
        var direction = Vec3.Normalize(transform.forward);
        var tables = BugsTableFactory.Instance;
        // The day's weight is a percentage: 150 with an item value of 200 gives 300 damage.
        var weight = tables.mapStepWightTable.GetData(LevelGame.Instance?.dayNum ?? 0).mapStepRedBugsWeight / 100f;
        damage = weight * tables.itemTable.GetData(BombItemId).itemValue;
        var go = LevelGame.Instance?.bulletFactory?.OnNewBullet((Bullet.BULLET_TYPE)bulletType, firePos.position, direction, attackDis, damage, true);
        if (go == null)
        {
            Report("BigBoomWeapon fires nothing: bullet type " + bulletType);
            return;
        }
        UnitWeapon.PlaceShotEffect(bulletType, firePos, direction);
        // The layer decides which side the bullet can hit, so it is set before activation.
        // Activation must precede Shoot, because Bullet.OnEnable clears the ended flag left by its
        // last flight.
        go.Layer = UnitWeapon.BulletLayerOf(gameObject.Layer);
        go.SetActive(true);
        var landing = firePos.position + direction * MathF.Sqrt(attackDis);
        go.GetComponent<Bullet>()!.Shoot(firePos.position, new Vector3(landing.X, 0f, landing.Z));
        GameSoundMgr.Instance.PlayWeaponSound(bulletType, GameSoundMgr.WEAPON_SOUND_TYPE.ATTACK);
    }

    void Report(string line)
    {
        // Both failure messages share this flag, so one launcher logs a single line however often
        // it fails.
        if (_reported) return;
        _reported = true;
        Log.Error(line);
    }
}
