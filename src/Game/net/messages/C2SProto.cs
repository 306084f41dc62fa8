namespace Client.Net.Messages;

/// <summary>The ids of the messages the client sends to the game server.</summary>
public enum C2SProto
{
    c2s_gameserverbegin = 32,
    c2s_PlayerAttachEnd = 33,
    c2s_clientping = 34,
    c2s_logiclogin = 35,
    c2s_syncplayerend = 36,
    c2s_switchitem = 37,
    c2s_playeruseitem = 38,
    c2s_switchitems = 39,
    c2s_replyserverping = 40,
    c2s_setplayertaskvalue = 41,
    c2s_setplayertaskbuf = 42,
    c2s_chat = 43,
    c2s_scriptcall = 44,
    c2s_mail = 45,
    c2s_format_msg = 46,
    c2s_roomresize = 47,
    c2s_dealwithstackitems = 48,
    c2s_playerrelation = 49,
    c2s_end = 50,
}

/// <summary>The chat sub ids that lead a chat payload in both directions.</summary>
public enum chat_Protocol : byte
{
    micropackbegin = 31,
    someonechat = 32,
    channelchat = 33,
    advtisechat = 34,
    feedback = 35,
    set_route = 36,
    localchannel = 37,
    dynchannel = 38,
    chatroom = 39,
    someonechat_sell = 40,
    feedback_sell = 41,
    someone_groupchat = 42,
    monitor_chatlog = 43,
}

public enum DYNCHAN_MSGTYPE : byte
{
    DYNCHAN_MSG_SYNC = 0,
    DYNCHAN_MSG_FINI = 1,
    DYNCHAN_MSG_RECV = 2,
    DYNCHAN_MSG_SEND = 3,
    DYNCHAN_MSG_COUNT = 4,
}
