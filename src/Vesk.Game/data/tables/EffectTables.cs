using static TableCell;

/// <summary>Effect templates, ids 1 to N without gaps (the effect library walks them).</summary>
public sealed class EffectCellTable : ClientDBTable<EffectCellTable.EffectCellInfo>
{
    public struct EffectCellInfo
    {
        public int effectid;
        public int lifeTime;
        public bool loop;
        public bool followDead;
        public bool overLap;
        public string effectPath;

        public EffectCellInfo() => effectPath = "";
    }

    public EffectCellTable() : base("EffectCell", 6)
    {
    }

    public override EffectCellInfo ReadData(string[] array) => new()
    {
        effectid = Int(array[0]),
        lifeTime = Int(array[1]),
        loop = Flag(array[2]),
        followDead = Flag(array[3]),
        overLap = Flag(array[4]),
        effectPath = array[5],
    };
}

/// <summary>Effects of game events, by <c>InGameEnum.BG_EFFECT_TYPE</c>; an effect id of 0 or less is none.</summary>
public sealed class BgEffectTable : ClientDBTable<BgEffectTable.BgEffectInfo>
{
    public struct BgEffectInfo
    {
        public int eventType;
        public int effectid;
    }

    public BgEffectTable() : base("BgEffect", 3)
    {
    }

    // Column 1 is a label for whoever edits the text.
    public override BgEffectInfo ReadData(string[] array) => new()
    {
        eventType = Int(array[0]),
        effectid = Int(array[2]),
    };
}

/// <summary>Effects of items, by item id (the support strikes' blasts by weapon type + 100).</summary>
public sealed class ItemEffectTable : ClientDBTable<ItemEffectTable.ItemEffectInfo>
{
    public struct ItemEffectInfo
    {
        public int itemId;
        public int itemboxEffectid;
        public int itemBoomEffectid;
    }

    public ItemEffectTable() : base("ItemEffect", 4)
    {
    }

    // Column 1 is a label for whoever edits the text.
    public override ItemEffectInfo ReadData(string[] array) => new()
    {
        itemId = Int(array[0]),
        itemboxEffectid = Int(array[2]),
        itemBoomEffectid = Int(array[3]),
    };
}

/// <summary>Effects of bullets, by bullet type.</summary>
public sealed class BulletEffectTable : ClientDBTable<BulletEffectTable.BulletEffectInfo>
{
    public struct BulletEffectInfo
    {
        public int bulletType;
        public int shotEffectid;
        public int damageEffectid;
        public int spreadOutid;
        public int flyEffectidArmy;
        public int flyEffectidEnemy;
    }

    public BulletEffectTable() : base("BulletEffect", 6)
    {
    }

    public override BulletEffectInfo ReadData(string[] array) => new()
    {
        bulletType = Int(array[0]),
        shotEffectid = Int(array[1]),
        damageEffectid = Int(array[2]),
        spreadOutid = Int(array[3]),
        flyEffectidArmy = Int(array[4]),
        flyEffectidEnemy = Int(array[5]),
    };
}

/// <summary>Unit death and spawn effects by character. Kept for its layout: nothing creates, loads or reads it.</summary>
public sealed class UnitEffectTable : GameTable<UnitEffectTable.UnitEffectInfo>
{
    const string Resource = "ClientDB/UnitEffect";
    const int Columns = 3;

    public struct UnitEffectInfo
    {
        public int charId;
        public int DeadEffectId;
        public int SpawnEffectID;
    }

    public override UnitEffectInfo ReadData(string[] array) => new()
    {
        charId = Int(array[0]),
        DeadEffectId = Int(array[1]),
        SpawnEffectID = Int(array[2]),
    };

    public override void LoadTable() => LoadTable(Resource, Columns);

    public override void LoadZipTable() => LoadTable(Resource, Columns);
}
