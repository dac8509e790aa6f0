/// <summary>A pick-up on the field; picking it up comes with the items.</summary>
public class GameItem : Vesk.Engine.ScriptBehaviour
{
    public int itemId;
}

/// <summary>The hero's inventory (bombs, the support item).</summary>
public class UnitInven : Vesk.Engine.ScriptBehaviour
{
    public int boomItemCount;
}

/// <summary>One running timed buff of the hero.</summary>
public class StatIItemProcess
{
    public bool isOver;

    /// <summary>Advances the buff by a step; true once it is over.</summary>
    public virtual bool Update() => isOver;

    /// <summary>Puts back what the buff changed.</summary>
    public virtual void Restore()
    {
    }
}
