/*
 * Checks how mail attachments become items and how wardrobe magic rows become attributes. The mail
 * test feeds a fetched mail to its own MailManager and reads the detail back, with known and
 * unknown item indexes side by side. The magic test parses an inline table into the static
 * WardrobeMgr, so the state it changes outlives the test and Dispose has to put the sample tables
 * back.
 */
using System.Text;
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Tests.Player;

/// <summary>What of the mail box and the wardrobe needs the item tables and the scripts' attribute table.</summary>
[Collection(ScriptCollection.Name)]
public sealed class PlayerItemTablesTests : IDisposable
{
    private readonly ItemWorld _world = new();

    public void Dispose()
    {
        // The magic test replaces the shared wbmagic table, and this reload keeps its three rows
        // from reaching later tests.
        SampleTables.LoadWardrobe();
        _world.Dispose();
    }

    [Fact]
    public void A_fetched_mail_makes_one_item_per_attachment_in_order_and_keeps_them_out_of_the_item_manager()
    {
        using var mail = new MailManager();
        var fetched = MailTests.Fetched(3, "reward");
        fetched.AryItems.Add(Info(ItemWorld.Single, 9101, 4));
        // No item table knows this index, so its slot stays null and the error is logged, while
        // the attachments after it are still made.
        fetched.AryItems.Add(Info(new ItemIndex(99, 99, 99, 1), 9102, 1));
        fetched.AryItems.Add(Info(ItemWorld.Gem, 9103, 2));
        using var log = new CapturingLogSink();

        mail.ProtocolProcess(MailTests.Sub(4, fetched));

        var detail = mail.GetMailDetail(3)!;
        Assert.Equal(3, detail.itemCount);
        Assert.Equal([(ItemWorld.Single, 4), (ItemWorld.Gem, 2)], detail.arryItem.OfType<Item>().Select(i => (i.Index, i.Count)));
        Assert.Null(detail.arryItem[1]);
        Assert.True(log.Contains(LogLevel.Error, "Item not find [99,99,99,1]"));
        Assert.All([9101u, 9103u], id => Assert.Null(ItemManager.Instance.GetItemByID(id)));
    }

    [Fact]
    public void Magic_levels_read_their_attributes_by_name_up_to_the_first_blank_or_unknown_name()
    {
        // The first line names the columns and the second gives their types. Level 1 stops at
        // "nothing", so attack 2 is not read; level 2 starts with a blank name, so mana 7 is not
        // read either.
        var table = "Type\tLevel\tMagic1Name\tMagic1Value\tMagic2Name\tMagic2Value\tMagic3Name\tMagic3Value\tCostItemUsual\n"
            + "int\tint\tstring\tint\tstring\tint\tstring\tint\tstring\n"
            + "3\t0\tlife\t10\tmana\t5\tattack\t1\t1,1,1,1,2\n"
            + "3\t1\tlife\t20\tnothing\t6\tattack\t2\t\n"
            + "3\t2\t\t\tmana\t7\t\t\t\n";

        WardrobeMgr.loadWbMagic("wbmagic", Encoding.UTF8.GetBytes(table));

        Assert.Equal([(1, 10L), (2, 5L), (3, 1L)], Attribs(0));
        Assert.Equal([(1, 20L)], Attribs(1));
        Assert.Empty(Attribs(2));
        Assert.Equal("1,1,1,1,2", WardrobeMgr.GetMagicData(3, 0)!.CostItemUsual?.ToString());
        Assert.Null(WardrobeMgr.GetMagicData(3, 1)!.mCostItem);
        Assert.True(WardrobeMgr.IsMaxlevel(3, 2));
    }

    private static (int, long)[] Attribs(uint level) =>
        [.. WardrobeMgr.GetMagicData(3, level)!.sMagicAttrib.Select(a => ((int)a.attribType, a.value.Value))];

    private static KVIEWITEMINFO Info(ItemIndex index, uint id, uint count) => new()
    {
        Id = id, Genre = (uint)index.nGenre, Detail = (uint)index.nDetailType, Particular = (uint)index.nParticular, Level = index.nLevel,
        Count = count,
    };
}
