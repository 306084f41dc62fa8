/*
 * Sets up everything a head-portrait test needs and puts the shared state back afterwards.
 * StartAsync takes the PortraitGate, starts the loopback server and only then runs the private
 * constructor, which signs in the player, creates the manager and subscribes to its events. Tests
 * move time with Frames, Seconds or PumpUntil and read Notices, AuditChanges and Queries. The
 * player record, the documents path, UseCustomPortrait and the messenger are static, so
 * DisposeAsync must run before another world starts.
 */
using Client.Core.Messenger;
using Client.Core.Utils;
using Client.Social;
using Client.Tests.Player;
using Client.Tests.Shell;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using LocalServer.Http;
using LocalServer.Roles;
using PlayerRecord = Client.Player.Player;

namespace Client.Tests.Social;

/// <summary>
/// The head-portrait manager on the manual clock with the local player signed in, its cache under a temporary
/// documents folder and the local server's portrait role as its service. Records every portrait event.
/// </summary>
internal sealed class PortraitWorld : IAsyncDisposable
{
    public const uint SelfRoleId = 10001;
    public const string SelfGuid = "self-guid";
    public const string SelfName = "Tester One";
    public const uint LocalServer = 1;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Initialisers run in textual order, so the path is saved before World is created and before
    /// the constructor replaces it.
    /// </summary>
    private readonly string? _oldDocuments = Utils.PersistentDataPath;

    private PortraitWorld(LoopbackHttpServer http)
    {
        Http = http;
        Role = new HeadPortraitRole(http, "/web");
        SampleTables.LoadTaskDefinitions();
        Utils.PersistentDataPath = World.Folder;
        var me = PlayerRecord.me;
        (me.RoleId, me.Guid, me.RoleName, me.ServerId) = (SelfRoleId, SelfGuid, SelfName, LocalServer);
        Manager = new GameObject("ChatManager", World.Host.World).AddComponent<HeadPortraitMgr>();
        Manager.HeadPortraitUrl = Role.Url;
        Manager.PortraitQuery = Queries;
        HeadPortraitMgr.UseCustomPortrait = true;
        Messenger<string, int>.AddListener(MessengerKeyDefine.Key_QueryHeadPortraitData, OnNotice);
        Messenger.AddListener(MessengerKeyDefine.Key_HeadPortraitAuditStateChange, OnAuditChange);
    }

    public ShellWorld World { get; } = new();

    public LoopbackHttpServer Http { get; }

    public HeadPortraitRole Role { get; }

    public HeadPortraitMgr Manager { get; }

    public RecordingQuery Queries { get; } = new();

    public List<(string Identifier, eHeadPortraitOpt Opt)> Notices { get; } = [];

    public int AuditChanges { get; private set; }

    /// <summary>
    /// The gate comes first because the constructor changes static state that another portrait test
    /// may be using.
    /// </summary>
    public static async Task<PortraitWorld> StartAsync()
    {
        await PortraitGate.EnterAsync();
        try
        {
            return new(await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StallTime = TimeSpan.FromSeconds(3) }));
        }
        catch
        {
            // No world exists to be disposed after a failure here, so the gate is given back at
            // once; otherwise later portrait tests would time out.
            PortraitGate.Leave();
            throw;
        }
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, Color color)
    {
        // Four bytes per pixel in the order red, green, blue, alpha: 3 by 3 pixels take 36 bytes.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, color.A);
        }

        return new Image(width, height, rgba).EncodePng();
    }

    public UITexture Widget(string name = "portrait") => new GameObject(name, World.Host.World).AddComponent<UITexture>();

    /// <summary>
    /// Spelled out here instead of asking PortraitCache, so a test can check the real location. It
    /// fits plain ids only, since other ids are stored under a hash.
    /// </summary>
    public string CachePath(string portraitId) => Path.Combine(World.Folder, "Documents", "portrait", portraitId.ToLowerInvariant() + ".png");

    public HeadPortraitMgr.PortraitResInfo Info(string portraitId) => Manager.FindInfo(portraitId) ?? throw new InvalidOperationException("no record of " + portraitId);

    public void Frames(int count) => World.Clock.RunFrames(count);

    /// <summary>Runs frames of <paramref name="seconds"/> each, so real time moves in steps of that size.</summary>
    public void Seconds(float seconds, int frames = 1)
    {
        // The old frame length is put back, so later frames keep their usual step. Seconds(5, 2)
        // moves the clock on by 10 seconds.
        var old = World.Clock.FrameSeconds;
        World.Clock.FrameSeconds = seconds;
        World.Clock.RunFrames(frames);
        World.Clock.FrameSeconds = old;
    }

    public double RealTime => World.Host.Time.UnscaledElapsed;

    /// <summary>
    /// Runs one frame between checks of the condition; the text names what was awaited if a limit
    /// is reached.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what) =>
        Bounded.Until(condition, () => World.Clock.RunFrames(1), what, Limit, 100_000);

    public async ValueTask DisposeAsync()
    {
        // The listeners go first, so nothing raised during teardown is recorded.
        Messenger<string, int>.RemoveListener(MessengerKeyDefine.Key_QueryHeadPortraitData, OnNotice);
        Messenger.RemoveListener(MessengerKeyDefine.Key_HeadPortraitAuditStateChange, OnAuditChange);
        HeadPortraitMgr.UseCustomPortrait = false;
        World.Dispose();
        // This counter is static; left above zero, it would make the next world start with
        // requests that no longer exist.
        HeadPortraitMgr.PortraitResInfo.CurRequestNum = 0;
        PlayerRecord.me.Reset();
        Utils.PersistentDataPath = _oldDocuments;
        await Http.DisposeAsync();
        // Released last, once the static state is restored and the server is down, because a
        // waiting test may go on at once.
        PortraitGate.Leave();
    }

    private void OnNotice(string identifier, int opt) => Notices.Add((identifier, (eHeadPortraitOpt)opt));

    private void OnAuditChange() => AuditChanges++;

    /// <summary>Stands for the scripts' query function: records each identifier asked for.</summary>
    internal sealed class RecordingQuery : IPortraitDataQuery
    {
        public List<string> Asked { get; } = [];

        /// <summary>
        /// Answers true and looks nothing up, so no portrait data arrives as a result of the query
        /// itself.
        /// </summary>
        public bool Query(string identifier)
        {
            Asked.Add(identifier);
            return true;
        }
    }
}
