/*
 * Covers the start of the client: the wait for privacy acceptance, permission requests, reporters,
 * the resolution watch and the choice of edition settings. Boot tests add a GameInit to a
 * ShellWorld and run frames until the state machine has a first state; edition tests write small
 * JSON files and read them through EditionConfig. EditionConfig and BuiltinResourceHolder are
 * static, so the constructor resets the former and Dispose clears both. Preferences must be set
 * before the boot component runs, since it reads the stored acceptance.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.Reports;
using Client.Shell.States;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Platform.Device;

namespace Client.Tests.Shell.Boot;

/// <summary>The boot behaviour's first frames, the permission list, the resolution watch and the edition sources.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class BootTests : IDisposable
{
    private readonly RecordingPermissions _permissions = new();
    private readonly ShellWorld _world;
    private readonly GameState?[] _originals;

    public BootTests()
    {
        _world = new ShellWorld(permissions: _permissions);
        // The boot looks for its packaged files here, so a file that a test writes into the
        // world's folder is the one it reads.
        ResourcePath.StreamingAssetsPath = _world.Folder;
        EditionConfig.Reset();
        GameStateManager.Instance.Initialize();
        _originals = Enumerable.Range(0, (int)GameStateType.Count).Select(i => GameStateManager.Instance.GetState((GameStateType)i)).ToArray();
    }

    public void Dispose()
    {
        _world.Dispose();
        EditionConfig.Reset();
        BuiltinResourceHolder.Resources = null;
    }

    // The file is read on a worker thread: frames run until the boot has entered its first state, at most 5 s.
    private void RunUntilBooted()
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Null covers two stages: no state machine yet, and a machine that has not entered a
        // state.
        while (GameFSM.Instance?.CurrentState is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the boot did not reach its first state within 5 s");
            _world.Clock.RunFrames(1);
            // The short sleep gives the worker thread real time; manual frames alone could pass
            // before the file has been read.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A missing value and a stored 0 both mean that the player has not accepted.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boot_waits_for_the_privacy_acceptance_before_the_state_machine_exists(bool storedZero)
    {
        if (storedZero)
        {
            _world.Host.Preferences!.SetInt(GameInit.PrivacyKey, 0);
        }

        var init = _world.Add<GameInit>(ShellWorld.BootObject);
        _world.Clock.RunFrames(20);
        // Taken before the acceptance and checked at the end: after 20 frames there must still be
        // no state machine.
        var before = GameFSM.Instance;
        init.IsPrivacyAgree = true;
        RunUntilBooted();

        Assert.Null(before);
        Assert.Equal(GameStateType.AutoUpdate, GameFSM.Instance!.CurrentState!.StateType);
        // The acceptance is written back as 1, which is what lets later tests skip the wait by
        // storing 1 themselves.
        Assert.Equal(1, _world.Host.Preferences!.GetInt(GameInit.PrivacyKey));
    }

    [Theory]
    [InlineData("", new[] { "per.A", "per.B" })]
    [InlineData("per.B", new[] { "per.A" })]
    public void The_permission_list_asks_for_each_named_permission_not_yet_granted(string granted, string[] asked)
    {
        _permissions.Granted = granted;
        // Real line breaks and a written-out backslash-n are both stripped, which leaves
        // per.A;;per.B; as the log line shows. Splitting at the semicolons then gives empty pieces
        // that must not be requested.
        File.WriteAllText(Path.Combine(_world.Folder, GameInit.PermissionFile), "per\r\n.A;;p\ner.\\nB;");
        _world.Host.Preferences!.SetInt(GameInit.PrivacyKey, 1);

        _world.Add<GameInit>(ShellWorld.BootObject);
        RunUntilBooted();

        Assert.Equal(asked, _permissions.Requested);
        Assert.Contains("Request permission:per.A;;per.B;", _world.Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_a_permission_list_the_boot_goes_on_asking_for_nothing()
    {
        _world.Host.Preferences!.SetInt(GameInit.PrivacyKey, 1);

        _world.Add<GameInit>(ShellWorld.BootObject);
        RunUntilBooted();

        Assert.Empty(_permissions.Requested);
    }

    [Fact]
    public void The_boot_activates_the_analytics_object_and_starts_both_reporters()
    {
        _world.Host.Preferences!.SetInt(GameInit.PrivacyKey, 1);
        var agent = new Engine.Core.GameObject("EventTrackAgent", _world.Host.World);
        agent.SetActive(false);
        var init = _world.Add<GameInit>(ShellWorld.BootObject);
        // Assigned before the first frame, so the boot already finds the object when it starts its
        // reporters.
        init.EventTrackAgent = agent;

        RunUntilBooted();

        Assert.True(agent.ActiveSelf);
        // The list is compared in order, so registering the reporters the other way round fails.
        Assert.Equal(["U8Report", "TAReport"], DataReportManager.Instance.mReportList.Select(r => r.Name));
        Assert.NotNull(DataReportManager.Instance.GetReporter("TAReport")!.BaseReportDataFunc);
    }

    /// <summary>
    /// Frames 1 to 5 pass before the first resize, which is noticed at frame 30. The second resize
    /// comes after frame 45 and is noticed at frame 60; the run ends at 75, before another check.
    /// </summary>
    [Fact]
    public void A_resolution_change_is_seen_on_every_thirtieth_frame_only()
    {
        var changes = new List<long>();
        Callback onChange = () => changes.Add(_world.Host.Time.FrameCount);
        Messenger.AddListener(MessengerKeyDefine.Key_ResolutionChange, onChange);
        try
        {
            _world.Add<GameInit>(ShellWorld.BootObject);
            _world.Clock.RunFrames(5);
            _world.Host.Screen.Resize(1080, 2400);
            _world.Clock.RunFrames(40);
            _world.Host.Screen.Resize(1080, 1920);
            _world.Clock.RunFrames(30);
        }
        finally
        {
            // The messenger is static, so the listener would otherwise keep recording in other
            // tests.
            Messenger.RemoveListener(MessengerKeyDefine.Key_ResolutionChange, onChange);
        }

        Assert.Equal([30L, 60L], changes);
        Assert.Contains("Resolution change from 1080x2400 to 1080x1920", _world.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_first_source_with_a_text_wins_and_a_non_text_reads_empty()
    {
        // Only a non-empty text counts as a value: the first source keeps its Url, while its empty
        // BakUrl and numeric Permission leave room for the second source.
        EditionConfig.InitConfigs(Json("""{"version":1,"Url":"https://a.example","BakUrl":"","Permission":7}"""));
        EditionConfig.InitConfigs(Json("""{"Url":"https://edition.example","BakUrl":"https://bak.example","Permission":"https://p.example"}"""));

        Assert.Equal("https://a.example", EditionConfig.ServerLstUrl);
        Assert.Equal("https://bak.example", EditionConfig.ServerLstBakeUrl);
        Assert.Equal("https://p.example", EditionConfig.PermissionUrl);
        Assert.Equal("", EditionConfig.GetJsonString(Json("""{"Url":12}"""), "Url"));
    }

    [Theory]
    [InlineData(EditionType.Localhost, "Edition/LocalHost")]
    [InlineData(EditionType.Test998, "Edition/Test998")]
    [InlineData(EditionType.LAN, "Edition/LAN")]
    public void Each_edition_reads_its_named_resource(EditionType type, string path)
    {
        // The file is named after the expected path, not the enum member: Localhost must look for
        // LocalHost, which matters on a case-sensitive file system.
        BuiltinResourceHolder.Resources = Editions(path.Split('/')[1], """{"Url":"https://e.example"}""");

        EditionConfig.ReadEditionInfo(type);

        Assert.Equal("https://e.example", EditionConfig.ServerLstUrl);
    }

    [Fact]
    public void Store_review_mode_reads_the_review_edition()
    {
        var init = _world.Add<GameInit>(ShellWorld.BootObject);
        // No other edition exists in these resources, so reading any but TiShen would throw.
        BuiltinResourceHolder.Resources = Editions("TiShen", """{"Url":"https://review.example"}""");

        // The switch changes what EditionType returns, so it has to come before the read.
        init.SetTiShenState(true);
        EditionConfig.ReadEditionInfo(init.EditionType);

        Assert.True(init.IOSForbidden);
        Assert.Equal("https://review.example", EditionConfig.ServerLstUrl);
    }

    [Fact]
    public void The_parts_below_the_shell_read_the_boot_settings_as_they_stand_each_time_they_read()
    {
        var init = _world.Add<GameInit>(ShellWorld.BootObject);
        init.ChannelCode = "c7";
        init.ChannelName = "Seven";
        init.ProtocolVersion = 7;
        init.NetClientType = NetClientType.WebSocket;
        init.TrustedGameServers = ["gs.example"];
        init.forceMultiPlayer = true;
        // Read before the switch below: this value must keep the old settings, while a new read
        // afterwards shows IOSForbidden as true.
        var before = ShellAccess.Boot!.Settings;

        init.SetTiShenState(true);

        Assert.Equal(
            new BootSettings
            {
                ChannelCode = "c7",
                ChannelName = "Seven",
                ProtocolVersion = 7,
                NetClientType = NetClientType.WebSocket,
                TrustedGameServers = init.TrustedGameServers,
                forceMultiPlayer = true,
            },
            before);
        Assert.True(ShellAccess.Boot.Settings!.IOSForbidden);
        Assert.Same(init, ShellAccess.Boot.Behaviour);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("[1]", "is not a JSON object")]
    [InlineData("{oops", "is not a JSON object")]
    public void A_missing_or_broken_edition_fails_naming_it_and_changes_nothing(string? content, string reason)
    {
        // For the null row a folder with some other edition is supplied, so the resources exist
        // and just LAN is missing.
        BuiltinResourceHolder.Resources = content is null ? Editions("Other", "{}") : Editions("LAN", content);

        var error = Assert.Throws<InvalidDataException>(() => EditionConfig.ReadEditionInfo(EditionType.LAN));

        Assert.Contains("Edition/LAN", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // Still null as after the constructor's reset, so a failed read leaves no partial values.
        Assert.Null(EditionConfig.ServerLstUrl);
    }

    [Fact]
    public void The_packaged_editions_are_json_objects()
    {
        // Uses the repository's own content folder, so a packaged edition that is missing or
        // malformed throws in the reads below.
        BuiltinResourceHolder.Resources = new BuiltinResources(Path.Combine(Repository.Root, "content"));

        EditionConfig.ReadEditionInfo(EditionType.LAN);
        EditionConfig.ReadEditionInfo(EditionType.Localhost);

        Assert.False(string.IsNullOrEmpty(EditionConfig.ServerLstUrl));
    }

    /// <summary>
    /// A quoted 1.0 is valid JSON but a string, so the refusal concerns the kind of value, not the
    /// syntax.
    /// </summary>
    [Fact]
    public void A_version_file_that_is_not_an_object_is_refused_naming_it() =>
        Assert.Contains("version.json", Assert.Throws<InvalidDataException>(() =>
            EditionConfig.ParseObject(Encoding.UTF8.GetBytes("\"1.0\""), "version.json")).Message, StringComparison.Ordinal);

    /// <summary>
    /// Any casing is accepted on the way in, and the way back gives lowercase: ZEDEV becomes ZeDev
    /// and then zedev.
    /// </summary>
    [Theory]
    [InlineData("ZEDEV", SdkType.ZeDev)]
    [InlineData("u8", SdkType.U8)]
    [InlineData("Kadrin", SdkType.Kadrin)]
    public void Sdk_names_convert_both_ways_without_regard_to_case(string name, SdkType type)
    {
        Assert.Equal(type, SdkTypeConvertor.ToType(name));
        Assert.Equal(name.ToLowerInvariant(), SdkTypeConvertor.ToName(type));
    }

    [Fact]
    public void Unknown_sdk_and_edition_values_fail_clearly()
    {
        Assert.Equal("name", Assert.Throws<ArgumentOutOfRangeException>(() => SdkTypeConvertor.ToType("steam")).ParamName);
        // Casting 9 or 7 gives an enum value without a member; the converters must throw rather
        // than return a name for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => SdkTypeConvertor.ToName((SdkType)9));
        Assert.Throws<ArgumentOutOfRangeException>(() => EditionTypeConvertor.ToName((EditionType)7));
    }

    [Fact]
    public void The_third_transport_has_the_value_two()
    {
        // Pins the numbers themselves, so reordering the members without explicit values fails
        // here.
        Assert.Equal(0, (int)NetClientType.Default);
        Assert.Equal(1, (int)NetClientType.WebSocket);
        Assert.Equal(2, (int)NetClientType.PlatformSocket);
    }

    private static JsonObject Json(string text) => EditionConfig.ParseObject(Encoding.UTF8.GetBytes(text), "test");

    /// <summary>
    /// Writes one edition file and returns resources rooted at the folder above the edition folder.
    /// The root carries the edition's name, so different names used in one test do not see each
    /// other's files.
    /// </summary>
    private BuiltinResources Editions(string name, string content)
    {
        var folder = Path.Combine(_world.Folder, "content-" + name, BuiltinResources.EditionFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".json"), content);
        return new BuiltinResources(Path.GetDirectoryName(folder)!);
    }

    /// <summary>
    /// Grants at most the one permission that equals Granted, and a request is noted without being
    /// granted, so the list shows precisely what the boot asked for.
    /// </summary>
    private sealed class RecordingPermissions : IRuntimePermissions
    {
        public string Granted { get; set; } = "";

        public List<string> Requested { get; } = [];

        public bool IsGranted(string permission) => permission == Granted;

        public void Request(string permission) => Requested.Add(permission);
    }
}
