namespace Client.Core.Session;

/// <summary>
/// Why the game server ended the link, as its shutdown notice says. Owned by the application shell's reconnect
/// manager, which acts on it; declared here with the other values the connection and the shell share.
/// </summary>
public enum ShutdownReason
{
    SHUTDOWN_REASON_Undefined = 0,
    SHUTDOWN_REASON_ExchangeFailed = 1,
    SHUTDOWN_REASON_Flusherror = 2,
    SHUTDOWN_REASON_Invalid_protocol = 3,
    SHUTDOWN_REASON_NoPingResponse = 4,
    SHUTDOWN_REASON_Non_login = 5,
    SHUTDOWN_REASON_Exchange_TimeOut = 6,
    SHUTDOWN_REASON_Invalid_Ping = 7,
    SHUTDOWN_REASON_Invalid_Ping2 = 8,
    SHUTDOWN_REASON_Attach_Failed = 9,
    SHUTDOWN_REASON_DB_Failed = 10,
    SHUTDOWN_REASON_Offline = 11,
    SHUTDOWN_REASON_Recv = 12,
    SHUTDOWN_REASON_Too_Many = 13,
    SHUTDOWN_REASON_Exchange = 14,
    SHUTDOWN_REASON_ClientReconnect = 15,
    SHUTDOWN_REASON_DetachBySessionServer = 16,
    SHUTDOWN_REASON_KickOut = 17,
    SHUTDOWN_REASON_NUM = 18,
}
