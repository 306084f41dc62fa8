/*
 * Checks the UIHelper item tests against a bag that is given no items here, so a need of one is
 * already short. The constructor stores base records for two items and subscribes to the screen
 * tip message, which collects the pushed texts in _tips. The listener sits on a shared static bus
 * and must be removed in Dispose, or tips from other tests would keep reaching it.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Core.Table;
using Client.Tests.Dungeon.Host;
using Client.Player;
using Client.Ui;

namespace Client.Tests.Ui;

/// <summary>The bag checks; the tips go through the bus, which the lockstep tests share, and stay silent in a run.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ItemCheckTests : IDisposable
{
    private static readonly ItemIndex Herb = new(9, 1, 1, 1);
    private static readonly ItemIndex Ore = new(9, 1, 2, 1);
    /// <summary>
    /// Deliberately gets no base record in the constructor.
    /// </summary>
    private static readonly ItemIndex Unknown = new(9, 1, 3, 1);

    private readonly GameClientDLFixture _host = new();
    private readonly List<string> _tips = [];
    private readonly Callback<string> _onTip;

    public ItemCheckTests()
    {
        // The tip text is built from this table: {0} takes the item name, giving "Not enough
        // herb".
        StringsMgr.Load("stringtable", Encoding.UTF8.GetBytes("key\tvalue\nstring\tstring\nMaterialNotEnough\tNot enough {0}\n"));
        ItemSetting.Store(Herb, new BASICPROP_BASEDATA { szName = "herb" });
        ItemSetting.Store(Ore, new BASICPROP_BASEDATA { szName = "ore" });
        _onTip = _tips.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        _host.Dispose();
    }

    [Fact]
    public void Two_short_entries_push_one_tip_for_the_first()
    {
        // Both entries are short, so a single tip shows that checking stops at the first one.
        var needs = new[] { new CommonMaterialData { itemIndex = Herb, materialNum = 2 }, new CommonMaterialData { itemIndex = Ore, materialNum = 1 } };

        Assert.False(UIHelper.IsAllItemsEnough(needs, trackNotEnoughItem: true));
        Assert.Equal(["Not enough herb"], _tips);
    }

    /// <summary>
    /// An empty bag covers a need of 0 but not of 1. An empty list counts as enough whether or not
    /// tracking is on.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    public void An_entry_the_bag_holds_passes_and_without_tracking_a_short_one_pushes_nothing(int need, bool track, bool enough)
    {
        Assert.Equal(enough, UIHelper.IsItemEnough(Herb, need, track));
        Assert.True(UIHelper.IsAllItemsEnough([], track));
        Assert.Empty(_tips);
    }

    [Fact]
    public void An_item_without_a_base_record_only_answers_false()
    {
        // Tracking is on, yet no tip appears for an item that has no base record.
        Assert.False(UIHelper.IsItemEnough(new CommonMaterialData { itemIndex = Unknown, materialNum = 1 }, trackNotEnoughItem: true));
        Assert.Empty(_tips);
    }
}
