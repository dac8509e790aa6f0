public static partial class InGameEnum
{
    /// <summary>Values of a unit animator's "KeyState".</summary>
    public enum UNIT_STATE_KEY
    {
        IDLE = 0,
        RUN = 1,
        ATTACK = 2,
        RUN_ATTACK = 3,
        PUSH_OUT = 4,
    }
}

/// <summary>The physics layers of units and bullets.</summary>
public static class UnitLayers
{
    public const int ARMY_UNIT_LAYER = 9;
    public const int ENEMY_UNIT_LAYER = 10;
    public const int ARMY_BULLET_LAYER = 12;
    public const int ENEMY_BULLET_LAYER = 13;
}
