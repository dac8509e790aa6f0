using System.Numerics;
using Vesk.Engine;

/// <summary>A short-lived damage area released by an arc: it hurts each unit of the other side it touches once per
/// life and goes back to its pool after <see cref="gapTime"/> seconds of game time.</summary>
public class Shrapnel : PooledShot
{
    public Bullet.BULLET_TYPE type;
    public bool isUpdate;
    public float damage;
    public Vector3 centerPos;
    public float gapTime = 0.3f;
    public float currentTime;
    // Room for a crowd from the start: a list growing on a pooled shrapnel's first hits would allocate in play.
    public List<GameObject> collisionList = new(16);


    protected override void Update()
    {
        currentTime += GameTime.Instance.GetDeltaTime();
        if (currentTime <= gapTime) return;
        currentTime = 0f;
        gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        collisionList.Clear();
        factory?.ReturnShrapnel(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject;
        if (collisionList.Contains(target)) return;
        if (target.GetComponent<UnitStat>() == null || target.GetComponent<UnitLife>() is not { } life) return;
        var mine = gameObject.Layer;
        var opposing = (mine == UnitLayers.ENEMY_BULLET_LAYER && target.Layer == UnitLayers.ARMY_UNIT_LAYER)
            || (mine == UnitLayers.ARMY_BULLET_LAYER && target.Layer == UnitLayers.ENEMY_UNIT_LAYER);
        if (!opposing) return;
        life.OnDamage(damage);
        collisionList.Add(target);
    }
}
