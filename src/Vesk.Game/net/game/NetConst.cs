/*
 * Supplies the numbers that pair a reply with its request and tell whether the request worked. A
 * sender in _NM_ passes a class and an event to MJXNetwork.SendData, which puts both in the head
 * and, when an object asked, files the reply target under that pair, so a reply reaches the target
 * when its head carries the same two values. A reply handler then reads a two-byte result and
 * compares it with JX_ERROR. The numbers are agreed with the server, so a changed or reused value
 * still compiles but breaks the exchange; nothing here holds state.
 */
namespace _JX_;

/// <summary>Message classes of the packet head. Keep-alive traffic uses class 255, which has no constant.</summary>
public static class HeadClass
{
    /// <summary>
    /// The login and the MENU_MINI requests share this class, so their events share one range of
    /// numbers, and a new event must not take a number already used in it.
    /// </summary>
    public const byte SOCK_MENU = 11;
    /// <summary>
    /// Send_WAIT_LOGIN uses this class with event 11, a number MENU_LOGIN has under class 11.
    /// NetHead_Equal compares both bytes, so the two keep separate reply targets; their hashes,
    /// event XOR class, are 11 ^ 12 = 7 and 11 ^ 11 = 0.
    /// </summary>
    public const byte SOCK_WAIT = 12;
    public const byte SOCK_ROOM = 13;
    /// <summary>
    /// Pairs from different classes can share a hash: CLAN_LOGIN gives 10 ^ 14 = 4 and
    /// ROOM_GAME_FRAME gives 9 ^ 13 = 4. Equality on both bytes then tells them apart, so a
    /// collision costs one more comparison and not a wrong target.
    /// </summary>
    public const byte SOCK_CLAN = 14;
}

/// <summary>Message events; a value is unique within its class only.</summary>
public static class HeadEvent
{
    // class 11
    public const byte MENU_LOGSAVE = 5;
    public const byte MENU_CODE_DATA_1 = 6;
    public const byte MENU_CODE_DATA_2 = 7;
    public const byte MENU_CODE_DATA_3 = 8;
    /// <summary>
    /// Send_MENU_LOGIN does not send this value despite its name: it sends MENU_LOGIN_VESK, so its
    /// reply target is filed under event 18.
    /// </summary>
    public const byte MENU_LOGIN = 11;
    public const byte MENU_USER_REGISTER = 12;
    public const byte MENU_USER_UPDATE_INFO = 13;
    public const byte MENU_USER_LOAD_INFO = 14;
    public const byte MENU_USER_TUTORIAL_END = 15;
    public const byte MENU_GAMEID_CHECK = 16;
    public const byte MENU_ACCOUNT_LINK = 17;
    public const byte MENU_LOGIN_VESK = 18;
    public const byte MENU_LOGIN_BRANN = 19;
    /// <summary>
    /// Send_MENU_USER_REGISTER sends this event, so its target is found for a reply headed (11, 20)
    /// and not (11, 12), although the handler name it registers has no suffix.
    /// </summary>
    public const byte MENU_USER_REGISTER_VESK = 20;
    public const byte MENU_USER_REGISTER_BRANN = 21;
    public const byte MENU_DECK_CHANGE_MAIN = 31;
    public const byte MENU_DECK_CHANGE_BUCS = 32;
    public const byte MENU_BUGS_UPGRADE = 33;
    public const byte MENU_BUGS_SELL = 34;
    public const byte MENU_SHOP_BUGS_LOAD = 40;
    public const byte MENU_SHOP_BUGS_BUY = 41;
    public const byte MENU_SHOP_GOLD_BUY = 42;
    public const byte MENU_SHOP_ITEM_BUY = 43;
    public const byte MENU_SHOP_FRIEND_BUY = 44;
    public const byte MENU_SHOP_EMOTICON_BUY = 45;
    public const byte MENU_SHOP_BOMB_BUY = 46;
    public const byte MENU_SHOP_EVENT_BUY = 47;
    public const byte MENU_ITEM_ENABLE = 51;
    public const byte MENU_ITEM_ENABLE_CASH = 52;
    public const byte MENU_ITEM_USE = 53;
    public const byte MENU_FRIEND_ENABLE = 54;
    public const byte MENU_FRIEND_ENABLE_CASH = 55;
    public const byte MENU_FRIEND_USE = 56;
    public const byte MENU_EMOTICON_SORT = 57;
    public const byte MENU_FR_BOMB_ADD = 58;
    public const byte MENU_AR_BOMB_ADD = 59;
    public const byte MENU_BOMB_OPEN = 60;
    public const byte MENU_EMOTICON_SORT_INIT = 61;
    public const byte MENU_MAGIC_USE = 62;
    public const byte MENU_BUGS_ENFORCE = 63;
    public const byte MENU_BOMB_OPEN_DIRECT = 64;
    public const byte MENU_MARBLE_CHALLENGE = 65;
    public const byte MENU_BOMB_OPEN_TIMER = 66;
    public const byte MENU_DECK_COPY_BUGS = 67;
    public const byte MENU_DECK_COPY_FRIEND = 68;
    public const byte MENU_DECK_COPY_ITEM = 69;
    public const byte MENU_BUGS_BALL = 70;
    public const byte MENU_GAMELOG_LIST = 71;
    public const byte MENU_GAMELOG_DATA = 72;
    public const byte MENU_GAMELOG_SHARE = 73;
    public const byte MENU_CHAT = 80;
    public const byte MENU_MAIL_OPEN = 81;
    public const byte MENU_MAIL_LIST = 82;
    public const byte MENU_MAIL_DELETE = 83;
    public const byte MENU_MAIL_CLAN_INVITE = 84;
    public const byte MENU_MAIL_INVITE_RESULT = 85;
    public const byte MENU_MAIN_MAIL_RECV = 86;
    public const byte MENU_MISSION_UPDATE = 91;
    public const byte MENU_MISSION_REWARD = 92;
    public const byte MENU_RANK_USER = 95;
    public const byte MENU_RANK_CLAN = 96;
    public const byte MENU_RANK_REGION = 97;
    /// <summary>
    /// Events 160, 161, 163 and 165 are sent without an asking object, so SendData files no target
    /// for them and their replies are left to the default Recv_ handlers of _NM_. Events 164 and
    /// 166 to 168 pass an object that can take the reply itself.
    /// </summary>
    public const byte MENU_MINI_BUGS_BUY = 160;
    public const byte MENU_MINI_GAME_END = 161;
    public const byte MENU_MINI_SHOP_BUY = 162;
    public const byte MENU_MINI_BUGS_SELECT = 163;
    public const byte MENU_MINI_RANK_LIST = 164;
    public const byte MENU_MINI_EVENT_GET = 165;
    public const byte MENU_MINI_GOLD_BUY = 166;
    public const byte MENU_MINI_MISSION_CLEAR = 167;
    public const byte MENU_MINI_USER_UPDATE = 168;
    public const byte MENU_TEST = 210;

    // class 12
    public const byte WAIT_LOGIN = 11;
    public const byte WAIT_LOGIN_VESK = 12;
    public const byte WAIT_LOGIN_BRANN = 13;
    public const byte WAIT_MAKE_ROOM = 20;
    public const byte WAIT_GAME_SUGGEST = 30;
    public const byte WAIT_GAME_SUGGEST_CANCEL = 31;
    public const byte WAIT_GAME_ROOM_IN = 32;

    // class 13
    public const byte ROOM_MAN_IN = 1;
    public const byte ROOM_MAN_OUT = 2;
    public const byte ROOM_EXIT = 3;
    public const byte ROOM_ENTER = 4;
    public const byte ROOM_ENTER_FAIL = 5;
    public const byte ROOM_MATCH_ENTER = 6;
    public const byte ROOM_GAME_RELOAD = 7;
    public const byte ROOM_GAME_FRAME_NEW = 8;
    public const byte ROOM_GAME_FRAME = 9;
    public const byte ROOM_GAME_START = 10;
    public const byte ROOM_ENTER_AR = 11;
    public const byte ROOM_GAME_LOADING_END = 12;
    public const byte ROOM_GAMEPLAY_START = 13;
    public const byte ROOM_GAME_RESULT = 14;
    /// <summary>
    /// The room events skip 15 here and 27 further down; a head with either number has no name in
    /// this class.
    /// </summary>
    public const byte ROOM_GAME_BUGS_IN_BATTLE = 16;
    public const byte ROOM_GAME_BUGS_IN_BATTLE_TEST = 17;
    public const byte ROOM_GAME_HONEY = 18;
    public const byte ROOM_TOTAL_RESULT = 19;
    public const byte ROOM_GAME_ACCUMULATE_POINT = 20;
    public const byte ROOM_GAME_VIEW = 21;
    public const byte ROOM_GAME_HONEY_CHANGE = 22;
    public const byte ROOM_GAME_GIVE_HONEY = 23;
    public const byte ROOM_GAME_FRAME_SCORE = 24;
    public const byte ROOM_GAME_COMPARE_INFO = 25;
    public const byte ROOM_GAME_RE_CONNECT = 26;
    public const byte ROOM_GAME_EMOTICON = 28;
    public const byte ROOM_AR_GAME_END = 29;
    public const byte ROOM_MATCH_FAIL = 30;
    public const byte ROOM_CLIENT_CHECK = 31;
    public const byte ROOM_PORTAL_ACTIVE_SET = 32;

    // class 14
    public const byte CLAN_LOGIN = 10;
    public const byte CLAN_LOGOUT = 11;
    public const byte CLAN_CHAT = 12;
    public const byte CLAN_SEARCH = 13;
    public const byte CLAN_CREATE = 14;
    public const byte CLAN_EXIT = 15;
    public const byte CLAN_INFO = 16;
    public const byte CLAN_ENTER = 17;
    public const byte CLAN_GROUP_CREATE = 18;
    public const byte CLAN_USER_CLASS_UPDATE = 19;
    public const byte CLAN_USER_KICK = 20;
    public const byte CLAN_NAME_CHECK = 21;
    public const byte CLAN_CHAT_DATA = 22;
    /// <summary>
    /// The clan events run from 10 to 22, 31 to 40 and 60 to 77, so 23 to 30 and 41 to 59 have no
    /// name here.
    /// </summary>
    public const byte CLAN_CHAT_TEXT = 31;
    public const byte CLAN_CHAT_CARD_REQ = 32;
    public const byte CLAN_CHAT_CARD_ADD = 33;
    public const byte CLAN_CHAT_BATTLE_REQ = 34;
    public const byte CLAN_CHAT_BATTLE_ANSWER = 35;
    public const byte CLAN_CHAT_BATTLE_CANCEL = 36;
    public const byte CLAN_CHAT_EMOTICON = 37;
    public const byte CLAN_CARD_EXCHANGE = 38;
    public const byte CLAN_INFO_UPDATE = 39;
    public const byte CLAN_BATTLE_CANCEL = 40;
    public const byte CLAN_NF_CLAN_CHAT = 60;
    public const byte CLAN_NF_USER_LOGIN = 61;
    public const byte CLAN_NF_USER_LOGOUT = 62;
    public const byte CLAN_NF_USER_ADD = 63;
    public const byte CLAN_NF_USER_DEL = 64;
    public const byte CLAN_NF_USER_CLASS = 65;
    public const byte CLAN_NF_GROUP_CLAN_ADD = 66;
    public const byte CLAN_NF_GROUP_CLAN_DEL = 67;
    public const byte CLAN_NF_USER_KICK = 68;
    public const byte CLAN_NF_CHAT_UPDATE = 69;
    public const byte CLAN_NF_CHAT_CARD_ADD = 70;
    public const byte CLAN_NF_CHAT_CARD_ANSWER = 71;
    public const byte CLAN_NF_CHAT_CARD_CANCEL = 72;
    public const byte CLAN_NF_CHAT_DELETE = 73;
    public const byte CLAN_NF_CARD_EXCHANGE = 74;
    public const byte CLAN_NF_BATTLE_WIN = 75;
    public const byte CLAN_NF_INFO_UPDATE = 76;
    public const byte CLAN_NF_USER_UPDATE = 77;
}

/// <summary>Result codes that open most replies; 0 is success.</summary>
public static class JX_ERROR
{
    /// <summary>
    /// The default handlers test for equality with this value, so a code that is missing from this
    /// list counts as a failure too.
    /// </summary>
    public const ushort ERROR_SUCCESS = 0;
    public const ushort ERROR_DEFAULT = 1;
    public const ushort ERROR_DB_FAIL = 2;
    public const ushort ERROR_DB_EXEC = 3;
    public const ushort ERROR_CONNECT_FAIL = 11;
    public const ushort ERROR_DISCONNECT = 12;
    public const ushort ERROR_LOADFAIL = 13;
    public const ushort ERROR_USER_NONE = 21;
    public const ushort ERROR_AUTH_LOGINID = 101;
    public const ushort ERROR_AUTH_MAINSERVER = 102;
    public const ushort ERROR_AUTH_MAXUSER = 103;
    public const ushort ERROR_AUTH_DB = 104;
    public const ushort ERROR_AUTH_SERVICE_STOP = 105;
    public const ushort ERROR_MOVE_LESS = 111;
    public const ushort ERROR_MOVE_ID_NONE = 112;
    public const ushort ERROR_MOVE_GAME = 113;
    public const ushort ERROR_NOT_SERVICE = 120;
    public const ushort ERROR_LOGIN_ID_NONE = 121;
    public const ushort ERROR_LOGIN_VERSION = 122;
    public const ushort ERROR_LOGIN_ID_LEN = 123;
    public const ushort ERROR_LOGIN_BLOCK = 124;
    public const ushort ERROR_REG_USERID_EXIST = 131;
    public const ushort ERROR_REG_GAMEID_EXIST = 132;
    public const ushort ERROR_REG_LOGIN = 133;
    public const ushort ERROR_REG_MAINSERVER = 134;
    public const ushort ERROR_REG_GAMEID_LEN = 135;
    /// <summary>
    /// Codes cross the wire as two little-endian bytes and are read with ReadUInt16: 200 arrives as
    /// C8 00. Reading a code as one byte would shift each later field of the body by one.
    /// </summary>
    public const ushort ERROR_CLAN_NAME_EXIST = 200;
}

/// <summary>Play modes of the wider protocol; nothing in the game uses them.</summary>
public static class GameMode
{
    /// <summary>
    /// The kind byte in the roster replies also takes 1 and 2, but it is compared with literals
    /// there and has no tie to these modes.
    /// </summary>
    public const byte MODE_SOLO = 1;
    public const byte MODE_TWO = 2;
    public const byte MODE_THREE = 3;
    public const byte MODE_CLAN = 4;
    public const byte MODE_FRIENDLY = 5;
    public const byte MODE_AR = 6;
}
