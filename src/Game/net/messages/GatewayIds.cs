/*
 * Numbers the messages exchanged with the gateway and the result codes they report. Message
 * constructors cast an id to a byte and store it as the leading byte of the packet. The numbers
 * are wire values, so renumbering one breaks the exchange with the peer.
 */
namespace Client.Net.Messages;

/// <summary>The ids of the messages the client sends to the gateway.</summary>
public enum C2BProto
{
    C2B_PROTOCOL_BEGIN = 31,
    C2B_PLAYER_LOGIN_INFO = 32,
    C2B_CREATE_ROLE = 33,
    C2B_DELETE_ROLE = 34,
    C2B_GAME_LOGIN_REQUEST = 35,
    C2B_VERIFY_ROLE_NAME = 36,
    C2B_ClientPing = 37,
    C2B_ReplyServerPing = 38,
}

/// <summary>The ids of the messages the gateway sends to the client.</summary>
public enum B2CProto
{
    /// <summary>
    /// Both directions count from 31, so an id means something only together with its direction: 33
    /// is a role creation when sent but the role list when received.
    /// </summary>
    B2C_PROTOCOL_BEGIN = 31,
    B2C_ACCOUNT_VERIFY_RESULT = 32,
    B2C_RETURN_ROLE_LIST = 33,
    B2C_CreateRoleResult = 34,
    B2C_DeleteRoleResult = 35,
    B2C_NOTIFY_PLAYER_LOGIN_GAMESVR = 36,
    B2C_ServerPing = 37,
    B2C_ReplyClientPing = 38,
    B2C_QueueInfo = 39,
    B2C_VerifyRoleNameResult = 40,
    B2C_NUM = 41,
}

public enum LoginResult : uint
{
    Ok = 0,
    SendAuthenticateRequestFailed = 1,
    AuthenticateTimeOut = 2,
    SdkAccountEmpty = 3,
    SdkAccountTooLong = 4,
    InvalidTokenData = 5,
    AuthenticateFailed = 6,
    AccountFreezed = 7,
    InvalidSdkAccount = 8,
    InvalidSdkId = 9,
    ProtocolVersionMismatch = 10,
    IpFrozen = 11,
}

/// <summary>
/// Byte-sized because CreateRoleResponse carries it as one byte; the cast there does no range
/// check, so an unlisted number arrives as an unnamed value.
/// </summary>
public enum CreateRoleFailReason : byte
{
    FAIL_REASON_NONE = 0,
    FAIL_REASON_VALID_PWD = 1,
    FAIL_REASON_NOT_ALLOW = 2,
    FAIL_REASON_UNKNOWN = 3,
    FAIL_REASON_NAME_FILTER = 4,
    FAIL_REASON_NAME_EXIST = 5,
    FAIL_REASON_OVER_MAX_ROLE_PER_GATEWAY = 6,
    FAIL_REASON_OVER_MAX_ROLE_PER_ZONE = 7,
    FAIL_REASON_SERVER_NOT_OPEN = 8,
    FAIL_REASON_VERIFYCODE_INVALID = 9,
    FAIL_REASON_GEN_ROLE_ID_FAILED = 10,
    FAIL_REASON_LOCALE_INVALID = 11,
    FAIL_REASON_CAMP_FORBID = 12,
}

/// <summary>
/// NEW_PLAYER_COMMAND sends this as a four-byte int, with 2 (zh_CN) as its default.
/// </summary>
public enum Locale
{
    en_US = 0,
    vi_VN = 1,
    zh_CN = 2,
    zh_HK = 3,
    zh_TW = 4,
    unknown = 5,
}

public enum LoginServerResult
{
    Success = 1,
    PlayerCountLimit = 2,
    GameServerNotReady = 3,
    GameServerIsFull = 4,
    RoleInExchange = 5,
}

/// <summary>
/// 4 and 5 match the name filter and name exists values of CreateRoleFailReason.
/// </summary>
public enum VerifyResult : byte
{
    Succeed = 0,
    NameFilter = 4,
    NameExist = 5,
}
