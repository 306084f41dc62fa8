/*
 * Exercises the helpers that fill a parent transform with a wanted number of list items, both at
 * once and spread over frames. Each test builds children under one parent in a booted script
 * world, calls a helper from Lua or C#, and compares the returned table with the children. The
 * rules checked are that existing children are reused in order, new ones are made only when those
 * run out, and surplus ones are deactivated and kept. The parent and the template are also Lua
 * globals, which the script snippets use by name.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Player;
using Client.Shell.Facade;
using Client.Shell.LoginRoad;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;

namespace Client.Tests.Shell.Facade;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperListsTests : IDisposable
{
    private readonly ScriptWorld world;
    private readonly GameObject parent;
    private readonly GameObject template;

    public LuaHelperListsTests(SampleBundles bundles)
    {
        LuaHelperLists.Register();
        world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        parent = new GameObject("list", world.Host.World);
        // Inactive and without a parent, so the template is not counted among the list's children,
        // and a clone that shows as active must have been activated by the filling.
        template = Item("template", null, active: false);
        world.Env.SetGlobal("parent", parent.Transform);
        world.Env.SetGlobal("template", template.GetComponent<UIGeneralItem>());
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each row runs its counts one after another on five children. For 3, 7, 6: the first filling
    /// leaves 11100, the second clones two and shows seven, the third switches the last one off but
    /// keeps it, giving 1111110 with seven children.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, "11100", 5)]
    [InlineData(new[] { 7 }, "1111111", 7)]
    [InlineData(new[] { 7, 6 }, "1111110", 7)]
    [InlineData(new[] { 3, 7, 6 }, "1111110", 7)]
    [InlineData(new[] { 0 }, "00000", 5)]
    [InlineData(new[] { 7, -1 }, "0000000", 7)]
    public void A_filling_reuses_the_children_in_order_clones_only_past_them_and_deactivates_the_rest(int[] counts, string active, int children)
    {
        var existing = Children(5);
        object?[] last = [];

        foreach (var count in counts)
        {
            // The script returns the table's length followed by its entries, so last[0] is the
            // count and last[1..] are the items.
            last = world.Env.DoString($"local t = LuaHelper.InitGeneralItem(parent, template, {count}) local r = {{ #t }} for k = 1, #t do r[k + 1] = t[k] end return table.unpack(r)");
        }

        var all = parent.Transform.Children.Select(c => c.GameObject).ToArray();
        Assert.Equal(children, all.Length);
        Assert.Equal(active, string.Concat(all.Select(c => c.ActiveSelf ? '1' : '0')));
        // The first five are still the same objects in the same order, so reuse neither replaces
        // nor reorders them.
        Assert.Equal(existing, all.Take(5));
        Assert.All(all.Skip(5), clone => Assert.Equal(string.Empty, clone.Name));
        // A negative count acts as zero: the table is empty and all children are inactive.
        Assert.Equal((long)Math.Max(0, counts[^1]), last[0]);
        Assert.Equal(all.Take(Math.Max(0, counts[^1])).Select(c => c.GetComponent<UIGeneralItem>()), last[1..]);
    }

    [Fact]
    public void A_general_item_goes_into_the_table_as_its_script_table()
    {
        // The item is both the template and the parent's first child. With a count of 2 it is
        // reused as entry 1, and its clone becomes child 1 and entry 2.
        var item = new GameObject("row", world.Host.World).AddComponent<LuaGeneralItem>();
        item.Transform.SetParent(parent.Transform);

        using var table = LuaHelper.InitLuaGeneralItem(parent.Transform, item, 2);

        Assert.Equal(item.GetLuaTable(), table.Get<LuaTable>(1L));
        Assert.Equal(parent.Transform.GetChild(1).GameObject.GetComponent<LuaGeneralItem>()!.GetLuaTable(), table.Get<LuaTable>(2L));
    }

    [Fact]
    public void A_reused_child_without_the_item_kind_is_a_script_error()
    {
        // The bare child comes first in the reuse order, so the filling meets it before it needs
        // the template.
        new GameObject("bare", world.Host.World).Transform.SetParent(parent.Transform);

        // pcall turns the script error into false plus a message, which must name the offending
        // child by its path.
        var results = world.Env.DoString("return pcall(LuaHelper.InitGeneralItem, parent, template, 1)");

        Assert.Equal(false, results[0]);
        Assert.Contains("list/bare' has no UIGeneralItem", (string)results[1]!);
    }

    /// <summary>
    /// With five items and two per frame, items 1 and 2 are filled inside the call at step 0, 3 and
    /// 4 in frame 1, and 5 in frame 2, where the filling also ends. One per frame ends in frame 5,
    /// because the wait follows the last full share as well. Zero fills everything at once, and -2
    /// acts like 2.
    /// </summary>
    [Theory]
    [InlineData(2, "0,0,1,1,2", 2, false)]
    [InlineData(1, "0,1,2,3,4", 5, false)]
    [InlineData(0, "0,0,0,0,0", 0, false)]
    [InlineData(-2, "0,0,1,1,2", 2, false)]
    [InlineData(2, "0,0,1,1,2", 2, true)]
    public void Filling_over_frames_waits_a_frame_after_each_share_of_items(int itemsPerFrame, string itemFrames, int doneFrame, bool general)
    {
        new GameObject("GameClient", world.Host.World).AddComponent<GameClient>();
        // One child more than the five items, so that there is a surplus one whose deactivation
        // can be watched.
        var existing = general ? GeneralChildren(6) : Children(6);
        var call = general
            ? $"LuaHelper.InitLuaGeneralItemAsync(parent, template, 5, {itemsPerFrame}, OnItem, OnDone)"
            : $"LuaHelper.AsyncInitItem(parent, template, 5, {itemsPerFrame}, OnItem, OnDone)";
        if (general)
        {
            // The general variant needs a template with a LuaGeneralItem, which the default one
            // lacks; the first row serves as both child and template.
            world.Env.SetGlobal("template", existing[0].GetComponent<LuaGeneralItem>());
        }

        // Step is a global that the loop below advances; the callbacks record its value, which
        // shows in which frame each ran.
        world.Env.DoString($"""
            Step = 0 Seen = {"{}"} Entries = {"{}"}
            function OnItem(entry, i) Seen[#Seen + 1] = Step Entries[i] = entry end
            function OnDone(t) Done = Step Result = t end
            {call}
            """);
        for (var step = 1; step <= 6; step++)
        {
            // Checked before the frame runs: the surplus child stays active until the filling is
            // done. With doneFrame 2 it is still active at steps 1 and 2 and inactive from step 3.
            Assert.Equal(step <= doneFrame, existing[5].ActiveSelf);
            world.Env.SetGlobal("Step", (long)step);
            world.Clock.RunFrames(1);
        }

        Assert.Equal(itemFrames, world.Env.DoString("return table.concat(Seen, ',')")[0]);
        Assert.Equal((long)doneFrame, world.Env.DoString("return Done")[0]);
        Assert.Equal(true, world.Env.DoString("for i = 1, 5 do if Result[i] ~= Entries[i] then return false end end return #Result == 5")[0]);
        for (var i = 0; i < 5; i++)
        {
            var entry = world.Env.DoString($"return Entries[{i + 1}]")[0] as LuaTable;
            // A general item is handed over as its own script table, while a plain one arrives as
            // the "item" field of a wrapping table.
            Assert.Equal(general ? existing[i].GetComponent<LuaGeneralItem>()!.GetLuaTable() : existing[i].GetComponent<UIGeneralItem>(),
                general ? entry : entry!.Get<object>("item"));
        }
    }

    [Fact]
    public void Prop_items_past_the_children_come_from_the_pool_lent_to_the_window()
    {
        var window = new GameObject("window", world.Host.World).AddComponent<UILuaAgent>();
        var props = Enumerable.Range(0, 3).Select(i =>
        {
            var prop = new GameObject($"prop{i}", world.Host.World).AddComponent<UIPropItem>();
            prop.Transform.SetParent(parent.Transform);
            return prop;
        }).ToArray();

        // Two of three existing children suffice, so this call succeeds before any pool has been
        // created.
        using (var table = LuaHelperLists.GetOrRequestPropItem(window, parent.Transform, 2))
        {
            Assert.Equal<UIPropItem?>(props[..2], [table.Get<UIPropItem>(1L), table.Get<UIPropItem>(2L)]);
        }

        Assert.False(props[2].GameObject.ActiveSelf);
        var pool = new GameObject("pool", world.Host.World).AddComponent<UIPropItemMgr>();
        pool.mTemp = new GameObject("icon", world.Host.World, active: false);
        pool.mTemp.AddComponent<UIPropItem>();
        // Three children cover entries 1 to 3, so exactly two come from the pool. They must be
        // active although the pool's template is not.
        using (var table = LuaHelperLists.GetOrRequestPropItem(window, parent.Transform, 5))
        {
            var lent = new[] { table.Get<UIPropItem>(4L)!, table.Get<UIPropItem>(5L)! };
            Assert.Equal(2, pool.MadeCount);
            Assert.All(lent, w => Assert.Same(parent.Transform, w.Transform.Parent));
            Assert.All(lent, w => Assert.True(w.GameObject.ActiveSelf));
        }
    }

    private GameObject[] Children(int count) => Enumerable.Range(0, count).Select(i => Item($"child{i}", parent.Transform)).ToArray();

    private GameObject[] GeneralChildren(int count) => Enumerable.Range(0, count).Select(i =>
    {
        var child = new GameObject($"row{i}", world.Host.World);
        child.AddComponent<LuaGeneralItem>();
        child.Transform.SetParent(parent.Transform);
        return child;
    }).ToArray();

    /// <summary>
    /// The active flag goes into the constructor, so an inactive item never passes through an
    /// active state; a null parent leaves it at the root.
    /// </summary>
    private GameObject Item(string name, Transform? under, bool active = true)
    {
        var go = new GameObject(name, world.Host.World, active);
        go.AddComponent<UIGeneralItem>();
        go.Transform.SetParent(under);
        return go;
    }
}
