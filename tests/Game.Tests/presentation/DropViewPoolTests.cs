/*
 * Exercises the pool through the managers that create orbs and loot. A test warms the pool or
 * creates a drop, renders frames so that models are asked for and delivered, ends the drop by
 * marking its view as arrived, and then creates another. The pool's counters and the recorded
 * model requests show whether a view was reused or built.
 */
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// The room's views of orbs and loot: a view back from its orb or loot shows the next one as a new view would, the
/// effect an orb view asked for when warmed is shown from its first frame, and a gate loot's view is not kept.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class DropViewPoolTests : IDisposable
{
    /// <summary>
    /// Stands in for the script side of the loot settings, where GetLootSetting looks an id up in
    /// the Loots table, so a test can add a loot by adding a row.
    /// </summary>
    private const string Loots = """
        LuaLootSettingManager = {}
        Loots = { [7] = { Id = 7, Name = "Gourd", Type = 1, AssetBundleName = "art/monster", AssetName = "Imp" } }
        function LuaLootSettingManager:GetLootSetting(id) return Loots[id] end
        """;

    private readonly ViewWorld world;

    public DropViewPoolTests(SampleBundles bundles)
    {
        world = new ViewWorld(bundles);
        world.Actors.Scripts.Scripts.DoString(Loots);
        // Init comes after the script has defined the Lua manager it works with. The settings
        // manager is a static instance, so Dispose clears its cache before the world goes.
        LootSettingManager.Instance.Init();
    }

    private DropViewPool Pool => world.Actors.Blackboard.DropViews!;

    public void Dispose()
    {
        LootSettingManager.Instance.ClearCache();
        world.Dispose();
    }

    [Fact]
    public void A_warmed_orb_view_shows_its_effect_at_once_and_after_its_orb_arrived_shows_the_next_orb_with_the_same_effect()
    {
        // The first argument counts orb views and the second loot views. The render that follows
        // delivers the effect, so the orb created next has a model before any further frame.
        Pool.Warm(1, 0);
        world.Render(1);
        var first = CurrencyItemManager.CreateExp(ViewWorld.At(1, 1));
        var view = first.View!;
        var effect = view.Model;
        Assert.NotNull(effect);
        world.Render(2);

        view.Arrived = true;
        LObject.Destroy(first.gameObject!);
        world.Actors.Frame();
        world.Render(1);
        // A view back in the pool is inactive and has let go of its orb and target; a kept
        // reference would tie it to a destroyed object.
        Assert.Equal((1, false, (LExp?)null, (System.Numerics.Vector3?)null), (Pool.IdleOrbCount, view.GameObject.ActiveSelf, view.Logic, view.Target));

        var second = CurrencyItemManager.CreateExp(ViewWorld.At(3, 2));
        world.Actors.Frame();
        world.Render(1);

        Assert.Same(view, second.View);
        Assert.Same(effect, view.Model);
        Assert.Same(second, view.Logic);
        Assert.Same(second.GetComponent<LMovement>(), view.GetComponent<VMovement>()!.Logic);
        // One view built and one model asked for across both orbs proves the reuse, and Arrived
        // must be reset or the second orb's view would count as finished.
        Assert.Equal((1, 1, false), (Pool.BuiltCount, world.Models.Asked.Count, view.Arrived));
        Assert.True(view.GameObject.ActiveSelf && view.Transform.Position.X > 1f, $"the view stands at {view.Transform.Position}");
    }

    [Fact]
    public void A_loot_view_warmed_for_a_look_shows_its_model_from_the_loot_s_first_frame_and_other_looks_take_blank_views()
    {
        world.Actors.Scripts.Scripts.DoString("Loots[8] = { Id = 8, Name = 'Seal', Type = 1, AssetBundleName = 'art/loot', AssetName = 'gold' }");
        // Two views are warmed with loot 7's model and one blank, so two models are asked for
        // while IdleLootCount, which leaves out the views warmed for a look, is 1.
        Pool.WarmLook(LootSettingManager.Instance.GetLootSetting(7)!, 2);
        Pool.Warm(0, 1);
        world.Render(1);
        Assert.Equal((2, 1), (world.Models.Asked.Count, Pool.IdleLootCount));

        var first = LootManager.CreateLoot(7, ViewWorld.At(1, 1))!;
        var other = LootManager.CreateLoot(8, ViewWorld.At(2, 2))!;

        Assert.NotNull(first.View!.model);
        Assert.Null(other.View!.model);
        // Loot 8 has used up the blank view, but its own model is not asked for until the next
        // render.
        Assert.Equal((0, 2), (Pool.IdleLootCount, world.Models.Asked.Count));
        world.Render(1);
        Assert.Equal([("art/monster", "Imp"), ("art/monster", "Imp"), ("art/loot", "gold")], world.Models.Asked);
        Assert.Equal(3, Pool.BuiltCount);
    }

    // A gate loot's view carries the gate's bar, which a kept view would bring to the next loot.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_picked_loot_s_view_gives_its_model_back_and_waits_for_the_next_loot_unless_it_showed_a_gate(bool gate, int idle)
    {
        var loot = LootManager.CreateLoot(7, ViewWorld.At(1, 1))!;
        var view = loot.View!;
        world.Render(2);
        Assert.NotNull(view.model);
        loot.NumGateData = gate ? new NumGateItemData() : null;

        view.Arrived = true;
        world.Render(1);

        // The model goes back alive in both cases; the gate decides whether the view itself is
        // kept or destroyed.
        Assert.Equal([("Imp", true)], world.Models.Released);
        Assert.Equal((idle, gate), (Pool.IdleLootCount, view.IsDestroyed));
        if (!gate)
        {
            var next = LootManager.CreateLoot(7, ViewWorld.At(2, 2))!;
            world.Render(2);
            Assert.Same(view, next.View);
            // The reused view asks for its model again, the second request, because the first
            // model was given back.
            Assert.Equal((next, false, 2), (view.Logic, view.Arrived, world.Models.Asked.Count));
            Assert.NotNull(view.model);
        }
    }
}
