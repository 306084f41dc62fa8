/*
 * Opens the sample windows from login to the dungeon run and presses their controls through a test
 * driver. The constructor registers the script classes, creates the script world and then builds
 * the UI root, camera and driver; Open loads a window's template, opens it on its script class and
 * runs a frame. Many tests replace script globals with recording fakes, so a press is judged by
 * the text left in Calls or Clicks. Opened windows collect in _open, and Dispose closes those
 * still open before the script world goes.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Shell;
using Client.Shell.LoginRoad;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>
/// The sample windows of the road from the login screen to the hall: their templates, opened under a UI root on the
/// design screen, and their scripts, pressed through the widget kit's test driver.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleRoadWindowsTests : IDisposable
{
    // Stands in for the login data and the server list, recording what the windows ask of them in order.
    private const string Road = """
        Calls = {}
        local function record(name) return function(self, ...) Calls[#Calls + 1] = table.concat({ name, ... }, ' ') end end
        FakeLogin = { RolesList = {} }
        FakeLogin.StartSDKLogin = record('StartSDKLogin')
        FakeLogin.StartLogin = record('StartLogin')
        FakeLogin.SelectRole = record('SelectRole')
        FakeLogin.OnCreateRole = record('OnCreateRole')
        GameLogin = { Instance = FakeLogin }
        ServerLstMgr = { Instance = { RequestServerLst = record('RequestServerLst'), RequestMyServerLst = record('RequestMyServerLst') } }
        local names = { '青云', '明月' }
        local drawn = 0
        PlayerRandName = { Instance = { GetName = function(self, faction) drawn = drawn % #names + 1 return names[drawn] end } }
        """;

    /// <summary>
    /// Each name is the script class and, in lower case, also the folder and the template:
    /// "UILogin" is loaded as "uilogin" from "ui/uilogin".
    /// </summary>
    private static readonly string[] RoadWindows = ["UILogin", "UIRoleList", "UICreateRole", "UIMain", "UIDungeon", "UIFighting", "UIDisaster", "UISettle", "UIRevive", "UIMsgBox"];

    /// <summary>
    /// Given to both the script world and the driver, so that what the driver presses is what the
    /// world reads as input.
    /// </summary>
    private readonly ManualInputSource _input = new();
    private readonly ScriptWorld _world;
    private readonly TemplateLoader _templates = new(Registry(), new ContentFolderSource(Repository.Content));
    private readonly UIRoot _root;
    private readonly UITestDriver _driver;
    private readonly List<UILuaAgent> _open = [];

    public SampleRoadWindowsTests(SampleBundles bundles)
    {
        // These registrations come before the script world is created, so the classes are known by
        // the time its scripts run.
        ShellServices.Register();
        ShellLuaClasses.Register();
        UiLuaClasses.Register();
        ScriptWindowLuaClasses.Register();
        Client.Dungeon.Run.DungeonLuaClasses.Register();
        Client.Presentation.PresentationLuaClasses.Register();
        _world = new ScriptWorld(bundles.Folder, input: _input);
        _ = _world.BootFrames;
        // The expected screen positions below, such as (100, 1460) for the marker, hold for this
        // size only.
        _world.Host.Screen.Resize(720, 1560);
        _root = new GameObject("UIRoot", _world.Host.World).AddComponent<UIRoot>();
        var camera = new GameObject("Camera", _world.Host.World);
        camera.Transform.SetParent(_root.Transform, worldPositionStays: false);
        _driver = new UITestDriver(_world.Clock, _input, camera.AddComponent<UICamera>());
    }

    public void Dispose()
    {
        // A window that a test closed itself has an empty table name and is skipped, so it isn't
        // closed twice. The rest are closed while the script world still exists.
        foreach (var window in _open.Where(w => w.LuaTableName.Length > 0))
        {
            window.CloseWindow();
        }

        _world.Dispose();
    }

    public static TheoryData<string> Windows() => new(RoadWindows);

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_window_opens_on_a_copy_of_its_script_class_and_every_control_can_be_hit(string name)
    {
        var window = Open(name);

        Assert.Equal(name, window.LuaClassName);
        // The name ends in a suffix after the underscore, because a window works on its own copy
        // of the class table and not on the class itself.
        Assert.StartsWith($"CopiedTables.{name}_", window.LuaTableName);
        // Hidden controls are checked too. A missing collider fails just as one with zero width or
        // height does, since the pattern doesn't match null.
        Assert.All(Controls(window.GameObject), control =>
        {
            var collider = control.GetComponent<BoxCollider>();
            Assert.True(collider is { Size.X: > 0, Size.Y: > 0 }, $"{name}/{control.Name} has no area to press");
        });
    }

    [Fact]
    public void Pressing_the_start_button_of_the_login_window_starts_the_sign_in_through_the_app_module()
    {
        var client = new GameObject("client", _world.Host.World).AddComponent<GameClient>();
        try
        {
            Open("UILogin");

            // The second press must change nothing: the log may hold "1.StartSDKLogin" once only.
            // The real scripts run here, not the recording fakes.
            _driver.Click("UIRoot/UILogin/Start");
            _driver.Click("UIRoot/UILogin/Start");

            Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "1.StartSDKLogin");
            Assert.True(_world.Log.Contains(LogLevel.Info, "NtModule login"));
        }
        finally
        {
            // The client is destroyed and a frame run even after a failed assertion, so that it is
            // gone before the script world is disposed.
            EngineObject.Destroy(client.GameObject);
            _world.Clock.RunFrames(1);
        }
    }

    /// <summary>
    /// A sign-in success asks for the server list, a received list asks for the player's own, and
    /// "ready" starts the gateway login. "ready" counts only after the list: in "succ ready list"
    /// it comes too early, so StartLogin is missing. A failed sign-in or a failed list makes the
    /// button work again, which gives the second StartSDKLogin. In the last case the second "ready"
    /// adds nothing, so the login starts once.
    /// </summary>
    [Theory]
    [InlineData("succ", "StartSDKLogin,RequestServerLst")]
    [InlineData("succ list ready", "StartSDKLogin,RequestServerLst,RequestMyServerLst,StartLogin")]
    [InlineData("succ ready list", "StartSDKLogin,RequestServerLst,RequestMyServerLst")]
    [InlineData("succ nolist ready press", "StartSDKLogin,RequestServerLst,StartSDKLogin")]
    [InlineData("fail press succ list ready ready", "StartSDKLogin,StartSDKLogin,RequestServerLst,RequestMyServerLst,StartLogin")]
    public void The_login_window_signs_in_fetches_the_lists_and_starts_the_gateway_login_once_both_are_in(string events, string calls)
    {
        // The fakes replace the globals before the window opens, so its script already meets them
        // on opening.
        _world.Scripts.DoString(Road);
        Open("UILogin");
        // This press accounts for the StartSDKLogin that begins each expected list.
        _driver.Click("UIRoot/UILogin/Start");

        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "succ": Messenger.Broadcast(MessengerKeyDefine.Key_SdkLoginSucc); break;
                case "fail": Messenger.Broadcast(MessengerKeyDefine.Key_SdkLoginFail); break;
                case "list": Messenger<bool>.Broadcast(MessengerKeyDefine.Key_GetSvrLstState, true); break;
                case "nolist": Messenger<bool>.Broadcast(MessengerKeyDefine.Key_GetSvrLstState, false); break;
                case "ready": Messenger.Broadcast(MessengerKeyDefine.Key_SvrLstReady); break;
                case "press": _driver.Click("UIRoot/UILogin/Start"); break;
            }
        }

        Assert.Equal(calls, Calls());
    }

    [Fact]
    public void A_closed_login_window_hears_the_road_no_more()
    {
        _world.Scripts.DoString(Road);
        var window = Open("UILogin");
        _driver.Click("UIRoot/UILogin/Start");
        window.CloseWindow();

        // Were the window still listening, this would add RequestServerLst, as in the first case
        // of the theory above.
        Messenger.Broadcast(MessengerKeyDefine.Key_SdkLoginSucc);

        Assert.Equal("StartSDKLogin", Calls());
    }

    /// <summary>
    /// There are three roles and SelectRole counts from 0, so two steps reach the last role and a
    /// third wraps round to the first.
    /// </summary>
    [Theory]
    [InlineData(0, "SelectRole 0")]
    [InlineData(2, "SelectRole 2")]
    [InlineData(3, "SelectRole 0")]
    public void The_role_list_steps_through_the_roles_and_enters_with_the_one_shown(int steps, string calls)
    {
        // The roles are set after Road has run, because Road creates FakeLogin with an empty list.
        // Only their number matters here.
        _world.Scripts.DoString(Road + " FakeLogin.RolesList = { {}, {}, {} }");
        Open("UIRoleList");

        for (var i = 0; i < steps; i++)
        {
            _driver.Click("UIRoot/UIRoleList/Next");
        }

        _driver.Click("UIRoot/UIRoleList/Enter");
        Assert.Equal(calls, Calls());
    }

    [Fact]
    public void Role_creation_sends_the_drawn_name_and_enters_with_the_created_role_of_the_next_role_list()
    {
        _world.Scripts.DoString(Road);
        Open("UICreateRole");
        // The fake hands out its two names in turn. Opening the window draws the first, so this
        // press draws the second, 明月, which is the name sent below.
        _driver.Click("UIRoot/UICreateRole/RandomName");
        _driver.Click("UIRoot/UICreateRole/Create");
        // A second press must not send a second request; only one OnCreateRole is expected.
        _driver.Click("UIRoot/UICreateRole/Create");
        // The list is still empty here, so the window has no role to enter with and goes on
        // waiting.
        Messenger.Broadcast(MessengerKeyDefine.Key_RoleListReceived);
        var beforeTheRole = Calls();

        // The created role is second in the list, which SelectRole counts as 1. Matching by name
        // matters: taking the first role would send 0.
        _world.Scripts.DoString("FakeLogin.RolesList = { { roleName = '青云' }, { roleName = '明月' } }");
        Messenger.Broadcast(MessengerKeyDefine.Key_RoleListReceived);
        // The repeated message must not select the role again.
        Messenger.Broadcast(MessengerKeyDefine.Key_RoleListReceived);

        // The trailing space is there because the last argument is an empty text, which the
        // recorder still joins with a space.
        Assert.Equal("OnCreateRole 明月 1 1 0 0 1 ", beforeTheRole);
        Assert.Equal(beforeTheRole + ",SelectRole 1", Calls());
    }

    [Fact]
    public void The_main_window_s_marker_lies_at_its_known_place_on_the_design_screen()
    {
        Open("UIMain");

        var marker = _driver.ScreenOf("UIRoot/UIMain/Marker");

        // The marker lies 100 from the left edge, and its 1460 is 100 short of the screen height
        // of 1560.
        Assert.Equal(new Vector2(100, 1460), marker);
    }

    [Fact]
    public void The_dungeon_window_s_entry_button_lies_at_its_known_place_on_the_design_screen()
    {
        Open("UIDungeon");

        // 360 is half the screen width, so the button is centred horizontally.
        Assert.Equal(new Vector2(360, 700), _driver.ScreenOf("UIRoot/UIDungeon/Enter"));
    }

    // The entry plays the sample alone; the team button only asks the game server, whose match starts the run.
    [Theory]
    [InlineData("Enter", "Enter 1")]
    [InlineData("Team", "AskMatch 2")]
    public void The_dungeon_window_s_buttons_start_the_sample_alone_or_ask_for_a_party(string button, string calls)
    {
        // Both globals are faked in every case, so the one expected call also shows that the
        // button didn't reach the other.
        _world.Scripts.DoString("""
            Calls = {}
            SampleDungeon = { Enter = function(id) Calls[#Calls + 1] = 'Enter ' .. id return true end }
            Team = { AskMatch = function(id) Calls[#Calls + 1] = 'AskMatch ' .. id end }
            """);
        Open("UIDungeon");

        _driver.Click($"UIRoot/UIDungeon/{button}");

        Assert.Equal(calls, Calls());
    }

    [Fact]
    public void The_main_window_template_carries_its_two_tab_buttons_and_marks_the_role_tab_locked()
    {
        byte[] Sample(string table) => File.ReadAllBytes(Path.Combine(Repository.Content, "settings", table + ".txt"));
        // The window, tab and system tables go in before the window opens, because Init builds the
        // tabs from them.
        UIManager.Instance.OnConfigLoad("systemopen", Sample("systemopen"));
        UIManager.Instance.OnConfigLoad("systemtab", Sample("systemtab"));
        OpenSystemManager.Instance.LoadOpenSystemData("OpenSystem", Sample("opensystem"));
        var window = Open("UIMain");
        var tabs = Assert.IsType<UIMainBaseWindow>(window.BaseWindow);

        // The player has the main window (system 1) but not yet the level the role tab (system 2) asks.
        WindowTableKit.Unlock(1);
        // The unlocked values are shared beyond this test, so they are cleared even if Init
        // throws.
        try
        {
            tabs.Init(UIManager.Instance.GetOrAddUIInfo("UIMain")!);
        }
        finally
        {
            WindowTableKit.Unlock();
        }

        // A tab button is named from its position and its window, as in "tab_0_UIMainBag".
        Assert.Equal(["tab_0_UIMainBag", "tab_1_UIMainRole"], tabs.TabBtns.Select(b => b.GameObject.Name));
        Assert.Equal(["背包", "角色"], tabs.TabBtns.Select(b => b.Description!.Text));
        // The marks are those Init set while system 1 was unlocked; locking it again in the
        // finally block has not changed them.
        Assert.Equal([false, true], tabs.TabBtns.Select(b => b.ExtSpr!.GameObject.ActiveSelf));
        tabs.DeInit();
    }

    [Fact]
    public void The_scripts_window_manager_lets_every_window_open_until_the_scripts_veto_one()
    {
        var manager = UIManager.Instance;
        // The answers are collected first and compared at the end, so the veto is lifted again
        // before an assertion can stop the test.
        var before = (manager.CanOpenUI("UIMain"), manager.CanOpenUI("UIDungeon"));

        _world.Scripts.DoString("UIManager:Veto('UIMain', true)");
        var vetoed = (manager.CanOpenUI("UIMain"), manager.CanOpenUI("UIDungeon"));
        _world.Scripts.DoString("UIManager:Veto('UIMain', false)");

        Assert.Equal((true, true), before);
        Assert.Equal((false, true), vetoed);
        Assert.True(manager.CanOpenUI("UIMain"));
    }

    [Fact]
    public void A_server_call_reaches_the_handler_it_names_and_any_other_call_is_logged_and_dropped()
    {
        // The first element of a server call names the handler and the rest become its arguments,
        // so 'x' and 7 arrive as a and b and give "x/7".
        _world.Scripts.DoString("function ClientEvent.Handlers.Echo(a, b) Echoed = a .. '/' .. tostring(b) end");

        // All three calls run in one chunk. An unknown name and a value that isn't a table must
        // each end in a warning, not in a script error that would stop the chunk.
        _world.Scripts.DoString("ClientEvent:OnServerRpc({ 'Echo', 'x', 7 }) ClientEvent:OnServerRpc({ 'Nobody' }) ClientEvent:OnServerRpc(12)");

        Assert.Equal("x/7", _world.Lua<string>("Echoed"));
        Assert.True(_world.Log.Contains(LogLevel.Warning, "ClientEvent.OnServerRpc: no handler Nobody"));
        Assert.True(_world.Log.Contains(LogLevel.Warning, "ClientEvent.OnServerRpc: a call without a handler name"));
    }

    // A press changes no run state itself: it hands the room's game component a UI action for the next local frame.
    [Theory]
    [InlineData("UIFighting", "Heal", "4 3")]
    [InlineData("UIRevive", "Revive", "6")]
    [InlineData("UIRevive", "GiveUp", "100")]
    public void A_run_window_s_button_hands_its_click_to_the_next_local_frame_as_a_ui_action(string name, string button, string action)
    {
        // The fake writes the code alone when a click passes no data, as in "6", and otherwise the
        // code followed by the data, as in "4 3".
        _world.Scripts.DoString("""
            Clicks = {}
            RoomCtx = { GameDL = { AddLocalUIAction = function(self, code, data)
              Clicks[#Clicks + 1] = data == nil and tostring(code) or (code .. ' ' .. tostring(data)) end } }
            """);
        Open(name);

        _driver.Click($"UIRoot/{name}/{button}");

        // Unpacking turns each recorded click into one returned value, and no result at all counts
        // as an empty list. Comparing with a single element proves that the press was handed over
        // once.
        Assert.Equal([action], ((object[]?)_world.Scripts.DoString("return table.unpack(Clicks)") ?? []).Select(c => (string)c));
    }

    // The box may show over the revive offer: each click reaches the button under it and no other.
    [Theory]
    [InlineData("UIRevive", "Revive", "action 6")]
    [InlineData("UIRevive", "GiveUp", "action 100")]
    [InlineData("UIMsgBox", "Ok", "answer True")]
    [InlineData("UIMsgBox", "Cancel", "answer False")]
    public void With_the_message_box_over_the_revive_offer_a_click_answers_the_button_under_it(string name, string button, string heard)
    {
        // This fake leaves the data out, because only which button was reached matters here.
        _world.Scripts.DoString("""
            Clicks = {}
            RoomCtx = { GameDL = { AddLocalUIAction = function(self, code) Clicks[#Clicks + 1] = 'action ' .. code end } }
            """);
        var answers = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block. The
        // bool prints as "True" or "False", which is the spelling the cases expect.
        Callback<bool> answer = ok => answers.Add("answer " + ok);
        UIManager.AddMessageBoxListener("Answer_Box", answer);
        try
        {
            // The revive window is opened first, so that the box comes to lie over it.
            Open("UIRevive");
            Open("UIMsgBox");
            UIManager.ShowMessageBox("box?", "Answer_Box", 2, "OK", "Cancel", "Title");

            // The box's buttons show with it and take their places in the next frame.
            _world.Clock.RunFrames(1);

            _driver.Click($"UIRoot/{name}/{button}");

            var clicks = ((object[]?)_world.Scripts.DoString("return table.unpack(Clicks)") ?? []).Select(c => (string)c);
            // Clicks on the revive window and answers from the box are joined into one list. A
            // single expected element therefore also shows that the other window heard nothing.
            Assert.Equal([heard], clicks.Concat(answers));
        }
        finally
        {
            UIManager.RemoveMessageBoxListener("Answer_Box", answer);
        }
    }

    // The box window is open from the start on: idle, its buttons would lie over the hall's stick and take its presses.
    [Fact]
    public void The_message_box_shows_its_face_and_buttons_only_while_a_box_waits()
    {
        var window = Open("UIMsgBox");
        // Reads the switches of the text, Ok and Cancel, in that order, anew at each call.
        bool[] Shown() => [.. new[] { "Content", "Ok", "Cancel" }.Select(part => window.Transform.Find(part)!.GameObject.ActiveSelf)];

        var text = window.Transform.Find("Content")!.GetComponent<UILabel>()!;

        Assert.Equal([false, false, false], Shown());
        // Both boxes are requested at once. The first stays on screen while the second waits for
        // its answer, so nothing is overwritten.
        UIManager.ShowMessageBox("[ff0000]first?", "", 2, "OK", "Cancel", "Title");
        UIManager.ShowMessageBox("second?", "", 2, "OK", "Cancel", "Title");
        Assert.Equal([true, true, true], Shown());
        // The colour tag must appear as plain text, so the label holds the escaped form of the
        // message.
        Assert.Equal(UIText.EscapeTags("[ff0000]first?"), text.Text);
        _world.Clock.RunFrames(1);
        // Answering the first box brings up the second at once, without a frame between. Only the
        // answer to the last one hides the face and buttons.
        _driver.Click("UIRoot/UIMsgBox/Ok");
        Assert.Equal([true, true, true], Shown());
        Assert.Equal("second?", text.Text);
        _driver.Click("UIRoot/UIMsgBox/Cancel");
        Assert.Equal([false, false, false], Shown());
    }

    [Fact]
    public void The_fight_windows_stick_turns_a_drag_on_it_into_a_unit_direction_and_rests_again_when_let_go()
    {
        var window = Open("UIFighting");
        var stick = window.GameObject.GetComponentInChildren<Client.Presentation.UIJoystick>()!;
        var start = _driver.ScreenOf("UIRoot/UIFighting/Joystick/Base/Thumb");

        // The press gets a frame of its own at the thumb before the pointer moves, so that the
        // stick is held when the drag begins.
        _input.State = _input.State with { PointerPosition = start, PrimaryDown = true };
        _world.Clock.RunFrames(1);
        // Four steps of 30 take the pointer 120 to the left, well past the radius of 50. The thumb
        // must therefore stop at -50 and the direction keep length 1.
        for (int i = 1; i <= 4; i++)
        {
            _input.State = _input.State with { PointerPosition = start + new System.Numerics.Vector2(-30 * i, 0) };
            _world.Clock.RunFrames(1);
        }

        // Copied before the button is let go, because the release puts these same values back to
        // rest.
        var dragged = (stick.m_lastMoveDir, stick.JoystickSpr!.Transform.LocalPosition, stick.arrow!.GameObject.ActiveSelf);
        _input.State = _input.State with { PrimaryDown = false };
        _world.Clock.RunFrames(2);

        Assert.Equal(50f, stick.mRadius);
        // Direction and thumb position are compared by distance with a small tolerance, since both
        // come from float arithmetic.
        Assert.True(System.Numerics.Vector2.Distance(-System.Numerics.Vector2.UnitX, dragged.m_lastMoveDir) < 1e-4f, $"direction {dragged.m_lastMoveDir}");
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(-50, 0, 0), dragged.LocalPosition) < 1e-3f, $"thumb at {dragged.LocalPosition}");
        Assert.True(dragged.ActiveSelf);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector3.Zero, false), (stick.m_lastMoveDir, stick.JoystickSpr.Transform.LocalPosition, stick.arrow.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Loads the window's template by its lower-case name, hangs it under the root and opens it on
    /// its script class. The window is noted for Dispose before the frame runs, so it is closed
    /// even if that frame throws.
    /// </summary>
    private UILuaAgent Open(string name)
    {
        var folder = name.ToLowerInvariant();
        var instance = _templates.LoadTemplate("ui/" + folder, folder).Instantiate(_world.Host.World);
        instance.Transform.SetParent(_root.Transform, worldPositionStays: false);
        var window = instance.GetComponent<UILuaAgent>()!;
        TestWindows.Open(window, name);
        _open.Add(window);

        // The widgets take their places in the first frame; a press before it finds nothing to hit.
        _world.Clock.RunFrames(1);
        return window;
    }

    /// <summary>
    /// Joins the recorded calls with commas, in the order they were made. It needs a script that
    /// has defined Calls, which Road or the test's own fake must have run before.
    /// </summary>
    private string Calls() => (string)_world.Scripts.DoString("return table.concat(Calls, ',')")![0]!;

    /// <summary>
    /// An object carrying both a button and an event trigger is listed once, and hidden ones are
    /// included.
    /// </summary>
    private static IEnumerable<GameObject> Controls(GameObject root) =>
        root.GetComponentsInChildren<Component>(includeInactive: true)
            .Where(c => c is UIButton or UIEventTrigger)
            .Select(c => c.GameObject)
            .Distinct();

    // The fight window carries the stick, a view component.
    private static Engine.Core.Templates.ComponentRegistry Registry()
    {
        var registry = UiTemplateTypes.Registry();
        Client.Presentation.PresentationTemplateTypes.AddTo(registry);
        return registry;
    }
}
