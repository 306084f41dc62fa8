namespace Client.Social;

public enum eVoiceChannel
{
    None = 0,
    Anchor = 1,
    Family = 2,
    Camp = 3,
    Count = 10,
}

public enum eChannelIdentifier
{
    Normal = 0,
    IM = 1,
    Voice = 2,
}

public enum eAnchorChatType
{
    Normal = 0,
    Gift = 1,
    Voice = 2,
}

/// <summary>A voice message for the hub: for an own message the addressee's name in <see cref="target"/>, for another's the sender's JSON.</summary>
public sealed class IMInfo
{
    public bool isSelfIMInfo { get; set; }

    public string userId { get; set; } = string.Empty;

    public string audioPath { get; set; } = string.Empty;

    public ulong audioId { get; set; }

    public string target { get; set; } = string.Empty;

    public int channel { get; set; }

    public int voiceLength { get; set; }

    public string content { get; set; } = string.Empty;

    public eChatType chatType { get; set; }
}

/// <summary>A text message of the voice service, for the scripts.</summary>
public sealed class IMTextInfo
{
    public bool isSelfInfo { get; set; }

    public string userId { get; set; } = string.Empty;

    public ulong textId { get; set; }

    public string content { get; set; } = string.Empty;

    public string target { get; set; } = string.Empty;

    public int channel { get; set; }

    public eChatType chatType { get; set; }

    public ChatInputLinkInfo? linkInfo { get; set; }
}

/// <summary>
/// The voice-chat service as the hub sees it. This build has no voice service: signing in and out, rooms and
/// playback requests have nothing to reach, and recording reports that it did not start.
/// </summary>
public sealed class IMManager
{
    private IMManager()
    {
    }

    public static IMManager Instance { get; } = new();

    /// <summary>False: there is no voice service to start.</summary>
    public bool Init() => false;

    public void IMLogin()
    {
        // No voice service: nobody to sign in to.
    }

    public void IMLoginOut()
    {
        // No voice service: nobody to sign out of.
    }

    public void JoinChatRoom(int channel)
    {
        // No voice service: no rooms.
    }

    public void LeaveChatRoom(int channel, string parameter)
    {
        // No voice service: no rooms.
    }

    /// <summary>False: nothing records.</summary>
    public bool IMStartRecord(int channel) => false;

    /// <summary>False: nothing records.</summary>
    public bool IMStartRecord(string targetName) => false;

    public void IMStopRecord(string parameter)
    {
        // Nothing records, so nothing stops.
    }

    public void IMPlayRecord(ulong audioId, string filePath)
    {
        // No voice service: clips are played through PlayAudioAtPath instead.
    }

    public void IMCancelRecord()
    {
        // Nothing records, so nothing is cancelled.
    }
}
