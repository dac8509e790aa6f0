using System.Numerics;
using Vesk.Engine;

/// <summary>
/// The gun of every unit that fires: an attack timer on game time, run by the attack states, that fires one bullet
/// from "shotPoint" each time more than <see cref="attackSpeed"/> seconds have gathered. Every third shot of a boss
/// spawns an enemy where it lands.
/// </summary>
public class UnitWeapon : ScriptBehaviour
{
    public const string ShotPointName = "shotPoint";

    public int bulletType = 1;
    public float currentAttackTime;
    public Transform? firePos;
    public float attackSpeed = 0.5f;
    public float attackDis;
    public float damage;
    public float bulletSpeed = 500f;
    public int soundForAttackCount;
    public int soundStartCount = 20;
    public int bossSpawnCount = 2;
    public int shotCount;

    UnitStat? _stat;
    UserUnitCtrl? _user;
    AiUnitCtrl? _ai;
    bool _started;
    bool _reported;

    protected override void Start() => ReadStat();

    void ReadStat()
    {
        _started = true;
        _stat = GetComponent<UnitStat>();
        _user = GetComponent<UserUnitCtrl>();
        _ai = GetComponent<AiUnitCtrl>();
        firePos = transform.Find(ShotPointName);
        if (_stat == null) return;
        bulletType = _stat.isBoss ? (int)Bullet.BULLET_TYPE.TYPE6 : _stat.bulletType;
        attackSpeed = _stat.attackSpeed;
        attackDis = _stat.attackStartSqrDis;
        damage = _stat.attackValue;
        currentAttackTime = attackSpeed;
    }

    public void OnUpdateAttack()
    {
        if (!_started) ReadStat();
        currentAttackTime += GameTime.Instance.GetDeltaTime();
        if (attackSpeed < currentAttackTime)
        {
            Shot();
            currentAttackTime = 0f;
        }
    }

    public void OnEnterAttack() => currentAttackTime = _stat?.attackSpeed ?? attackSpeed;

    // One line per weapon for a fault that would otherwise repeat at every shot.
    void ReportOnce(string line)
    {
        if (_reported) return;
        _reported = true;
        Log.Error(line);
    }

    public void Shot()
    {
        if (firePos == null || !firePos.Alive())
        {
            ReportOnce("UnitWeapon no " + ShotPointName + ": " + Name);
            return;
        }
        Vector3 aim;
        if (_user != null)
        {
            if (++soundForAttackCount >= soundStartCount)
            {
                soundForAttackCount = 0;
                GameSoundMgr.Instance.PlayUnitStateSound(PlayHandOff.gameUnitid, GameSoundMgr.UNIT_SOUND_TYPE.COMBAT);
            }
            aim = _user.attackfoward;
            if (aim.X == 0f && aim.Z == 0f) Log.Info("Long Foard Value" + aim);
        }
        else
        {
            aim = transform.forward;
        }
        var direction = Vec3.Normalize(aim);
        var type = (Bullet.BULLET_TYPE)bulletType;
        var factory = LevelGame.Instance?.bulletFactory;
        var go = factory?.OnNewBullet(type, firePos.position, direction, attackDis, damage, _ai == null);
        if (go == null)
        {
            ReportOnce("UnitWeapon fires nothing: bullet type " + bulletType + " of " + Name);
            return;
        }
        var bullet = go.GetComponent<Bullet>()!;
        if (_stat is { isBoss: true } && ++shotCount > bossSpawnCount)
        {
            bullet.isSpawnUnit = true;
            shotCount = 0;
        }
        PlaceShotEffect(bulletType, firePos, direction);
        go.Layer = BulletLayerOf(gameObject.Layer);
        go.SetActive(true);
        if (Bullet.IsArcType(type))
        {
            var landing = _ai?.targetObject is { } target && target.Alive()
                ? target.transform.position
                : firePos.position + direction * MathF.Sqrt(attackDis);
            bullet.Shoot(firePos.position, new Vector3(landing.X, 0f, landing.Z));
        }
        GameSoundMgr.Instance.PlayWeaponSound(bulletType, GameSoundMgr.WEAPON_SOUND_TYPE.ATTACK);
    }

    /// <summary>The bullet layer of a shooter's layer: the player's side 12, the enemies' 13.</summary>
    public static int BulletLayerOf(int shooterLayer) =>
        shooterLayer == UnitLayers.ARMY_UNIT_LAYER ? UnitLayers.ARMY_BULLET_LAYER : UnitLayers.ENEMY_BULLET_LAYER;

    /// <summary>The shot effect of a type at the muzzle, turned along the shot after its own turn.</summary>
    public static void PlaceShotEffect(int type, Transform firePos, Vector3 direction)
    {
        var shot = LevelGame.Instance?.effectCellLoader.BulletShotEffect(type);
        if (shot == null) return;
        shot.transform.position = firePos.position;
        if (direction.LengthSquared() > 0f)
            shot.transform.rotation = Quaternion.Concatenate(shot.transform.rotation, Quat.LookRotation(direction));
    }
}
