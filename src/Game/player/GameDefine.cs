namespace Client.Player;

/// <summary>
/// Game constants shared with the server. The client reads none of them at run time; they are here for the scripts
/// and for code that must agree with the server's numbers.
/// </summary>
public readonly struct GameDefine
{
    public const int SKILL_ID_FLY = 2320;
    public const int SKILL_ID_ANGER = 100;
    public const int SKILL_ID_JUMP = 806;
    public const int KPROTOCOL_VERSION = 58;
    public const int VORLAN_PROTOCOL_VERSION = 3;
    public const int _NAME_LEN = 32;
    public const int __KD_MAX_TITLE_NAME_LENGTH = 128;
    public const int DISTANT_SQR_RANGE = 5000000;
    public const int DISTANT_SQR_NEAR = 50000;
    public const int KD_MAGIC_INVALID = 0;
    public const int KD_MAGIC_VALUE_NUM = 3;
    public const int KD_ITEM_INVALID_TYPE = 0;
    public const int KD_ITEM_MAX_STACK_COUNT = 1;
    public const int KD_ITEM_NO_SERIES_LIMIT = -1;
    public const int KD_ITEM_NO_LEVEL_LIMIT = 0;
    public const int KD_ITEM_NO_BIND_LIMIT = -1;
    public const int KD_ITEM_NO_TIMEOUT_LIMIT = -1;
    public const int KD_ITEM_INVALID_SUITEID = 0;
    public const int KD_ITEM_MIN_LEVEL = 1;
    public const int KD_ITEM_MAX_EQUIP_LEVEL = 200;
    public const int KD_ITEM_MAX_EQUIP_ENHANCE = 30;
    public const int KD_ITEM_MAX_EQUIP_MUTATION = 2;
    public const int KD_ITEM_MAX_EQUIP_ENHANCE_RES = 8;
    public const int KD_ITEM_ABRADE_SECOND = 5;
    public const int KD_ITEM_ABRADE_PRE_TIME = 2;
    public const int KD_ITEM_MAX_RANDATTRIB_LEVEL = 300;
    public const int MAXMUTATUIONNUM = 2;
    public const int MAXENHANCENUM = 8;
    public const int MAXRECORVECURRENCYNUM = 2;
    public const int KD_ITEM_COUNT_BASE = 7;
    public const int KD_ITEM_COUNT_COLOR = 5;
    public const int KD_ITEM_COUNT_REQ = 6;
    public const int KD_ITEM_COUNT_RANDOM = 0;
    public const int KD_ITEM_COUNT_ENHANCE = 8;
    public const int KD_ITEM_COUNT_RIDE = 1;
    public const int KD_ITEM_COUNT_SUITE = 4;
    public const int KD_ITEM_COUNT_EXTPARAM = 20;
    public const int KD_ITEM_COUNT_SOCKET = 8;
    public const int KD_MAX_MP_MEMBER = 6;
    public const int PLAYER_MALE_NPCTEMPLATEID = 65535;
    public const int PLAYER_FEMALE_NPCTEMPLATEID = 65534;
    public const int MAX_NPCSTYLE = 65535;
    public const int MAX_NPCAISTYLE = 65535;
    public const int KD_MAX_FACTION = 6;
    public const int KD_FACTION_NONE = 0;
    public const int KD_FACTION_MAX_ROUTE = 3;
    public const int KD_FACTION_ROUTE_MAX_SKILL = 20;
    public const int KD_FACTION_ROUTE_NONE = 0;
    public const int KD_MAX_ANGER = 3000;
    public const float SEND_RUN_INTERVAL = 0.1f;
    public const float CORRECT_SYNC_RANGE = 48.0f;
    public const float PLAYER_VIEW_RANGE = 46.0f;
    public const float MAX_SYNC_TIMES_NPC = 6.0f;

    // Task-value keys the server reads and writes; group << 16 | id, as every task key.
    public static readonly uint TASKVALUE_RIDEBATTLESTATUS = 2040;
    public static readonly uint KD_TSK_ANGERVALUE = PlayerTaskValue.MakeKey(2014, 1);
    public static readonly uint TASKVALUE_VIPTIME = PlayerTaskValue.MakeKey(2083, 10);
    public static readonly uint TASKVALUE_VIPTIMELIMITLEVEL = PlayerTaskValue.MakeKey(2083, 11);
    public static readonly uint TASKVALUE_OFFLINETIME = PlayerTaskValue.MakeKey(2083, 21);
    public static readonly uint TASKVALUE_OFFLINE = PlayerTaskValue.MakeKey(2083, 22);
    public static readonly uint TASKVALUE_TOTALRECHARGE = PlayerTaskValue.MakeKey(4423, 1);
    public static readonly uint TASKVALUE_DAYSRECHARGE = PlayerTaskValue.MakeKey(4423, 2);

    /// <summary>
    /// The second number in the high half: the reverse of the task key's order (group first), kept as the server
    /// defines it.
    /// </summary>
    public static int MakeInt(int a, int b) => (b << 16) | (a & 0xFFFF);
}
