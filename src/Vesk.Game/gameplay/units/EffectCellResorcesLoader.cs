using Vesk.Engine;

public static partial class InGameEnum
{
    /// <summary>Game events that show an effect, by their <c>BgEffect</c> row.</summary>
    public enum BG_EFFECT_TYPE
    {
        BOSS = 1,
        UNIT_DEAD = 2,
        UNIT_SPAWN = 3,
        FRIEND_SPAWN = 4,
        FRIEND_SUB = 5,
        FRIEND_HAVE_ARMY = 6,
        USER_UNIT_SPAWN = 7,
        USER_UNIT_MOVE = 8,
        FRIEND_HAVE_ENEMY = 9,
        REDBUGS_SPAWN = 10,
        BIG_BOOM_POCUS = 11,
        BIG_BOOM_READY_UNIT = 12,
        ITEM_CATCH = 13,
        HP_ITEM_CATCH = 14,
        SUPER_ITEM = 15,
    }
}

/// <summary>
/// The effect library: every <c>EffectCell</c> template loaded once when the stage starts, and a live instance per
/// request, by effect id or through the tables of events, items and bullets. A one-shot particle effect that has run
/// its course is switched off and kept under its id; the next request for that id takes it back reset as new, so
/// steady play makes no new objects. Loops and effects without particles are always new and their callers remove
/// them. None (null) is no effect.
/// </summary>
public sealed class EffectCellResorcesLoader : IGameSys
{
    public Dictionary<int, GameObject> resorcesData = new();
    public Dictionary<int, EffectCellTable.EffectCellInfo> effectinfos = new();

    // Finished one-shots by effect id, switched off and out of any parent, and how many of each were made.
    readonly Dictionary<int, Stack<Effect>> _idle = new();
    readonly Dictionary<int, int> _made = new();

    static BugsTableFactory Tables => BugsTableFactory.Instance;

    /// <summary>Loads the templates of ids 1 to the row count; an id whose path does not load is skipped.</summary>
    public void Init()
    {
        var table = Tables.effectCell;
        var n = table.GetDataRow();
        for (var key = 1; key <= n; key++)
        {
            var row = table.GetData(key);
            var template = Templates.Load(row.effectPath);
            if (template == null) continue;
            resorcesData[key] = template;
            effectinfos[key] = row;
        }
    }

    public void Reset()
    {
    }

    public void Relese()
    {
        resorcesData = new Dictionary<int, GameObject>();
        DropIdle();
    }

    /// <summary>A live instance of the effect, its own until it finishes, with its <see cref="Effect"/> settings; or
    /// none with a log line.</summary>
    public GameObject? GetNewData(int effectid)
    {
        if (!resorcesData.TryGetValue(effectid, out var template) || !template.Alive())
        {
            Log.Error("Don' find resorces effectID:" + effectid);
            return null;
        }
        var info = effectinfos[effectid];
        if (TakeIdle(effectid) is { } kept)
        {
            var go = kept.gameObject;
            var from = template.transform;
            var to = go.transform;
            to.position = from.position;
            to.rotation = from.rotation;
            to.localScale = from.localScale;
            Fill(kept, info);
            // Switching on plays the particles afresh: switching off stopped and cleared them.
            go.SetActive(true);
            kept.Arm();
            return go;
        }
        var effect = Make(template, effectid, info);
        if (effect.keeper != null)
        {
            // Like the bullet pools, the kept ones of an id grow by half of what was made, so a rising peak of one
            // effect makes new objects ever more rarely: the others wait, switched off.
            _made.TryGetValue(effectid, out var made);
            var growth = BulletFactory.Growth(made);
            _made[effectid] = made + growth;
            // Room for all of them, so keeping one again never grows the stack in play.
            if (!_idle.TryGetValue(effectid, out var idle)) _idle[effectid] = idle = new Stack<Effect>();
            idle.EnsureCapacity(made + growth);
            for (var n = growth - 1; n > 0; n--) Keep(Make(template, effectid, info));
        }
        return effect.gameObject;
    }

    /// <summary>Effect objects made so far, the kept spares among them (a benchmark tells growth from steady play).</summary>
    public int MadeCount { get; private set; }

    Effect Make(GameObject template, int effectid, EffectCellTable.EffectCellInfo info)
    {
        MadeCount++;
        var instance = Object.Instantiate(template);
        var effect = instance.AddComponent<Effect>();
        Fill(effect, info);
        if (!info.loop && instance.GetComponent<ParticleSystem>() != null)
        {
            effect.keeper = this;
            effect.key = effectid;
        }
        return effect;
    }

    static void Fill(Effect effect, EffectCellTable.EffectCellInfo info)
    {
        effect.loop = info.loop;
        effect.followDead = info.followDead;
        effect.overLap = info.overLap;
        effect.id = info.effectid;
        effect.lifeTime = info.lifeTime / 10f;
    }

    /// <summary>Takes a finished one-shot out of play and keeps it for the next request of its id; without its
    /// template any more it is destroyed.</summary>
    internal void Keep(Effect effect)
    {
        var go = effect.gameObject;
        if (!resorcesData.ContainsKey(effect.key))
        {
            Object.Destroy(go);
            return;
        }
        go.SetActive(false);
        go.transform.SetParent(null);
        if (!_idle.TryGetValue(effect.key, out var idle)) _idle[effect.key] = idle = new Stack<Effect>();
        idle.Push(effect);
    }

    // A kept one-shot may have gone with a scene since; those are dropped.
    Effect? TakeIdle(int effectid)
    {
        if (!_idle.TryGetValue(effectid, out var idle)) return null;
        while (idle.TryPop(out var effect))
            if (effect.Alive() && effect.gameObject.Alive()) return effect;
        return null;
    }

    void DropIdle()
    {
        foreach (var idle in _idle.Values)
            while (idle.TryPop(out var effect))
                if (effect.Alive()) Object.Destroy(effect.gameObject);
        _idle.Clear();
        _made.Clear();
    }

    // Event and item rows without an effect (id 0 or less) give none quietly.
    GameObject? Quiet(int effectid) => effectid > 0 ? GetNewData(effectid) : null;

    public GameObject? GetBGEffect(InGameEnum.BG_EFFECT_TYPE type) => Quiet(Tables.bgEffect.GetData((int)type).effectid);
    public GameObject? GetBossEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.BOSS);
    public GameObject? GetUnitDeadEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.UNIT_DEAD);
    public GameObject? GetSpawnUnitEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.UNIT_SPAWN);
    public GameObject? GetFriendSpawnEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.FRIEND_SPAWN);
    public GameObject? GetFriendBuffEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.FRIEND_SUB);
    public GameObject? GetUserUnitMoveEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.USER_UNIT_MOVE);
    public GameObject? GetHaveFriendEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.FRIEND_HAVE_ENEMY);
    public GameObject? GetRedBugsSpawnUnitEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.REDBUGS_SPAWN);
    public GameObject? GetBigBoomPocusEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.BIG_BOOM_POCUS);
    public GameObject? GetBigBoomReadyEffect() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.BIG_BOOM_READY_UNIT);
    public GameObject? GetSuperStateEff() => GetBGEffect(InGameEnum.BG_EFFECT_TYPE.SUPER_ITEM);

    public GameObject? GetItemBoxEffect(int itemid) => Quiet(Tables.itemEffect.GetData(itemid).itemboxEffectid);
    public GameObject? ItemBoomEffect(int itemid) => Quiet(Tables.itemEffect.GetData(itemid).itemBoomEffectid);

    // The bullet getters pass any id on, so a missing row logs id 0.
    public GameObject? BulletShotEffect(int type) => GetNewData(Tables.bulletEffect.GetData(type).shotEffectid);
    public GameObject? BulletDemageEffect(int type) => GetNewData(Tables.bulletEffect.GetData(type).damageEffectid);

    public GameObject? BulletFlyEffect(int type, bool isArmy)
    {
        var row = Tables.bulletEffect.GetData(type);
        return GetNewData(isArmy ? row.flyEffectidArmy : row.flyEffectidEnemy);
    }

    public GameObject? BulletShrapnelEffect(int type) => GetNewData(Tables.bulletEffect.GetData(type).spreadOutid);
}
