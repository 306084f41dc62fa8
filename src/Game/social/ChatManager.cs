using System.Text;
using Client.Core.Messenger;
using Client.Core.Pool;
using Engine.Core;

// The bus, not the folder of the same name.
using Messenger = Client.Core.Messenger.Messenger;

namespace Client.Social;

/// <summary>
/// The chat hub on the client root's object "ChatManager": every chat message becomes a pooled <see cref="ChatInfo"/>
/// filed in its channel's queue (30) or its partner's conversation (50), counted as unread and told to the windows on
/// the bus; private conversations are saved 10 seconds after a change and at logout. The scripts' "ChatManager"
/// decides what is filed and sent and what links show. Main thread only.
/// </summary>
public sealed partial class ChatManager : Behaviour
{
    public const string ObjectName = "ChatManager";

    /// <summary>The playing voice message changed; the argument is its <see cref="ChatInfo.ChatIndex"/>, -1 for none.</summary>
    public const string Key_ChatAudioPlaying = "Key_ChatAudioPlaying";

    public const string MainMsgAcceptKey = "MainMsgSet";
    public const string IMPlaySetKey = "IMAutoPalySet";
    public const int ChannelChatMaxCount = 30;
    public const int PrivateChatMaxCount = 50;

    /// <summary>Seconds of game time between the first change of a conversation and the save that covers it.</summary>
    public const float SaveDelaySeconds = 10;

    /// <summary>The unread entry of the channel map that holds the total of private unread messages.</summary>
    private const int PrivateTotal = (int)eChatChannel.Private;

    private readonly Dictionary<int, Queue<ChatInfo>> _chatInfos = new();
    private readonly Dictionary<uint, PrivateChatInfo> _privateChat = new();
    private readonly Dictionary<string, uint> _name2RoleId = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, int> _privateChatUnreadMsgDic = new();
    private readonly Dictionary<int, int> _channelChatUnreadMsgDic = new();
    private readonly StringBuilder _contentBuilder = new();
    private readonly List<ChatInfo> _selectChatInfos = [];
    private readonly Dictionary<string, int> _unReadMsgNameDic = new(StringComparer.Ordinal);
    private readonly List<uint> _emptyPrivateChat = [];
    private readonly Callback _onPlayerAttachEnd;
    private readonly Callback _onLogout;

    public ChatManager()
    {
        _onPlayerAttachEnd = OnPlayerAttachEnd;
        _onLogout = OnLogout;
    }

    public static ChatManager? Instance { get; private set; }

    /// <summary>At sign-in the voice service is initialised and signed in.</summary>
    public static bool UseIM { get; set; } = true;

    /// <summary>Read only by the scripts.</summary>
    public static bool UseTalk { get; set; } = true;

    /// <summary>Set and read only by the scripts.</summary>
    public static string? AnchorUrl { get; set; }

    /// <summary>Received text runs pass the local sensitive-word filter only while this holds.</summary>
    public static bool EnableLocalTextFilter { get; set; }

    /// <summary>The scripts' side of the hub, once a script state has it.</summary>
    public static IChatManager? LuaInstance => Scripts.Find(out _);

    internal static ChatScriptTable Scripts { get; } = new();

    /// <summary>The next <see cref="ChatInfo.ChatIndex"/> of a filed message.</summary>
    public int mIncreaseIndex { get; private set; }

    /// <summary>The game time a delayed save is due; 0 while none is pending.</summary>
    public float mNextSavePrivateChatTime { get; private set; }

    public ChatInfo? LastChatInfo { get; private set; }

    /// <summary>The own role whose chat this is: the local player, or a record a test hands in.</summary>
    internal Client.Player.Player Me { get; set; } = Client.Player.Player.me;

    public static ChatInfo GetChatInfo() => ObjectPool<ChatInfo>.Instance.Spawn();

    public static void ReleaseChatInfo(ChatInfo chatInfo) => ObjectPool<ChatInfo>.Instance.Despawn(chatInfo);

    /// <summary>Forgets every conversation and channel message; files stay as they are.</summary>
    public void Clear()
    {
        ClearPrivateChatData(0);
        ClearChannelChatData((int)eChatChannel.Count);
        LastChatInfo = null;
        mIncreaseIndex = 0;
    }

    protected override void Awake()
    {
        Instance = this;
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, _onPlayerAttachEnd);
        Messenger.AddListener(MessengerKeyDefine.Key_Logout, _onLogout);
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerAttachEnd, _onPlayerAttachEnd);
        Messenger.RemoveListener(MessengerKeyDefine.Key_Logout, _onLogout);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void OnPlayerAttachEnd()
    {
        LoadHistoryChatData();
        if (UseIM)
        {
            IMManager.Instance.Init();
            IMManager.Instance.IMLogin();
        }
    }

    private void OnLogout()
    {
        SaveDataToDisk();
        Clear();
        AbortPlay();
        IMManager.Instance.IMLoginOut();
    }
}
