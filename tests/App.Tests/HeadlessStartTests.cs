/*
 * Starts the client on the null renderer and checks what stands after the start: paths, boot
 * settings, cameras, font, the first screens drawn, and the local server in its various cases.
 * Each test prepares the world first, since privacy acceptance, server address and port must be
 * settled before Start is called. Start alone is enough to look at the boot objects; whatever
 * needs frames to happen is driven by RunUntil or the manual clock. The renderer records its draw
 * calls, which lets the tests examine a screen without a window.
 */
using System.Net.Sockets;
using System.Text;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Resources;
using Client.Shell.Boot;
using Client.Ui;
using Engine.Diagnostics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The App's own start on the null renderer: the local server, the boot objects and the road to the login window.</summary>
public sealed class HeadlessStartTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, and not yet started, so that a test can first change its content,
    /// addresses or privacy state. Dispose also cleans up after a start that failed.
    /// </summary>
    private readonly AppWorld _world = new();

    [Fact]
    public void The_first_run_of_an_accepted_user_reaches_the_login_window_with_the_local_server_named()
    {
        _world.AcceptPrivacy();
        var app = _world.Start();

        Assert.NotNull(app.LocalServer);
        Assert.Equal(_world.Port, app.LocalServer.HttpPort);
        Assert.Contains($"local test server at 127.0.0.1:{_world.Port}", _world.Lines(LogLevel.Info));
        Assert.Contains($"local test server at 127.0.0.1:{_world.Port}", app.WindowTitle, StringComparison.Ordinal);
        Assert.IsType<NullRenderer>(app.Host.Renderer);
        Assert.Equal(_world.Paths.PersistentDataFolder, ResourcePath.PersistentDataPath);
        Assert.Equal(_world.Paths.ContentFolder, ResourcePath.StreamingAssetsPath);
        Assert.Equal(_world.Paths.PersistentDataFolder, Client.Core.Utils.Utils.PersistentDataPath);
        Assert.Contains("127.0.0.1", app.Boot.TrustedGameServers);

        // Both conditions are needed: the login state alone does not show that its window has
        // opened.
        _world.RunUntil(() => _world.State == GameStateType.Login && UIManager.Instance.IsOpened("UILogin"), "the login window");

        Assert.All([nameof(GameInit), nameof(UILuaAgent), "Camera"], type => Assert.NotNull(GameObjectPool.Instance?.Templates.Registry.Find(type)));
    }

    /// <summary>
    /// Pins the values that the boot template brings in, compared as one tuple so that a failure
    /// shows them all at once.
    /// </summary>
    [Fact]
    public void The_boot_template_carries_the_sample_builds_settings()
    {
        var boot = _world.Start().Boot;

        Assert.Equal(
            (SdkType.ZeDev, EditionType.Localhost, "ze_internal", "NoPlatform", "1.1.0", 10000, NetClientType.Default),
            (boot.SdkType, boot.EditionType, boot.ChannelCode, boot.ChannelName, boot.Version, boot.ProtocolVersion, boot.NetClientType));
        Assert.False(boot.UseLocalResource || boot.UseSubPackage || boot.ShowUICol);
        Assert.NotNull(boot.UIRoot);
        Assert.NotNull(boot.Font);
        Assert.NotNull(boot.UICamera);
        Assert.NotNull(boot.MainCamera);
        Assert.NotNull(boot.Updater);
        Assert.Same(boot.UIRoot, boot.GameObject.GetComponentInChildren<UILoading>()?.Transform.Parent);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_child_of_the_persistent_camera_rig_and_the_window_manager_has_the_UI_camera()
    {
        var app = _world.Start();
        var boot = app.Boot;
        var rig = Client.Presentation.CameraProxy.Instance;

        Assert.NotNull(rig);
        Assert.Same(boot.MainCamera, Engine.Rendering.Camera.Main);
        Assert.Same(rig.Transform, boot.MainCamera!.Transform.Parent);
        Assert.Same(rig.Camera, boot.MainCamera.GameObject);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -10), boot.MainCamera.Transform.LocalPosition);
        // The rig's root must be persistent, or the main camera under it would go away with the
        // scene it was made in.
        Assert.True(app.Host.World.IsPersistent(rig.Transform.Root.GameObject));
        Assert.Same(boot.UICamera, UIManager.Instance.UICamera);
    }

    [Fact]
    public void The_default_font_is_given_the_characters_of_the_built_in_font_list()
    {
        var app = _world.Start();
        var expand = File.ReadAllText(_world.ContentFile("builtin/font/fontexpand.txt"));

        var font = Assert.IsType<FontAsset>(UIManager.Instance.Font);
        Assert.Same(app.Boot.Font, font);
        // The font must have been asked for every listed character and may have been asked for
        // more. Runes are counted instead of chars so that a character made of two surrogates
        // stays one entry; white space is left out as it needs no glyph.
        Assert.Superset(expand.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r)).Select(r => r.Value).ToHashSet(), font.RequestedCharacters.ToHashSet());
    }

    [Fact]
    public void The_boot_screen_draws_its_text_in_the_packaged_font()
    {
        var renderer = new NullRenderer();
        _world.AcceptPrivacy();
        _world.Start(renderer);

        _world.Clock.RunFrames(3);

        // Unicode's main block of Chinese characters begins at 0x4E00, so text in Latin letters
        // alone would not satisfy this.
        Assert.Contains(renderer.Calls, c => c.Kind == DrawKind.Text && c.Label!.Any(ch => ch >= 0x4E00));
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception
            && (e.Message.Contains("GameInit", StringComparison.Ordinal) || e.Message.Contains("template", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Leaves out AcceptPrivacy on purpose. The state is still null after five frames, which shows
    /// that the boot is held before the first game state and not merely slow to reach the login.
    /// </summary>
    [Fact]
    public void Without_the_privacy_acceptance_the_loading_screen_shows_the_notice_and_the_boot_waits()
    {
        var app = _world.Start();

        _world.Clock.RunFrames(5);

        var loading = app.Boot.GameObject.GetComponentInChildren<UILoading>()!;
        Assert.True(loading.PrivacyNotice!.ActiveSelf);
        Assert.Null(_world.State);
    }

    [Fact]
    public void A_frame_of_the_notice_screen_draws_each_widget_once_and_begins_no_view_without_draws()
    {
        var renderer = new NullRenderer();
        _world.Start(renderer);

        _world.Clock.RunFrames(5);

        Assert.True(renderer.Calls.Count > 1);
        // Calls with the same label, position and rectangle count as one widget, so a group of two
        // means that the widget was drawn twice. The count goes into the text to make the failure
        // readable.
        var repeated = renderer.Calls.GroupBy(c => (c.What, c.Position, c.Rect)).Where(g => g.Count() > 1).Select(g => $"{g.Key.What} x{g.Count()}");
        Assert.Empty(repeated);
        Assert.Single(renderer.Calls.Select(c => c.View).Distinct());

        // A view drawing over the world's (clearing depth only) is begun only for something to draw.
        var drawing = renderer.Calls.Select(c => c.View).ToHashSet();
        // Only views that clear nothing but depth are held to this; a view that also clears colour
        // has an effect even without draws.
        Assert.All(Enumerable.Range(0, renderer.Views.Count).Where(v => renderer.Views[v].Clear == ClearMode.DepthOnly), v => Assert.Contains(v, drawing));
    }

    [Fact]
    public void A_busy_port_stops_the_start_naming_the_port()
    {
        // Takes the port before the app starts. Moving to another port is switched off in the call
        // below, so the start has no way round and must report the port.
        using var holder = new TcpListener(System.Net.IPAddress.Loopback, _world.Port);
        holder.Start();

        var error = Assert.Throws<AppStartException>(() => _world.Start(anotherPortWhenBusy: false));

        Assert.Contains($"127.0.0.1:{_world.Port}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_port_held_by_a_running_local_test_server_is_used_instead_of_stopping()
    {
        // A real local server, set up from the same content, account and port as the world, holds
        // the port this time, in place of a bare listener that would not answer as one.
        await using var running = await LocalServer.LocalPeers.StartAsync(new LocalServer.LocalPeersOptions
        {
            Constants = PackagedSettings.Read(_world.Paths.ContentFolder).WireCipherConstants,
            PackedFolder = _world.Paths.ContentFolder,
            Account = _world.Account,
            HttpPort = _world.Port,
        });

        var app = _world.Start(anotherPortWhenBusy: false);

        Assert.Null(app.LocalServer);
        Assert.Contains(_world.Lines(LogLevel.Info), l => l.StartsWith($"local test server at 127.0.0.1:{_world.Port} already runs", StringComparison.Ordinal));
        // The server still answers after the client's start, so it was joined and neither stopped
        // nor replaced.
        Assert.True(await LocalServer.LocalPeers.AnswerAtAsync(_world.Port, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_build_naming_another_host_never_starts_the_local_server()
    {
        // The address has to be changed before the start, where it decides whether a local server
        // is wanted at all.
        _world.NameAddresses("https://game.example.com");

        var app = _world.Start();

        Assert.Null(app.LocalServer);
        Assert.Equal(ClientApp.ApplicationName, app.WindowTitle);
        Assert.DoesNotContain(_world.Lines(LogLevel.Info), line => line.Contains("local test server", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_stops_the_local_server()
    {
        _world.Start();

        // Only the app is disposed here, so the refused connection is owed to the app's own
        // shutdown and not to the world's clean-up, which follows later in Dispose.
        _world.App!.Dispose();

        using var client = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, _world.Port));
    }

    [Fact]
    public void The_engines_pause_and_resume_reach_the_messenger()
    {
        var app = _world.Start();
        var heard = new List<string>();
        // Kept in variables so that the very same delegates can be removed again at the end.
        Callback pause = () => heard.Add(MessengerKeyDefine.Key_PlatformPause);
        Callback resume = () => heard.Add(MessengerKeyDefine.Key_PlatformResume);
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformPause, pause);
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformResume, resume);
        try
        {
            app.Host.SetPaused(true);
            app.Host.SetPaused(false);
        }
        finally
        {
            // The messenger is static and outlives the test, so listeners left in it would be
            // called in later tests; finally removes them even when a pause or resume throws.
            Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformPause, pause);
            Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformResume, resume);
        }

        Assert.Equal([MessengerKeyDefine.Key_PlatformPause, MessengerKeyDefine.Key_PlatformResume], heard);
    }

    public void Dispose() => _world.Dispose();
}
