/*
 * Covers the player record and the tables around it directly, without a server or messages:
 * resetting the record, task values and their keys, task group listeners, the item table, and
 * lookups that find nothing. The tests call the classes and check return values, logged errors or
 * the order of callbacks. Several of these classes are static or singletons, so a test that adds
 * listeners or items removes them again before it ends.
 */
using Client.Player;
using Engine.Diagnostics;

namespace Client.Tests.Player;

/// <summary>
/// Shares the lockstep collection because it works on Player.me, ItemManager.Instance and
/// TaskValueMessenger; xUnit does not run tests of one collection in parallel, so they cannot
/// disturb each other there.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class PlayerRecordTests
{
    [Fact]
    public void Reset_empties_the_record_with_sex_and_wardrobe_at_minus_one()
    {
        // The values differ from the ones Reset leaves, so a field that Reset skipped would show
        // up.
        var record = new Client.Player.Player
        {
            RoleId = 5, RoleName = "Ann", Guid = "g", ServerId = 3, Camp = 2, Level = 9, Exp = 10, BattlePoint = 11, Sex = 1, WardrobeId = 1,
        };
        record.Aptitude.WuXing.Add(1);
        record.Aptitude.Constitution.Add(2);

        record.Reset();

        Assert.Equal((0u, "", "", 0u, 0, 0, 0L, 0L, -1, -1), (record.RoleId, record.RoleName, record.Guid, record.ServerId, record.Camp,
            record.Level, record.Exp, record.BattlePoint, record.Sex, record.WardrobeId));
        Assert.Empty(record.Aptitude.WuXing);
        Assert.Empty(record.Aptitude.Constitution);
        Assert.Equal(0, record.mTaskValue.GetTaskValue(1, 2));
    }

    [Fact]
    public void Missing_task_values_read_0_and_an_undefined_key_is_not_written()
    {
        var values = Client.Player.Player.me.mTaskValue;

        Assert.Equal(0, values.GetTaskValue(PlayerTaskValue.MakeKey(4087, 1)));
        // The group fills the upper 16 bits and the id the lower ones: 4087 is 0x0FF7, and id 1
        // gives 0x0FF70001.
        Assert.Equal(0x0FF7_0001u, PlayerTaskValue.MakeKey(4087, 1));
        // Group 5000 has no definition, so both writes return false and the reads after them still
        // give 0 and an empty buffer.
        Assert.False(values.SetTaskValue(5000, 1, 5, true));
        Assert.False(values.SetTaskBuf(5000, 1, [1], true));
        Assert.Equal(0, values.GetTaskValue(5000, 1));
        Assert.Empty(values.GetTaskBuf(5000, 1));
    }

    [Fact]
    public void Task_group_listeners_hear_their_groups_in_order_and_run_once_per_addition()
    {
        var heard = new List<string>();
        TaskValueCallback first = (g, i, v, o) => heard.Add($"first {g} {i} {v} {o}");
        TaskValueCallback second = (g, i, v, o) => heard.Add($"second {g}");
        TaskValueMessenger.AddListener(first, [10, 11]);
        TaskValueMessenger.AddListener(second, [10]);
        // Adding the same callback twice is allowed and makes it run twice per broadcast.
        // RemoveListener takes off one addition at a time, so "second" is still heard once after
        // the first removal and is gone after the other.
        TaskValueMessenger.AddListener(second, [10]);

        TaskValueMessenger.Broadcast(10, 3, 7, 6);
        // Nobody listens to group 12, so this broadcast leaves no trace in the list.
        TaskValueMessenger.Broadcast(12, 3, 7, 6);
        TaskValueMessenger.RemoveListener(second, [10]);
        TaskValueMessenger.Broadcast(10, 1, 2, 3);
        TaskValueMessenger.RemoveListener(first, [10, 11]);
        TaskValueMessenger.RemoveListener(second, [10]);
        TaskValueMessenger.Broadcast(10, 1, 2, 3);

        Assert.Equal(["first 10 3 7 6", "second 10", "second 10", "first 10 1 2 3", "second 10"], heard);
    }

    [Fact]
    public void A_null_callback_or_no_groups_is_refused_with_its_error()
    {
        using var log = new CapturingLogSink();

        TaskValueMessenger.AddListener(null, [1]);
        // The callback throws if it is ever called, so the broadcast that follows also proves that
        // a refused listener was not stored.
        TaskValueMessenger.AddListener((_, _, _, _) => throw new InvalidOperationException("never added"), []);
        TaskValueMessenger.Broadcast(1, 1, 1, 1);

        Assert.True(log.Contains(LogLevel.Error, "TaskValueMessenger AddListener callback is null"));
        Assert.True(log.Contains(LogLevel.Error, "TaskValueMessenger AddListener taskGroupIds length is 0"));
    }

    [Fact]
    public void The_item_table_starts_empty_and_clears()
    {
        var items = ItemManager.Instance;
        items.Store(new Item { Id = 4, Index = new ItemIndex(1, 2, 3, 4), Count = 2 });

        Assert.NotNull(items.GetItemByID(4));
        // Storing an item makes it findable by id but does not put it in a bag, so the bag count
        // for the same index stays 0.
        Assert.Equal(0, items.GetItemNumInBag(new ItemIndex(1, 2, 3, 4)));
        items.Clear();
        Assert.Null(items.GetItemByID(4));
        Assert.Equal("1,2,3,4", new ItemIndex(1, 2, 3, 4).ToString());
        Assert.Equal("1,2,3,4,7", new CommonMaterialData { itemIndex = new ItemIndex(1, 2, 3, 4), materialNum = 7 }.ToString());
    }

    [Fact]
    public void The_item_and_wardrobe_tables_answer_none_until_read_and_an_icon_pool_lends_nothing_without_a_window()
    {
        // A missing entry is answered with null and not with an exception, so callers have to
        // check the result.
        Assert.Null(WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_BACK, 1));
        Assert.Null(ItemSetting.Get(new ItemIndex(1, 1, 1, 1)));
        Assert.Null(ItemSetting.GetPropBaseData(new ItemIndex(1, 1, 1, 1)));
        var world = new Engine.Core.World();
        var pool = new Engine.Core.GameObject("pool", world).AddComponent<UIPropItemMgr>();
        // With null in place of the window the pool returns null, even though the parent and the
        // template name are given.
        Assert.Null(pool.GetPropItem(null, new Engine.Core.GameObject("parent", world).Transform, System.Numerics.Vector3.Zero, "item", "UI", false));
    }
}
