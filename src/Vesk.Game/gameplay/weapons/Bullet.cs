using System.Numerics;
using Vesk.Engine;

/// <summary>
/// One pooled projectile: types 1 to 4 fly straight to their range, 5 to 7 follow a ballistic arc to a landing
/// point. It moves on the game clock, ends on the first unit of the other side or prop it touches, and on its
/// end shows its impact effect, plays its hit sound and, for the arcs, releases its shrapnel.
/// </summary>
public class Bullet : PooledShot
{
    public enum BULLET_TYPE
    {
        TYPE1 = 1,
        TYPE2 = 2,
        TYPE3 = 3,
        TYPE4 = 4,
        TYPE5 = 5,
        TYPE6 = 6,
        TYPE7 = 7,
        MAX = 8,
    }

    public Vector3 startPosion;
    public float attackDis;
    public Vector3 direction;
    public float vellocity = 10f;
    public float damage;
    public BULLET_TYPE type = BULLET_TYPE.TYPE1;
    public float tx, ty, tz;
    public float v = 1f;
    public float g = 98f;
    public float max_height = 50f;
    public float t;
    public Vector3 start_pos, end_pos;
    public float elapsed_time;
    public float dat;
    public Vector3 randowRotaionDirection;
    public bool isArmy = true;
    public bool isSpawnUnit;


    bool _flying;
    bool _ended;

    public bool IsArc => IsArcType(type);

    public static bool IsArcType(BULLET_TYPE type) => type >= BULLET_TYPE.TYPE5 && type <= BULLET_TYPE.TYPE7;

    /// <summary>The arc's flight is running.</summary>
    public bool IsFlying => _flying;

    protected override void OnEnable() => _ended = false;

    protected override void OnDisable()
    {
        _flying = false;
        isSpawnUnit = false;
        factory?.ReturnBullet(this, isArmy);
    }

    /// <summary>Starts the arc from <paramref name="start"/> to <paramref name="end"/>; its first step runs now.</summary>
    public void Shoot(Vector3 start, Vector3 end)
    {
        start_pos = start;
        end_pos = end;
        transform.position = start;
        // Launched above the apex, the arc has no rise: it falls from where it starts.
        ty = MathF.Sqrt(2f * g * MathF.Max(0f, max_height - start.Y));
        dat = (2f * ty + MathF.Sqrt(4f * ty * ty - 8f * g * (end.Y - start.Y))) / (2f * g);
        elapsed_time = 0f;
        var random = RandomSource.Current;
        randowRotaionDirection = new Vector3(random.Range(0, 300), random.Range(0, 300), random.Range(0, 300));
        // An arc that cannot run (no positive finite duration, or no time multiplier) lands where it is.
        if (!(dat > 0f && float.IsFinite(dat)) || !(vellocity > 0f) || !float.IsFinite(vellocity))
        {
            OnComplete(false);
            return;
        }
        tx = (end.X - start.X) / dat;
        tz = (end.Z - start.Z) / dat;
        _flying = true;
        ArcStep(GameTime.Instance.GetDeltaTime());
    }

    protected override void Update()
    {
        if (_ended) return;
        var step = GameTime.Instance.GetDeltaTime();
        if (IsArc)
        {
            if (_flying) ArcStep(step);
            if (type == BULLET_TYPE.TYPE6 && !_ended)
                transform.localEulerAngles += randowRotaionDirection * step;
            return;
        }
        // A straight bullet that cannot move would never reach its range: it ends where it is.
        if (!(vellocity > 0f) || !float.IsFinite(vellocity) || direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.LengthSquared()))
        {
            OnComplete(false);
            return;
        }
        transform.position += direction * (vellocity * step);
        if ((transform.position - startPosion).LengthSquared() > attackDis) OnComplete(false);
    }

    void ArcStep(float step)
    {
        elapsed_time += step * vellocity;
        var time = elapsed_time;
        transform.position = new Vector3(start_pos.X + tx * time, start_pos.Y + ty * time - g / 2f * time * time, start_pos.Z + tz * time);
        if (dat <= elapsed_time) OnComplete(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_ended || !gameObject.activeInHierarchy) return;
        var target = other.gameObject;
        if (target.GetComponent<UnitLife>() is { isdead: true }) return;
        var mine = gameObject.Layer;
        switch (target.Layer)
        {
            case UnitLayers.ARMY_UNIT_LAYER:
                if (mine == UnitLayers.ENEMY_BULLET_LAYER && target.GetComponent<UnitStat>() != null) Hit(target);
                return;
            case UnitLayers.ENEMY_UNIT_LAYER:
                if (mine == UnitLayers.ARMY_BULLET_LAYER && target.GetComponent<UnitStat>() != null) Hit(target);
                return;
            case UnitLayers.ARMY_BULLET_LAYER:
            case UnitLayers.ENEMY_BULLET_LAYER:
                return;
        }
        if (IsArc) FireShrapnel(transform.position);
        OnComplete(true);
    }

    void Hit(GameObject unit)
    {
        if (IsArc) FireShrapnel(transform.position);
        else unit.GetComponent<UnitLife>()?.OnDamage(damage);
        OnComplete(true);
    }

    /// <summary>The end of the bullet: impact effect, hit sound, the arc's landing, then back to its pool.</summary>
    public void OnComplete(bool isCollision)
    {
        if (_ended) return;
        _ended = true;
        _flying = false;
        var position = transform.position;
        var impact = LevelGame.Instance?.effectCellLoader.BulletDemageEffect((int)type);
        if (impact != null) impact.transform.position = position;
        GameSoundMgr.Instance.PlayWeaponSound((int)type, GameSoundMgr.WEAPON_SOUND_TYPE.HIT);
        if (!isCollision && IsArc)
        {
            if (type == BULLET_TYPE.TYPE6 && isSpawnUnit)
                LevelGame.Instance?.mapLoader?.NewRandomUnit(new Vector3(position.X, 1f, position.Z));
            FireShrapnel(position);
        }
        gameObject.SetActive(false);
    }

    /// <summary>Releases a shrapnel of this bullet's type at <paramref name="position"/>, when one can be had.</summary>
    public void FireShrapnel(Vector3 position)
    {
        var shrapnel = factory?.onNewShrapnel(type, position, 1f);
        if (shrapnel == null) return;
        var s = shrapnel.GetComponent<Shrapnel>()!;
        shrapnel.Layer = gameObject.Layer;
        s.isUpdate = false;
        s.damage = damage;
        s.centerPos = position;
        shrapnel.SetActive(true);
    }
}

/// <summary>Holds the bullets' effects in the scene; no behaviour of its own.</summary>
public class BulletEffectFactory : ScriptBehaviour
{
}
