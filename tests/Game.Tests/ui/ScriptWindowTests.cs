/*
 * Runs script-driven windows and components against a Lua class that writes down the events it
 * hears. The constructor boots a script world and defines that class; Window then makes an active
 * object with a UILuaAgent, and TestWindows.Open opens it, which gives the window its own copy of
 * the class table. The tests send events through the agent and read the Lua globals back, mostly
 * through HeardText. The log starts empty for each test, because the constructor defines it again.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;

namespace Client.Tests.Ui;

/// <summary>Script-driven windows and their components over real script classes derived from the window script base.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptWindowTests : IDisposable
{
    /// <summary>
    /// The helper hear builds handlers that append their own name to the global list Heard, so the
    /// list shows which events arrived and in what order. OpenWindow, used by windows, and Awake,
    /// used by components, also keep the bind table for later reading.
    /// </summary>
    private const string Heard = """
        Heard = {}
        local function hear(name) return function(self) table.insert(Heard, name) end end
        HeardWindow = Class("HeardWindow", UIWindow)
        function HeardWindow:OpenWindow(bind) self.bind = bind table.insert(Heard, "OpenWindow") end
        HeardWindow.OnEnable = hear("OnEnable")
        HeardWindow.Start = hear("Start")
        HeardWindow.OnDisable = hear("OnDisable")
        HeardWindow.CloseWindow = hear("CloseWindow")
        HeardWindow.OnClickEvent = hear("OnClickEvent")
        HeardWindow.OnSliderChange = hear("OnSliderChange")
        HeardWindow.OnTweenOver = hear("OnTweenOver")
        function HeardWindow:Awake(bind) self.bind = bind table.insert(Heard, "Awake") end
        HeardWindow.OnDestroy = hear("OnDestroy")
        """;

    private readonly ScriptWorld _world;

    public ScriptWindowTests(SampleBundles bundles)
    {
        // The classes are registered before the script world is created.
        ScriptWindowLuaClasses.Register();
        _world = new ScriptWorld(bundles.Folder);
        // The value is dropped; the property is read for its effect. It comes before the script
        // below, which needs Class and UIWindow to exist.
        _ = _world.BootFrames;
        _world.Scripts.DoString(Heard);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_copy_hears_the_open_the_enable_the_first_frame_events_then_the_disable_and_the_close_and_nothing_after()
    {
        var (go, window) = Window("HeardWindow");
        TestWindows.Open(window);
        // Start is heard because a frame runs here; the next test runs none and its log has no
        // Start.
        _world.Clock.RunFrames(1);
        window.OnClickEvent(go);
        window.OnSliderChange();
        // The name is saved now because closing the window clears it, and the check below needs it
        // to show that the copy is gone.
        var path = window.LuaTableName;
        go.SetActive(false);
        window.CloseWindow();
        // These two calls come after the close and must leave no trace in the log.
        window.OnClickEvent(go);
        window.OnTweenOver(go);

        // OpenWindow stands before OnEnable although the object was already active when the window
        // was opened.
        Assert.Equal("OpenWindow,OnEnable,Start,OnClickEvent,OnSliderChange,OnDisable,CloseWindow", HeardText());
        Assert.StartsWith("CopiedTables.HeardWindow_", path);
        Assert.Null(_world.Lua<LuaTable>(path));
        Assert.Equal(string.Empty, window.LuaTableName);
    }

    [Fact]
    public void A_window_and_a_component_of_one_class_get_their_own_copies_and_closing_the_window_destroys_only_its_own()
    {
        var (_, window) = Window("HeardWindow");
        TestWindows.Open(window);
        // The object starts inactive so that the class name is set before activation makes the
        // component wake up and copy the class.
        var componentObject = new GameObject("component", _world.Host.World, active: false);
        var component = componentObject.AddComponent<UILuaAgentComponent>();
        component.LuaClassName = "HeardWindow";
        componentObject.SetActive(true);
        var (windowCopy, componentCopy) = (window.LuaTableName, component.LuaTableName);

        window.CloseWindow();
        // The component still hears the click after the window has closed, which shows that its
        // copy lives on.
        component.OnClickEvent(componentObject);

        Assert.NotEqual(windowCopy, componentCopy);
        Assert.Null(_world.Lua<LuaTable>(windowCopy));
        Assert.NotNull(_world.Lua<LuaTable>(componentCopy));
        // CloseWindow follows without OnDisable, because the window's object was not deactivated
        // first.
        Assert.EndsWith("Awake,OnEnable,CloseWindow,OnClickEvent", HeardText());
    }

    [Fact]
    public void The_bind_table_holds_the_bound_objects_a_general_item_as_its_script_table_and_the_window_itself()
    {
        var (go, window) = Window("HeardWindow");
        var target = new GameObject("target");
        var item = new GameObject("item").AddComponent<LuaGeneralItem>();
        // The item has a bind list of its own, whose fields appear inside its script table, as in
        // row.label.
        item.ObjBindList.Add(new LuaBindObject { LuaField = "label", TargetObject = target });
        window.ObjBindList.Add(new LuaBindObject { LuaField = "row", TargetObject = item });
        window.ObjBindList.Add(new LuaBindObject { LuaField = "target", TargetObject = target });
        window.ArrayBindList.Add(new LuaTableBindArray { LuaField = "cells", Objs = [target, item] });
        // The lists are filled before opening, since the bind table is handed over in OpenWindow.
        TestWindows.Open(window);
        // Evaluates a Lua expression with self set to the window's copy and returns the first
        // result.
        object? Read(string expression) => _world.Scripts.DoString($"local self = {window.LuaTableName} return {expression}")![0];

        Assert.Same(item, Read("self.bind.row.agent"));
        Assert.Same(target, Read("self.bind.row.label"));
        Assert.Same(target, Read("self.bind.target"));
        // Lua counts from 1, so cells[2] is the item. It must be the same table as row, not a
        // second one made for the array.
        Assert.Equal(true, Read("self.bind.cells[2] == self.bind.row"));
        Assert.Same(window, Read("self.bind.agent"));
        Assert.Same(go, Read("self.bind.gameObject"));
        Assert.Same(go.Transform, Read("self.bind.transform"));
    }

    [Fact]
    public void A_window_without_a_class_opens_and_closes_without_a_copy_and_asks_for_none()
    {
        // Wraps SystemEntry.CopyTable with a counter that still calls the function it replaces, so
        // a copy requested for a window without a class would show up in CopyCalls.
        _world.Scripts.DoString("CopyCalls = 0 local copy = SystemEntry.CopyTable function SystemEntry:CopyTable(n) CopyCalls = CopyCalls + 1 return copy(self, n) end");
        var (go, window) = Window(string.Empty);
        var info = TestWindows.Open(window);
        _world.Clock.RunFrames(1);
        window.OnClickEvent(go);
        go.SetActive(false);
        window.CloseWindow();

        Assert.Same(info, window.GetInfo());
        // The agent has no table name, no copy was requested and the log is empty, yet the window
        // info was still set.
        Assert.Equal((string.Empty, 0L, string.Empty), (window.LuaTableName, _world.Lua<long>("CopyCalls"), HeardText()));
    }

    [Fact]
    public void Scripts_reach_a_window_s_copy_and_forward_events_through_the_window()
    {
        var (go, window) = Window("HeardWindow");
        TestWindows.Open(window);
        _world.Env.SetGlobal("window", window);
        _world.Env.SetGlobal("clicked", go);

        // Changing LuaClassName after the open is readable from Lua but does not change the copy:
        // the table name returned still equals the agent's.
        var results = _world.Scripts.DoString("window:OnClickEvent(clicked) window.LuaClassName = 'Other' return window.LuaTable == window.LuaTable, window.LuaTableName, window.LuaClassName")!;

        Assert.Equal([true, window.LuaTableName, "Other"], results);
        Assert.EndsWith("OnClickEvent", HeardText());
    }

    /// <summary>
    /// The object is created inactive so that the class name is in place before activation. The
    /// window is active on return but not yet opened; the caller does that.
    /// </summary>
    private (GameObject, UILuaAgent) Window(string className)
    {
        var go = new GameObject("window", _world.Host.World, active: false);
        var window = go.AddComponent<UILuaAgent>();
        window.LuaClassName = className;
        go.SetActive(true);
        return (go, window);
    }

    /// <summary>
    /// Joins the log with commas; an empty log gives an empty string.
    /// </summary>
    private string HeardText() => (string)_world.Scripts.DoString("return table.concat(Heard, ',')")![0]!;
}
