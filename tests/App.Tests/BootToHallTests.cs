/*
 * Boots the client in an AppWorld, takes it to a chosen game state, and then reads the log, the
 * client's singletons and the local server's request records to see how it got there. A world is
 * given its options, has the privacy notice accepted beforehand, clicked, or carried over from an
 * earlier run, and is then taken on by BootTo. AssertOnlyTablesWithoutReadersFailed is the shared
 * log check, which ChatAssetsTests calls as well.
 */
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Social;
using Client.Ui;
using Engine.Diagnostics;
using LocalServer;
using LocalServer.Roles;

namespace App.Tests;

/// <summary>
/// The App's own start on the null renderer and the manual clock, played as a player would from the boot screen to
/// the hall against the local test server it starts.
/// </summary>
public sealed class BootToHallTests
{
    /// <summary>Built-in tables whose readers come with later parts of the client: each logs its failure and the boot goes on.</summary>
    public static readonly string[] TablesWithoutReaders =
    [
    ];

    [Fact]
    public void The_second_development_account_reaches_the_hall_with_its_own_role()
    {
        using var world = new AppWorld(new AppWorldOptions { Account = 2 });
        world.AcceptPrivacy();

        world.BootTo(GameStateType.Hall);

        // The expected account is read from the world's own settings file, so the test follows a
        // change to the second account without an edit.
        var second = Engine.Platform.AppModule.DesktopAppModuleSettings.Load(world.ContentFile(ClientApp.AppModuleSettingsFile)).SecondAccount!;
        var server = world.App!.LocalServer!;
        // Comparing with a one-element list also fails when the client signs in twice.
        Assert.Equal([new SignIn(second.Uid, second.Token, SdkTypeConvertor.ZeDev)], server.Gateway.SignIns);
        var role = Assert.Single(GameClient.Instance!.Login.RolesList);
        Assert.Equal((GameServerRole.SecondRoleId, GameServerRole.SecondRoleName), (role.RoleId, role.roleName));
        Assert.Equal(GameServerRole.SecondRoleId, Client.Player.Player.me.RoleId);
    }

    /// <summary>
    /// The account with a role runs over both transports, the account without one only over the
    /// default. The role flag decides which state, windows and connecting tip are expected below.
    /// </summary>
    [Theory]
    [InlineData(true, NetClientType.Default)]
    [InlineData(false, NetClientType.Default)]
    [InlineData(true, NetClientType.WebSocket)]
    public void The_development_account_reaches_the_hall(bool accountHasRole, NetClientType transport)
    {
        using var world = new AppWorld(new AppWorldOptions { AccountHasRole = accountHasRole, Transport = transport });
        world.AcceptPrivacy();

        world.BootTo(GameStateType.Hall);

        var server = world.App!.LocalServer!;
        var roleState = accountHasRole ? "ChooseRoleState" : "CreateRoleState";
        // The prefix is cut off each matching line, so "Enter GameState HallState" leaves
        // "HallState". The whole sequence is compared, so a skipped, repeated or reordered state
        // fails.
        Assert.Equal(["AutoUpdateState", "LoadConfigState", "InitNetworkingState", "LoadNtModuleState", "LoginState", roleState, "HallState"],
            world.Lines(LogLevel.Info).Where(l => l.StartsWith(GameStateLine, StringComparison.Ordinal)).Select(l => l[GameStateLine.Length..]));
        AssertOnlyTablesWithoutReadersFailed(world);

        // The sensitive-word table came through its reader, without its column-name and type rows.
        Assert.True(TextFilterManager.StringIsInFilter("a bad word"));
        Assert.False(TextFilterManager.StringIsInFilter("Id int"));

        // The hot update fetched the sample patch and the tables read its row.
        Assert.Contains(server.Http.Requests, r => r.Path == "/patch/2/settings.abpack");
        // Lua counts from 1, so [2] is the second value of the row with key '3'. The [0] outside
        // the script is C# and takes the first value the script returned.
        Assert.Equal("patched", LuaScriptMgr.Instance!.DoString("return ConfigTables.sample['3'][2]")![0]);

        // The start-up's loads and the module's answer.
        Assert.NotNull(UIManager.CommonAtlas);
        Assert.NotNull(UIManager.EmoticonsAtals);
        Assert.True(DynamicAtlasMgr.Instance.IsIconAssetLoadOver);
        Assert.NotNull(ShaderManager.Find("Unlit/Transparent Colored"));
        Assert.True(GameClient.Instance!.isNtModuleLoaded);
        Assert.Contains(world.Lines(LogLevel.Info), l => l.StartsWith("NtModuleLoaded:", StringComparison.Ordinal));

        // Signed in through the app module, the server list and the gateway; the role attached to the game server.
        var account = world.Account;
        Assert.Equal([new SignIn(account.Uid, account.Token, SdkTypeConvertor.ZeDev)], server.Gateway.SignIns);
        Assert.Contains(server.Http.Requests, r => r.Path.StartsWith("/main/client/servers/", StringComparison.Ordinal));
        Assert.Equal(transport == NetClientType.WebSocket ? LocalPeerTransport.WebSocket : LocalPeerTransport.Tcp, server.Transport);
        // Exactly one attach: a reconnect on the way to the hall would raise the count and fail
        // here.
        Assert.Equal(1, server.GameServer.Attaches);
        var role = Assert.Single(GameClient.Instance!.Login.RolesList);
        Assert.False(string.IsNullOrEmpty(role.roleName));
        // The order comes from RoadWindows and not from the order of opening, so this checks which
        // windows appeared, not when. UIRoleList is in that list but in neither expectation, so
        // the test fails if the role list ever opens.
        Assert.Equal(accountHasRole ? ["UILogin", "UIMain", "UIDungeon"] : ["UILogin", "UICreateRole", "UIMain", "UIDungeon"],
            RoadWindows.Where(world.WindowsSeen.Contains));

        // The only role is chosen on entry, under the connecting tip.
        Assert.Equal(accountHasRole, world.TipsSeen.Contains("ChooseRole: " + StringsMgr.GetString("G_Connecting")));

        // The hall holds the peer's record, and the hall's attach end ended the login.
        var me = Client.Player.Player.me;
        Assert.Equal((GameServerRole.RoleId, GameServerRole.RoleName, 4, 1), (me.RoleId, me.RoleName, me.Level, me.WardrobeId));
        Assert.Equal((10L, 1200L, 5L), (me.PlayerAttribute.GetPlayerMagicAttributeValueById(1), me.BattlePoint, me.mTaskValue.GetTaskValue(1, 1)));
        Assert.True(me.Wardrobe.IsActive(0, GameServerRole.WardrobeClothes));
        Assert.True(GameClient.Instance!.IsLoginEnd);
    }

    /// <summary>
    /// The names are taken from the active buttons only, while the role tab is then picked by its
    /// index in the full list. An inactive button placed ahead of it would shift that index.
    /// </summary>
    [Fact]
    public void The_hall_s_main_window_comes_from_its_packed_template_with_two_tab_buttons_and_the_role_tab_locked()
    {
        using var world = new AppWorld(new AppWorldOptions { AccountHasRole = true });
        world.AcceptPrivacy();

        world.BootTo(GameStateType.Hall);

        var tabs = Assert.IsType<UIMainBaseWindow>(UIManager.Instance.GetUIByName("UIMain")?.BaseWindow);
        Assert.True(tabs.IsInited);
        Assert.Equal(["tab_0_UIMainBag", "tab_1_UIMainRole"], tabs.TabBtns.Where(b => b.GameObject.ActiveSelf).Select(b => b.GameObject.Name));
        Assert.Equal((false, "UIMainBag"), (OpenSystemManager.Instance.IsOpened("UIMainRole"), tabs.CurOpen));

        // Locked and not selected: the lock mark shows, the caption is white and the selected-lock mark is hidden.
        var role = tabs.TabBtns[1];
        Assert.Equal((true, Engine.Rendering.Color.White, false), (role.ExtSpr!.GameObject.ActiveSelf, role.Description!.Color, role.mExtendObj[0].ActiveSelf));
    }

    /// <summary>
    /// The compass has to be both seen on the way and closed by the time the hall is reached, so
    /// WindowsSeen, which remembers, is checked beside WindowOpen, which tells the present state.
    /// </summary>
    [Fact]
    public void With_the_birth_compass_on_an_account_without_a_role_reaches_role_creation_through_the_compass()
    {
        using var world = new AppWorld(new AppWorldOptions { AccountHasRole = false, ShowUICol = true });
        world.AcceptPrivacy();

        world.BootTo(GameStateType.Hall);

        Assert.True(world.App!.Boot.ShowUICol);
        Assert.Contains("UICOL", world.WindowsSeen);
        Assert.Contains("UICreateRole", world.WindowsSeen);
        Assert.False(AppWorld.WindowOpen("UICOL"));
        AssertOnlyTablesWithoutReadersFailed(world);
    }

    /// <summary>
    /// The first world gets no AcceptPrivacy, so the notice really shows and is agreed to by a
    /// click. The second world is built from the first and must find both the consent and the
    /// downloaded patch already there.
    /// </summary>
    [Fact]
    public void A_new_user_agrees_to_the_notice_and_the_next_run_skips_it_and_downloads_nothing()
    {
        using var first = new AppWorld();
        first.Start();
        first.RunUntil(() => Loading(first).PrivacyNotice!.ActiveSelf, "the privacy notice");
        first.Driver().Click(AppWorld.PathOf(Loading(first).PrivacyNotice!.Transform) + "/Agree");
        first.BootTo(GameStateType.Hall);
        // The second world is made while the first is still alive, and only then is the first
        // disposed. Its using declaration disposes it again at the end of the test, so Dispose has
        // to bear two calls.
        using var second = new AppWorld(first);
        first.Dispose();

        second.Start();
        // State is null until a first state is entered. Without the null check the wait would end
        // at once, before the update had run.
        second.RunUntil(() => second.State is not null and not GameStateType.AutoUpdate, "the end of the update");

        Assert.False(Loading(second).PrivacyNotice!.ActiveSelf);
        // This has to come before the boot goes on to the hall, because signing in makes HTTP
        // requests of its own, such as the one for the server list. At this point the patch list
        // is the only request allowed.
        Assert.Equal([PatchRole.ListPath], second.App!.LocalServer!.Http.Requests.Select(r => r.Path));
        second.BootTo(GameStateType.Hall);
    }

    private const string GameStateLine = "Enter GameState ";

    private static readonly string[] RoadWindows = ["UILogin", "UIRoleList", "UICreateRole", "UIMain", "UIDungeon"];

    /// <summary>
    /// Inactive objects are searched too, so the loading window is still found after the boot has
    /// switched it off.
    /// </summary>
    private static UILoading Loading(AppWorld world) => world.App!.Boot.GameObject.GetComponentInChildren<UILoading>(includeInactive: true)!;

    /// <summary>
    /// Walks the log entries of level Error and above and fails on the first that no listed table
    /// explains. While the list is empty, any such entry fails the test.
    /// </summary>
    internal static void AssertOnlyTablesWithoutReadersFailed(AppWorld world)
    {
        var failed = new List<string>();
        foreach (var entry in world.Log.Entries.Where(e => e.Level >= LogLevel.Error))
        {
            // A table may log two lines, "load x failed!" and the NotSupportedException naming it,
            // and both are accepted. An entry above Error matches neither, since the level must be
            // exactly Error.
            var table = TablesWithoutReaders.FirstOrDefault(t => entry.Level == LogLevel.Error
                && (entry.Message == $"load {t} failed!" || entry.Message.StartsWith($"System.NotSupportedException: table \"{t}\" is read by ", StringComparison.Ordinal)));
            Assert.True(table is not null, $"an error line beyond the tables without readers: {entry.Level} {entry.Message}");
            // Only the "load" line is counted, so a table that logs both lines is added once. A
            // table that fails to load twice is added twice and breaks the comparison below.
            if (entry.Message.StartsWith("load ", StringComparison.Ordinal))
            {
                failed.Add(table);
            }
        }

        // Both sides are sorted, so the order of failures does not matter, but a listed table that
        // did not fail is reported as well.
        Assert.Equal(TablesWithoutReaders.Order(), failed.Order());
    }
}
