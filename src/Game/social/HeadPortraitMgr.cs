using Client.Core.Messenger;
using Client.Core.Session;
using Client.Player;
using Client.Resources;
using Engine.Core;
using EngineTime = Engine.Loop.Time;

namespace Client.Social;

/// <summary>
/// The head portraits of the roles on screen and their frames, beside the chat hub: portrait data per role, one
/// shared texture per portrait id with its cache file, the review state of the own photo, uploads, the frame table
/// and a pool of frame instances. The scripts drive it: they switch custom portraits on, set the service address,
/// answer the server queries and start uploads.
/// </summary>
public sealed partial class HeadPortraitMgr : Behaviour
{
    public const string HeadFrameBundle = "ui/headportraitframe";
    public const string HeadFrameAbName = HeadFrameBundle;
    public const string PicCacheDir = "portrait";
    public const string QueryFunctionPath = "HeadPortraitMgr.QueryHeadPortraitDataFromServer";

    public const int GroupId = 4473;
    public const int PortraitVersionTaskId = 2;
    public const int PortraitAuditTaskId = 3;
    public const int ChatFrameTaskId = 4;
    public const int FrameGroupId = 4475;
    public const int HeadFrameGroupId = 4085;
    public const int HeadFrameTaskId = 1;
    public const int HeadFrameTaskId_EquipId = 1;
    public const int HeadFrameTaskGroup_TimeOutAndActive = 4086;
    public const int ChatBubbleFrameGroupId = 4087;
    public const int ChatBubbleFrameTaskId_EquipId = 1;
    public const int ChatBubbleFrameTaskGroup_TimeOutAndActive = 4088;
    public const int DefaultHeadFrameId = 1;
    public const float HeadPortraitIdleTime = 60f;
    public const float HeadFrameIdleTime = 60f;
    public const int PhotoMinSize = 30;
    public const float RetryDelay = 10f;
    public const float QueryRepeatSeconds = 5f;
    public const float FirstAuditCheckDelay = 20f;

    private static readonly ushort[] _headFrameGroups = [HeadFrameGroupId];

    private readonly Dictionary<string, HeadPortraitData> _portraitDataDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _queryHeadPortraitDataTime = new(StringComparer.Ordinal);
    private readonly List<PortraitResInfo> _portraitInfos = [];
    private bool _isBeingDestroyed;

    public static HeadPortraitMgr? Instance { get; private set; }

    /// <summary>While off, no picture is downloaded or released and the review state is not asked for.</summary>
    public static bool UseCustomPortrait { get; set; }

    /// <summary>Seconds between two checks of the own photo's review.</summary>
    public static float CheckAuditStateInterval { get; set; } = 300f;

    /// <summary>The largest answer of the portrait service taken; a longer one fails.</summary>
    public static long MaxResponseBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>The service's base address, ending with a slash; the scripts set it.</summary>
    public string HeadPortraitUrl { get; set; } = string.Empty;

    /// <summary>Downloads in flight may reach this number plus one.</summary>
    public int MaxRequestSameTime { get; set; }

    /// <summary>Where server queries for portrait data go; the scripts' function unless replaced.</summary>
    public IPortraitDataQuery PortraitQuery { get; set; } = new ScriptPortraitDataQuery();

    /// <summary>Held for the life of the manager, so that the frames stay loaded.</summary>
    public BundleRequest? HeadFrameRequest { get; private set; }

    public string AuditStateUrl => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", HeadPortraitUrl, "checkaudit");

    public string UploadUrl => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", HeadPortraitUrl, "upload");

    public string DownloadUrl => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", HeadPortraitUrl, "download");

    public static string SelfPortraitId => Client.Player.Player.me.Guid;

    /// <summary>The local role's own identifier: its role id as text.</summary>
    public static string SelfIdentifier => Client.Player.Player.me.RoleId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int MyHeadFrameId => (int)Tasks.GetTaskValue(HeadFrameGroupId, HeadFrameTaskId);

    public static int MyChatFrameId => (int)Tasks.GetTaskValue(ChatBubbleFrameGroupId, ChatBubbleFrameTaskId_EquipId);

    public int MyPortraitVersion
    {
        get => (int)Tasks.GetTaskValue(GroupId, PortraitVersionTaskId);
        set => WriteTask(PortraitVersionTaskId, value);
    }

    public int MyPortraitAuditVersion
    {
        get => (int)Tasks.GetTaskValue(GroupId, PortraitAuditTaskId);
        set => WriteTask(PortraitAuditTaskId, value);
    }

    /// <summary>The picture records, in order of creation; emptied, never removed.</summary>
    internal IReadOnlyList<PortraitResInfo> PortraitInfos => _portraitInfos;

    private static PlayerTaskValue Tasks => Client.Player.Player.me.mTaskValue;

    private static double RealTime => EngineTime.UnscaledElapsed;

    private static double GameTime => EngineTime.Elapsed;

    private static bool IsLoginEnd => ShellAccess.Status is { IsLoginEnd: true };

    public void LoadHeadFrameBundle()
    {
        HeadFrameRequest = SocialBundles.Request(HeadFrameBundle, this);
        HeadFrameRequest.SetCallBack(r => IsFrameResLoaded = !r.IsFailed);
        if (HeadFrameRequest.IsDone)
        {
            IsFrameResLoaded = !HeadFrameRequest.IsFailed;
        }
    }

    public bool IsSelf(string portraitId) => string.Equals(portraitId, SelfPortraitId, StringComparison.Ordinal);

    protected override void Awake()
    {
        Instance = this;
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnPlayerAttachEnd);
        TaskValueMessenger.AddListener(OnHeadFrameTaskChanged, _headFrameGroups);
    }

    protected override void Update()
    {
        if (UseCustomPortrait)
        {
            DownloadStep();
        }
    }

    protected override void FixedUpdate()
    {
        HeadFrameIdleSweep();
        if (UseCustomPortrait)
        {
            PictureIdleSweep();
            AuditCheckStep();
        }
    }

    protected override void OnDestroy()
    {
        _isBeingDestroyed = true;
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnPlayerAttachEnd);
        TaskValueMessenger.RemoveListener(OnHeadFrameTaskChanged, _headFrameGroups);
        (PortraitQuery as IDisposable)?.Dispose();
        foreach (var info in _portraitInfos)
        {
            info.Empty();
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static void WriteTask(int id, int value)
    {
        if (Tasks.GetTaskValue(GroupId, id) != value)
        {
            Tasks.SetTaskValue(GroupId, id, value, sync: true);
        }
    }

    private void OnHeadFrameTaskChanged(ushort group, ushort id, long value, long oldValue)
    {
        if (group != HeadFrameGroupId || id != HeadFrameTaskId || !IsLoginEnd)
        {
            return;
        }

        var identifier = SelfIdentifier;
        if (_portraitDataDic.TryGetValue(identifier, out var data) && data.HeadFrameId != value)
        {
            data.HeadFrameId = (int)value;
            OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateHeadFrame);
        }
    }
}
