/// <summary>Enumerations of a stage. Partial so that each gameplay area declares its own beside its code.</summary>
public static partial class InGameEnum
{
    /// <summary>Events of the in-game bus. UNIT_SPON and GAME_ are never sent.</summary>
    public enum GameEvent
    {
        UNIT_SPON = 0,
        UNIT_DEAD = 1,
        BOSS_DEAD = 2,
        USERUNIT_DEAD = 3,
        GAME_STATE = 4,
        ITEM_GET = 5,
        FRIEND_GET = 6,
        GAME_ = 7,
    }
}
