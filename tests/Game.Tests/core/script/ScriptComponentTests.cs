/*
 * Checks the components that tie game objects to script tables, the settings read through script
 * functions, and the periodic release of dropped script references. Agents are added to inactive
 * objects, given their class name and bindings, and then activated, since activation is what makes
 * them copy the class. Frames must run after that for Start, and after Destroy for the destruction
 * to take effect.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Core;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class ScriptComponentTests(SampleBundles bundles)
{
    [Fact]
    public void An_agent_copies_its_class_hands_it_the_bind_table_and_forwards_its_lifecycle()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        var itemObject = new GameObject("item");
        var item = itemObject.AddComponent<LuaTablesGeneralItem>();
        var target = new GameObject("target");
        item.ObjBindList.Add(new LuaBindObject { LuaField = "label", TargetObject = target });
        // The item has bindings of its own, so binding it to the agent should yield a nested table
        // and not the bare component.
        item.ArrayBindList.Add(new LuaTableBindArray { LuaField = "icons", Objs = [target, target, target] });

        var agentObject = new GameObject("agent", world.Host.World, active: false);
        var agent = agentObject.AddComponent<LuaAgent>();
        agent.LuaClassName = "SampleAgent";
        agent.ObjBindList.Add(new LuaBindObject { LuaField = "agent", TargetObject = target });
        agent.ObjBindList.Add(new LuaBindObject { LuaField = "row", TargetObject = item });
        // A binding without a target, like the null in cells, must come out as nil and not stop
        // the others.
        agent.ObjBindList.Add(new LuaBindObject { LuaField = "missing" });
        agent.ArrayBindList.Add(new LuaTableBindArray { LuaField = "cells", Objs = [target, item, null] });
        agentObject.SetActive(true);
        world.Clock.RunFrames(1);

        var path = agent.LuaTableName;
        Assert.StartsWith("CopiedTables.SampleAgent_", path);
        // Puts the agent's copy into a local named self, so an expression reads as it would inside
        // the class, and returns the first result.
        object? Read(string expression) => world.Scripts.DoString($"local self = {path} return {expression}")![0];
        Assert.Same(agent, Read("self.bind.agent"));
        Assert.Same(agentObject, Read("self.bind.gameObject"));
        Assert.Same(agentObject.Transform, Read("self.bind.transform"));
        Assert.Same(item, Read("self.bind.row.agent"));
        Assert.Same(target, Read("self.bind.row.label"));
        Assert.Equal(3L, Read("#self.bind.row.icons"));
        // The item is bound twice, as row and as the second cell. Both must be the same script
        // table, so a change through one is seen through the other.
        Assert.Equal(true, Read("self.bind.row == self.bind.cells[2]"));
        Assert.Equal(true, Read("self.bind.missing == nil and self.bind.cells[3] == nil"));
        Assert.Same(item.GetLuaTable(), item.GetLuaTable());

        agentObject.SetActive(false);
        EngineObject.Destroy(agentObject);
        world.Clock.RunFrames(1);
        Assert.Equal(string.Empty, agent.LuaTableName);
        // Destroying the agent also removes its copy from the script side, so the path saved
        // earlier leads to nothing.
        Assert.Null(world.Lua<LuaTable>(path));
    }

    [Fact]
    public void The_copy_hears_awake_enable_start_disable_destroy_in_order()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        // The copy disappears with the agent, so the wrapped OnDestroy saves its call list in a
        // global first. The class is changed before the agent activates, because later changes
        // would not reach a copy already made.
        world.Scripts.DoString("Heard = {} local base = SampleAgent.OnDestroy function SampleAgent:OnDestroy() base(self) Heard = self.calls end");
        var agentObject = new GameObject("agent", world.Host.World, active: false);
        agentObject.AddComponent<LuaAgent>().LuaClassName = "SampleAgent";
        agentObject.SetActive(true);
        world.Clock.RunFrames(1);
        agentObject.SetActive(false);
        EngineObject.Destroy(agentObject);
        world.Clock.RunFrames(1);

        Assert.Equal("Awake,OnEnable,Start,OnDisable,OnDestroy", world.Scripts.DoString("return table.concat(Heard, ',')")![0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchClass")]
    public void An_agent_without_a_copy_stays_unbound_and_calls_no_script(string className)
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        // Counts the requests for a copy. An empty class name must not reach the script at all,
        // while an unknown one asks once and is not retried in later frames or on destruction.
        world.Scripts.DoString("CopyCalls = 0 local copy = SystemEntry.CopyTable function SystemEntry:CopyTable(n) CopyCalls = CopyCalls + 1 return copy(self, n) end");
        var agentObject = new GameObject("agent", world.Host.World, active: false);
        var agent = agentObject.AddComponent<LuaAgent>();
        agent.LuaClassName = className;
        agentObject.SetActive(true);
        world.Clock.RunFrames(1);
        EngineObject.Destroy(agentObject);
        world.Clock.RunFrames(1);

        Assert.False(agent.IsBound);
        Assert.Equal(className.Length > 0 ? 1L : 0L, world.Lua<long>("CopyCalls"));
    }

    [Fact]
    public void After_the_environment_is_disposed_an_agent_calls_no_script()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        var agentObject = new GameObject("agent", world.Host.World, active: false);
        var agent = agentObject.AddComponent<LuaAgent>();
        agent.LuaClassName = "SampleAgent";
        agentObject.SetActive(true);
        world.Clock.RunFrames(1);
        Assert.True(agent.IsBound);

        // The script state ends while the agent is still bound. Destroying the agent afterwards
        // must skip OnDestroy in the script and still leave it unbound.
        world.Scripts.Dispose();
        EngineObject.Destroy(agentObject);
        world.Clock.RunFrames(1);
        Assert.False(agent.IsBound);
    }

    [Fact]
    public void Settings_read_and_write_through_the_script_functions_on_every_access()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        // Wraps the getter to count its calls and keep its argument. Two reads of IsJumpShield
        // must give a count of 2, so the value is not cached in C#, and the argument received is
        // 0.
        world.Scripts.DoString("Reads = 0 local get = SettingManager.GetJumpShield function SettingManager.GetJumpShield(n) Reads = Reads + 1 ReadArg = n return get() end");
        var settings = SettingManager.Instance;

        Assert.False(settings.IsJumpShield);
        settings.IsJumpShield = true;
        Assert.True(settings.IsJumpShield);
        settings.IsFixedJoystick = true;
        Assert.Equal((2L, 0L, true, false), (world.Lua<long>("Reads"), world.Lua<long>("ReadArg"), settings.IsFixedJoystick, settings.IsLowEffect));

        // With the script function gone, the read throws instead of falling back to a default.
        world.Scripts.DoString("SettingManager.GetBgm = nil");
        Assert.Throws<InvalidOperationException>(() => settings.BgmOpenState);
    }

    [Fact]
    public void The_periodic_clean_up_waits_for_the_tables_and_runs_at_most_once_a_second()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        var env = world.Env;
        // Disposing on a different thread queues the release, because the script state is not
        // touched from there; the reference then counts as pending until a clean-up frame. The
        // bounded Join turns a hang into a failed test.
        void Drop()
        {
            var t = env.NewTable();
            var thread = new Thread(t.Dispose);
            thread.Start();
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        }

        // A reference dropped anywhere without Dispose is queued by the finalizer thread; collecting first makes it
        // count every time rather than only when a collection happens to run.
        int Pending()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return env.PendingReleases;
        }

        // The tables are not loaded yet, so the reference must still be pending after these
        // frames.
        Drop();
        world.Clock.FrameSeconds = 0.3f;
        world.Clock.RunFrames(3);
        Assert.Equal(1, Pending());

        var tables = world.Tables!;
        // The three phases are requested in every frame, since each can advance only after the one
        // before it has finished.
        world.RunUntil(() =>
        {
            tables.StartLoad();
            tables.StartParseConfig();
            tables.StartLoadConfigBackground();
            return tables.IsFinish;
        });
        world.Clock.RunFrames(1);
        Assert.Equal(0, Pending());
        Drop();
        // Runs until a clean-up has just happened, at most ten frames or 3 s, so that the count
        // below starts from a known moment.
        world.Clock.RunUntil(() => Pending() == 0, 10);

        // Frames 0.3 s apart after a clean-up: the next one comes with the fourth, the first past one second.
        Drop();
        world.Clock.FrameSeconds = 0.3f;
        world.Clock.RunFrames(3);
        Assert.Equal(1, Pending());
        world.Clock.RunFrames(1);
        Assert.Equal(0, Pending());
    }
}
