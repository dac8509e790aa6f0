using System.Numerics;
using Vesk.Engine;

/// <summary>
/// The bullet and shrapnel pools of a stage: per bullet type and side for bullets, per type for shrapnel, made from
/// one template each. Pools only grow, by half of what they made whenever one is found empty. Every object out of its pool is tracked once until it returns, so a reset
/// ends exactly what is in flight and the list never outgrows what is out at once.
/// </summary>
public sealed class BulletFactory : IGameSys
{
    public string bulletPrefab = "Prefab/CommonBullet";
    public string shrapnelPrefab = "Prefab/Shrapnel";
    public int bulletNum = 50;
    public int shrapnelCount = 20;
    public GameObject? bulletpreFab;
    public GameObject? shrapenlPrefab;
    public Dictionary<int, Queue<Bullet>> poolBulletArmys = new();
    public Dictionary<int, Queue<Bullet>> poolBulletEnemys = new();
    public Dictionary<int, Queue<Shrapnel>> poolShrapnel = new();
    public IndexedList<PooledShot> realTimeEnableObject = new();

    const int FirstType = (int)Bullet.BULLET_TYPE.TYPE1;
    const int LastType = (int)Bullet.BULLET_TYPE.TYPE7;

    // What each pool has made: a pool found empty grows by half of that (at least one), so a peak that keeps creeping
    // up over a long stage makes new objects ever more rarely instead of one at every new high.
    readonly int[] _madeArmy = new int[LastType + 1];
    readonly int[] _madeEnemy = new int[LastType + 1];
    readonly int[] _madeShrapnel = new int[LastType + 1];

    internal static int Growth(int made) => Math.Max(1, made / 2);

    static BugsTableFactory Tables => BugsTableFactory.Instance;

    public static bool IsValidType(int type) => type >= FirstType && type <= LastType;

    public void Init()
    {
        GameLayers.ApplyCollisionMatrix();
        bulletpreFab = Templates.Load(bulletPrefab);
        if (bulletpreFab == null)
        {
            Log.Error("BulletFactory bullet template missing: " + bulletPrefab);
        }
        else
        {
            for (var type = FirstType; type <= LastType; type++)
            {
                poolBulletArmys[type] = new Queue<Bullet>();
                poolBulletEnemys[type] = new Queue<Bullet>();
                for (var i = 0; i < bulletNum / 2; i++) MakeBullet((Bullet.BULLET_TYPE)type, true);
                for (var i = bulletNum / 2; i < bulletNum; i++) MakeBullet((Bullet.BULLET_TYPE)type, false);
            }
        }
        shrapenlPrefab = Templates.Load(shrapnelPrefab);
        if (shrapenlPrefab == null)
        {
            Log.Error("BulletFactory shrapnel template missing: " + shrapnelPrefab);
            return;
        }
        for (var type = FirstType; type <= LastType; type++)
        {
            poolShrapnel[type] = new Queue<Shrapnel>();
            for (var i = 0; i < shrapnelCount; i++) MakeShrapnel((Bullet.BULLET_TYPE)type);
        }
    }

    public void Reset()
    {
    }

    public void Relese()
    {
    }

    /// <summary>The speed a bullet of this type and side flies at (straight) or runs its arc at (arcs).</summary>
    public static float VelocityOf(Bullet.BULLET_TYPE type, bool isArmy)
    {
        var s = Tables.weaponDataTable.GetData((int)type).speed;
        var speed = Bullet.IsArcType(type) ? s / 10f : s / 2;
        return isArmy ? speed * 2f : speed;
    }

    // A new bullet, inactive and queued in its side's pool.
    void MakeBullet(Bullet.BULLET_TYPE type, bool isArmy)
    {
        var go = Object.Instantiate(bulletpreFab!);
        var made = ++(isArmy ? _madeArmy : _madeEnemy)[(int)type];
        Room(Queue(Side(isArmy), (int)type), made);
        var bullet = go.GetComponent<Bullet>() ?? go.AddComponent<Bullet>();
        bullet.type = type;
        bullet.vellocity = VelocityOf(type, isArmy);
        bullet.isArmy = isArmy;
        bullet.factory = this;
        var fly = LevelGame.Instance?.effectCellLoader.BulletFlyEffect((int)type, isArmy);
        if (fly != null)
        {
            fly.transform.SetParent(go.transform);
            fly.transform.localPosition = Vector3.Zero;
        }
        go.SetActive(false);
        if (!bullet.inPool) ReturnBullet(bullet, isArmy);
    }

    void MakeShrapnel(Bullet.BULLET_TYPE type)
    {
        var go = Object.Instantiate(shrapenlPrefab!);
        Room(Queue(poolShrapnel, (int)type), ++_madeShrapnel[(int)type]);
        var shrapnel = go.GetComponent<Shrapnel>() ?? go.AddComponent<Shrapnel>();
        shrapnel.type = type;
        shrapnel.factory = this;
        go.transform.localScale = new Vector3(Tables.weaponDataTable.GetData((int)type).seconRang);
        go.SetActive(false);
        if (!shrapnel.inPool) ReturnShrapnel(shrapnel);
    }

    int _madeAll;

    // Room made with each new shot for all of its kind back in the pool and for every shot out at once, so taking
    // and returning them later never grows a queue or the list of those out.
    void Room<T>(Queue<T> pool, int made)
    {
        pool.EnsureCapacity(made);
        realTimeEnableObject.EnsureCapacity(++_madeAll);
    }

    Dictionary<int, Queue<Bullet>> Side(bool isArmy) => isArmy ? poolBulletArmys : poolBulletEnemys;

    /// <summary>An inactive bullet placed at <paramref name="start"/> along <paramref name="direction"/>; none for a
    /// type outside 1 to 7 or without the bullet template.</summary>
    public GameObject? OnNewBullet(Bullet.BULLET_TYPE type, Vector3 start, Vector3 direction, float attackDis, float damage, bool isArmy)
    {
        if (!IsValidType((int)type) || bulletpreFab == null) return null;
        var queue = Queue(Side(isArmy), (int)type);
        var bullet = Take(queue);
        if (bullet == null)
        {
            for (var n = Growth((isArmy ? _madeArmy : _madeEnemy)[(int)type]); n > 0; n--) MakeBullet(type, isArmy);
            bullet = Take(queue)!;
        }
        var go = bullet.gameObject;
        go.transform.position = start;
        bullet.direction = direction;
        if (direction.LengthSquared() > 1e-12f) go.transform.rotation = Quat.LookRotation(direction);
        bullet.startPosion = start;
        bullet.damage = damage;
        bullet.attackDis = attackDis;
        Track(bullet);
        return go;
    }

    /// <summary>An inactive shrapnel at <paramref name="position"/> with its spread effect; none without its template.</summary>
    public GameObject? onNewShrapnel(Bullet.BULLET_TYPE type, Vector3 position, float scale)
    {
        if (!IsValidType((int)type) || shrapenlPrefab == null) return null;
        var queue = Queue(poolShrapnel, (int)type);
        var shrapnel = Take(queue);
        if (shrapnel == null)
        {
            for (var n = Growth(_madeShrapnel[(int)type]); n > 0; n--) MakeShrapnel(type);
            shrapnel = Take(queue)!;
        }
        var go = shrapnel.gameObject;
        go.transform.position = position;
        var spread = LevelGame.Instance?.effectCellLoader.BulletShrapnelEffect((int)type);
        if (spread != null) spread.transform.position = position;
        Track(shrapnel);
        return go;
    }

    static Queue<T> Queue<T>(Dictionary<int, Queue<T>> pools, int type)
    {
        if (!pools.TryGetValue(type, out var queue)) pools[type] = queue = new Queue<T>();
        return queue;
    }

    static T? Take<T>(Queue<T> queue) where T : PooledShot
    {
        while (queue.Count > 0)
        {
            var item = queue.Dequeue();
            item.inPool = false;
            if (item.Alive()) return item;
        }
        return null;
    }

    public void ReturnBullet(Bullet bullet, bool isArmy)
    {
        Untrack(bullet);
        if (bullet.inPool) return;
        bullet.inPool = true;
        Queue(Side(isArmy), (int)bullet.type).Enqueue(bullet);
    }

    public void ReturnShrapnel(Shrapnel shrapnel)
    {
        Untrack(shrapnel);
        if (shrapnel.inPool) return;
        shrapnel.inPool = true;
        Queue(poolShrapnel, (int)shrapnel.type).Enqueue(shrapnel);
    }

    void Track(PooledShot item) => realTimeEnableObject.Add(item);

    // Constant time however many are out: the list swaps the last one into the gap.
    void Untrack(PooledShot item) => realTimeEnableObject.Remove(item);

    /// <summary>Ends every bullet in flight where it is and takes back every live shrapnel.</summary>
    public void BulletReset()
    {
        while (realTimeEnableObject.Count > 0)
        {
            var item = realTimeEnableObject[^1];
            switch (item)
            {
                case Bullet b when b.Alive() && b.gameObject.activeSelf:
                    b.OnComplete(true);
                    break;
                case Shrapnel s when s.Alive() && s.gameObject.activeSelf:
                    s.gameObject.SetActive(false);
                    break;
            }
            // Taken but never launched, or gone: straight back to its pool.
            if (!realTimeEnableObject.Contains(item)) continue;
            if (item is Bullet left) ReturnBullet(left, left.isArmy);
            else if (item is Shrapnel rest) ReturnShrapnel(rest);
            else Untrack(item);
        }
    }
}

/// <summary>A bullet or shrapnel of the pools: whether it is queued, and its place among those out.</summary>
public abstract class PooledShot : ScriptBehaviour, IIndexedMember
{
    internal BulletFactory? factory;
    internal bool inPool;

    // Its place in the factory's list of objects out of their pools.
    int IIndexedMember.ListIndex { get; set; } = -1;
}
