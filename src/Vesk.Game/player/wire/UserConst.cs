/*
 * Gives the array lengths of the records and the ids of the magic marbles. Where a length bounds a
 * read loop, no count travels with the data, so the number is part of the wire format and changing
 * it shifts the later fields.
 */
namespace _JX_;

/// <summary>Sizes of the arrays of the player and code records.</summary>
public static class UserConst
{
    public const int RECORD_SIZE = 9;
    public const int CLAN_MARK_SIZE = 3;
    /// <summary>
    /// Multiplied by the per-deck sizes below to size the flat deck arrays, such as 5 * 8 = 40
    /// units.
    /// </summary>
    public const int DECK_MAX = 5;
    public const int DECK_BUGS = 8;
    public const int DECK_ITEM = 3;
    public const int DECK_FRIEND = 2;
    public const int DECK_BUGS_MINI = 10;
    public const int DECK_BATTLE = 10;
    /// <summary>
    /// Valid indexes are 0 to 11, so flag 11 is the last.
    /// </summary>
    public const int DATA_HANDLE_VALUE = 12;
    public const int CANVAS_SIZE = 6;
    public const int DATA_ITEM_LEVEL = 6;
    public const int DATA_BUGS_CLASS = 4;
    public const int DATA_BUGS_LEVEL = 15;
    public const int DATA_BUGS_BATTLE = 5;
    public const int DATA_SHOP_BUGS = 4;
    public const int DATA_SHOP_EVENT = 4;
    public const int DATA_EMOTICON_SIZE = 4;
    public const int DATA_ITEMCALL_SIZE = 2;
    public const int DATA_BOMB_MAX_BUGS = 10;
    public const int DATA_CLAN_VALUE = 5;
    public const int JX_RESULT_POINT = 5;
    public const int STR_MAX_CLAN_MESSAGE = 200;
    public const int DATA_CLAN_CLASS = 5;
    public const int IPHONEX_GAP = 70;
}

/// <summary>Code ids of the magic marbles.</summary>
public static class MagicMarbleID
{
    /// <summary>
    /// Ids run in pairs: each _G id is its _S id plus 1.
    /// </summary>
    public const int Boom_S = 601;
    public const int Boom_G = 602;
    public const int Challenge_S = 603;
    public const int Challenge_G = 604;
    public const int LevelUp_S = 605;
    public const int LevelUp_G = 606;
    public const int LevelProtect_S = 607;
    public const int LevelProtect_G = 608;
    public const int Enforce_S = 609;
    public const int Enforce_G = 610;
}
