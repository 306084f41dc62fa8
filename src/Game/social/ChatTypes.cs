namespace Client.Social;

/// <summary>What a link inside a chat body stands for; the body stores it in one byte.</summary>
public enum eChatLinkType
{
    None = 0,
    Item = 1,
    RoleInfo = 2,
    RolePos = 3,
    TeamRecruit = 4,
    Sticker = 5,
    FamilyInfo = 6,
}

/// <summary>The chat channels; <see cref="Count"/> stands for every channel where an operation accepts it.</summary>
public enum eChatChannel
{
    Anchor = -2,
    Private = -1,
    System = 0,
    Screen = 1,
    Team = 2,
    World = 3,
    Family = 4,
    Recruit = 5,
    Group = 6,
    Country = 7,
    ServerLog_Anchor = 8,
    ServerLog_Private = 9,
    General = 10,
    Alliance = 11,
    Brother = 12,
    AIChat = 13,
    Count = 16,
}

public enum eChatType
{
    None = 0,

    /// <summary>A private message received.</summary>
    OneToSelf = 1,

    /// <summary>An own private message, as the server confirmed it.</summary>
    SelfToOne = 2,

    /// <summary>A channel message.</summary>
    OneSay = 3,
}

public enum eChatMsgType
{
    Normal = 0,

    /// <summary>The world channel's speaker line.</summary>
    Speaker = 1,
    RedPacket = 2,
}
