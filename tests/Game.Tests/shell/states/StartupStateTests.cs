/*
 * Boots the client on a headless world and checks the road from the boot object through
 * auto-update, configuration, networking and app module to the login screen. A test gets its
 * StartupWorld through the lazy World property, or builds an altered one first, then boots it,
 * scripts the app module's answer and runs frames until a state or message appears. Two messenger
 * listeners record each state entry with its host time and each loading tip, and the assertions
 * read those records beside the world's log. The messenger and the managers are static, so the
 * class belongs to a shared xUnit collection, whose tests do not run in parallel with each other,
 * and Dispose must take the listeners off again.
 */
using Client.DungeonLink;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Net.Connection;
using Client.Resources;
using Client.Shell;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Social;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;

namespace Client.Tests.Shell.States;

/// <summary>The four start-up states from the boot object to the login screen, on the repository's packed content.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class StartupStateTests : IDisposable
{
    /// <summary>
    /// A constant because InlineData attributes accept only compile-time values; the channel theory
    /// expects ch-7 and Seven to be read from it.
    /// </summary>
    private const string Answer = """{"ChannelCode":"ch-7","ChannelName":"Seven"}""";

    private readonly List<(GameStateType State, double Time)> _entries = [];
    private readonly List<string> _tips = [];
    private readonly Callback<int> _onState;
    private readonly Callback<string> _onTip;
    private StartupWorld? _world;

    public StartupStateTests()
    {
        // Kept in a field so that Dispose can remove the same delegate that Start added. It reads
        // _world without a check, which holds because Start assigns the field before it
        // subscribes.
        _onState = state => _entries.Add(((GameStateType)state, _world!.Shell.Host.Time.Elapsed));
        _onTip = _tips.Add;
    }

    /// <summary>
    /// The default world is built on first use. A test that needs altered content must assign
    /// _world before it touches this property, or it runs on the unaltered pack.
    /// </summary>
    private StartupWorld World => _world ??= Start(new StartupWorld());

    public void Dispose()
    {
        // Unsubscribing comes before the world's disposal, so nothing announced during teardown
        // lands in the records, and a later test does not call into this instance.
        Messenger<int>.RemoveListener(GameState.Key_GameStateChange, _onState);
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_LoadingTips, _onTip);
        _world?.Dispose();
    }

    [Fact]
    public void The_states_pass_in_their_fixed_order_to_the_login()
    {
        World.Boot();
        // The answer is scripted before any frame runs and arrives one frame after the module is
        // called. Without it the road would stop in LoadNtModule when the wait for the module runs
        // out.
        World.AnswerStartup(Answer);

        World.RunUntilState(GameStateType.Login);

        var entered = World.Shell.Lines(LogLevel.Info).Where(l => l.StartsWith("Enter GameState ", StringComparison.Ordinal)).ToArray();
        // Only the first four log lines are compared here; the login entry is checked below
        // through the messenger records.
        Assert.Equal(
            ["Enter GameState AutoUpdateState", "Enter GameState LoadConfigState", "Enter GameState InitNetworkingState", "Enter GameState LoadNtModuleState"],
            entered.Take(4));
        Assert.False(World.Shell.Lines(LogLevel.Error).Any(l => l.StartsWith("Change State Error", StringComparison.Ordinal)),
            "a state change failed; logged exceptions: " + string.Join(" | ", World.Shell.Lines(LogLevel.Exception)));
        Assert.Equal([GameStateType.AutoUpdate, GameStateType.LoadConfig, GameStateType.InitNetworking, GameStateType.LoadNtModule, GameStateType.Login],
            _entries.Select(e => e.State));
        // Fatal start-up messages travel over the same key, so this exact list also shows that
        // none was sent, and that the other states on the road gave no tip.
        Assert.Equal([LoadConfigState.LoadingTip, LoadNtModuleState.LoadingTip], _tips);
        Assert.Equal(HeadPortraitMgr.HeadFrameBundle, HeadPortraitMgr.Instance!.HeadFrameRequest!.AssetBundleName);
        // Reaching the login does not mean the head frames have loaded, only that they were
        // requested, so the clock runs on before the flag is asserted.
        World.Shell.Clock.RunUntil(() => HeadPortraitMgr.Instance.IsFrameResLoaded, 600);
        Assert.True(HeadPortraitMgr.Instance.IsFrameResLoaded);
        Assert.Equal(ChatBubbleMgr.BubbleAbName, ChatBubbleMgr.Instance!.BubbleRequest!.AssetBundleName);
        // The expected options carry ze_internal although the scripted answer says ch-7, so this
        // line does not reflect the module's answer.
        Assert.Contains("appOptions: {\"SdkType\":\"zedev\",\"ChannelCode\":\"ze_internal\",\"ChannelName\":\"NoPlatform\",\"UseAppStore\":true}",
            World.Shell.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_object_tree_has_its_names_parents_components_and_persistence()
    {
        World.Boot();
        World.AnswerStartup(Answer);
        World.RunUntilState(GameStateType.Login);
        var world = World.Shell.Host.World;

        (string Path, Type[] Components)[] tree =
        [
            ("GameClient", [typeof(GameClient), typeof(GameTick)]),
            ("GameClient/ResourceLoad", [typeof(AssetBundleManager), typeof(AssetManager), typeof(GameObjectPool)]),
            ("GameClient/ChatManager", [typeof(ChatManager), typeof(HeadPortraitMgr), typeof(ChatBubbleMgr)]),
            ("GameClient/TableMgr", [typeof(TableMgr)]),
            ("GameClient/AudioObjMgr", [typeof(AudioObjManager)]),
            ("GameClient/LuaScriptMgr", [typeof(LuaScriptMgr)]),
            ("GameClient/Networking", [typeof(PwNetAgent), typeof(NetPing), typeof(ReconnectManager)]),
            ("GameClient/DLNetworking", [typeof(GameWorldClient)]),
            ("GameClientDL", [typeof(GameClientDL)]),
        ];
        foreach (var (path, components) in tree)
        {
            var found = world.Find(path) ?? throw new Xunit.Sdk.XunitException(path + " is missing");
            // The comparison is exact and ordered: an extra, missing or reordered component fails.
            // Transform is left out of the comparison.
            Assert.Equal(components, found.Components.Where(c => c is not Transform).Select(c => c.GetType()));
        }

        Assert.Equal(["GameClient/ResourceLoad", "GameClient/ChatManager", "GameClient/TableMgr", "GameClient/AudioObjMgr", "GameClient/LuaScriptMgr",
            "GameClient/Networking", "GameClient/DLNetworking"], world.Find("GameClient")!.Transform.Children.Select(c => "GameClient/" + c.GameObject.Name));
        Assert.True(world.IsPersistent(world.Find("GameClient")!));
        Assert.True(world.IsPersistent(world.Find("GameClientDL")!));
        Assert.Same(PwNetAgent.Instance!.Pinger, world.Find("GameClient/Networking")!.GetComponent<NetPing>());
    }

    [Fact]
    public void The_script_and_settings_bundles_are_registered_before_anything_requests_them()
    {
        var init = World.Boot();
        World.RunUntil(() => init.isInited, "the root set-up");

        var bundles = AssetBundleManager.Instance!;
        Assert.Equal(GameStateType.AutoUpdate, World.State);
        Assert.Null(World.Shell.Host.World.Find("GameClient/" + LoadConfigState.LuaScriptObject));
        // A found entry with a count of 0 means the bundle is registered but nobody holds it yet.
        // The configuration test below sees the settings count at 1 once the tables have been
        // asked for.
        Assert.All(new[] { "sc.abpack", "settings.abpack" }, name => Assert.Equal(0, bundles.FindRef(name)!.RefCount));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_an_update_screen_the_update_state_leaves_at_once_and_with_one_it_stays_its_minimum(bool useSubPackage, bool withScreen)
    {
        World.Boot(init =>
        {
            init.UseLocalResource = true;
            init.UseSubPackage = useSubPackage;
            init.Updater = withScreen ? UpdateScreen() : null;
        });

        World.RunUntilState(GameStateType.LoadConfig);

        // Both times are host time taken at state entry, so the difference is the stay in
        // AutoUpdate. Single also fails the test if either state was entered twice or not at all.
        var stayed = _entries.Single(e => e.State == GameStateType.LoadConfig).Time - _entries.Single(e => e.State == GameStateType.AutoUpdate).Time;
        if (withScreen)
        {
            Assert.True(stayed > AutoUpdateState.MinimumUpdateSeconds, $"left after {stayed} s");
        }
        else
        {
            Assert.True(stayed < 0.5, $"stayed {stayed} s");
        }
    }

    [Fact]
    public void Each_configuration_frame_before_the_scripts_are_ready_asks_for_the_tables_and_only_the_first_request_is_made()
    {
        World.Boot();
        World.RunUntilState(GameStateType.LoadConfig);
        var machine = GameFSM.Instance!;

        // The state is called directly, without advancing the clock, so these are five extra
        // requests on top of any made by the run itself. A count still at 1 afterwards shows that
        // repeats take no further reference.
        for (var i = 0; i < 5; i++)
        {
            machine.CurrentState!.FrameUpdate();
        }

        Assert.False(LuaScriptMgr.Instance!.IsInitialized);
        Assert.Equal(1, AssetBundleManager.Instance!.FindRef("settings.abpack")!.RefCount);
        World.RunUntilState(GameStateType.InitNetworking);
    }

    [Fact]
    public void The_networking_state_changes_on_the_first_tick_and_never_on_a_render_frame()
    {
        World.Boot();
        World.RunUntilState(GameStateType.InitNetworking);
        var machine = GameFSM.Instance!;

        for (var i = 0; i < 5; i++)
        {
            machine.CurrentState!.FrameUpdate();
        }

        Assert.Equal(GameStateType.InitNetworking, World.State);
        // One direct tick is enough and the change is immediate: the state is already LoadNtModule
        // when the call returns, with no frame in between.
        machine.GameUpdate();
        Assert.Equal(GameStateType.LoadNtModule, World.State);
    }

    /// <summary>
    /// A code without a name serves as both, so ch-8 is also the channel name. A name without a
    /// code is dropped: Eight is ignored and both defaults stay. Text that is not JSON, or JSON
    /// that is not an object, keeps the defaults too, and each of these last three cases logs a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(Answer, "ch-7", "Seven", null)]
    [InlineData("""{"ChannelCode":"ch-8"}""", "ch-8", "ch-8", null)]
    [InlineData("""{"ChannelName":"Eight"}""", GameInit.DefaultChannelCode, GameInit.DefaultChannelName, "no \"ChannelCode\"")]
    [InlineData("not json", GameInit.DefaultChannelCode, GameInit.DefaultChannelName, "not JSON")]
    [InlineData("[1]", GameInit.DefaultChannelCode, GameInit.DefaultChannelName, "not a JSON object")]
    public void The_start_up_answer_sets_the_channel_or_keeps_the_default_and_the_boot_goes_on(string answer, string code, string name, string? warning)
    {
        World.Boot();
        World.AnswerStartup(answer);

        World.RunUntilState(GameStateType.Login);

        Assert.Equal((code, name), (GameInit.Instance!.ChannelCode, GameInit.Instance.ChannelName));
        Assert.Equal(SdkTypeConvertor.ZeDev, PwNetAgent.Instance!.SdkId);
        Assert.Contains("NtModuleLoaded:" + answer, World.Shell.Lines(LogLevel.Info));
        // A null warning only skips this check; it does not assert that the log is free of
        // warnings.
        if (warning is not null)
        {
            Assert.Contains(World.Shell.Lines(LogLevel.Warning), l => l.StartsWith("NtModuleLoaded: ", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("StreamingAssets", GameStateType.AutoUpdate, "\"StreamingAssets\"")]
    [InlineData(PackagedSettings.FileName, GameStateType.AutoUpdate, PackagedSettings.FileName)]
    [InlineData("icon1.abpack", GameStateType.LoadConfig, "\"icon1\"")]
    [InlineData("sc.abpack", GameStateType.LoadConfig, "\"sc\"")]
    [InlineData("settings.abpack", GameStateType.LoadConfig, "\"settings\"")]
    [InlineData(null, GameStateType.LoadConfig, "Edition/LocalHost")]
    public void A_wait_that_cannot_end_stops_with_a_message_naming_what_is_missing(string? removed, GameStateType stopsIn, string named)
    {
        // The file is deleted from this world's own copy, so the pack shared by the other tests
        // stays whole. The null case deletes nothing and instead points the built-in resources at
        // a folder without the edition.
        _world = Start(new StartupWorld(removed is null ? null : folder => File.Delete(Path.Combine(folder, removed)), withEdition: removed is not null));
        World.Boot();

        World.RunUntil(() => _tips.Any(t => t.StartsWith("The client cannot start: ", StringComparison.Ordinal)), "a fatal message");
        // The extra 30 frames give a repeated message or a late state change time to show; the
        // assertions below then require exactly one message and the same state.
        World.Shell.Clock.RunFrames(30);

        var fatal = Assert.Single(_tips, t => t.StartsWith("The client cannot start: ", StringComparison.Ordinal));
        Assert.Contains(named, fatal, StringComparison.Ordinal);
        Assert.Contains(fatal, World.Shell.Lines(LogLevel.Error));
        Assert.Equal(stopsIn, World.State);
    }

    [Fact]
    public void A_copy_without_one_table_boots_on_and_names_the_missing_table()
    {
        // The table is removed from the source before packing, so the settings bundle exists but
        // lacks one entry. Unlike a missing bundle, this is logged as an error and does not stop
        // the boot.
        _world = Start(new StartupWorld(alterSource: source => File.Delete(Path.Combine(source, "settings", "midname_2.txt"))));
        World.Boot();
        World.AnswerStartup(Answer);

        World.RunUntilState(GameStateType.Login);

        Assert.Contains("not find config : midname_2", World.Shell.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_silent_app_module_stops_the_start_up_after_its_bounded_wait()
    {
        // No answer is scripted, so the wait can end only by its timeout, shortened here to half a
        // second of host time.
        World.Boot(init => init.NtModuleAnswerTimeout = 0.5f);

        World.RunUntil(() => _tips.Any(t => t.Contains("app module", StringComparison.Ordinal)), "a fatal message");

        Assert.Equal(GameStateType.LoadNtModule, World.State);
        Assert.True(World.Shell.Host.Time.Elapsed - _entries.Single(e => e.State == GameStateType.LoadNtModule).Time >= 0.5);
    }

    /// <summary>
    /// Must run before Boot, or the entry into AutoUpdate would go unrecorded. It sets _world
    /// itself because the state listener needs it.
    /// </summary>
    private StartupWorld Start(StartupWorld world)
    {
        _world = world;
        Messenger<int>.AddListener(GameState.Key_GameStateChange, _onState);
        Messenger<string>.AddListener(MessengerKeyDefine.Key_LoadingTips, _onTip);
        return world;
    }

    /// <summary>
    /// Loads the template straight from the repository's content folder, not from a packed bundle.
    /// The shell's component types must be in the registry before the template is loaded, and the
    /// instance goes into the same engine world as the boot object.
    /// </summary>
    private UIUpdater UpdateScreen()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        ShellTemplateTypes.AddTo(registry);
        return new TemplateLoader(registry, new ContentFolderSource(Repository.Content)).LoadTemplate("ui/boot", "updatescreen")
            .Instantiate(World.Shell.Host.World).GetComponent<UIUpdater>()!;
    }
}
