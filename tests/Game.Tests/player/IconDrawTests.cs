/*
 * Fills icons with items or with bare item indexes and reads back what their labels and sprites
 * hold. ItemWorld supplies the item tables and the log, and IconScene the pool from which Icon
 * borrows. The last two tests need no pooled icon: one calls UIPropItem.SetIcon on a plain sprite,
 * the other wires a UIMagicAttribItem by hand.
 */
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Tests.Player;

/// <summary>What an icon draws of the item tables' items for its flags, and the attribute line.</summary>
[Collection(ScriptCollection.Name)]
public sealed class IconDrawTests : IDisposable
{
    private const uint NameAndCount = (uint)(ePropShowItem.ShowName | ePropShowItem.ShowNum);

    private readonly ItemWorld _items = new();
    private readonly IconScene _scene = new(withGlows: false);

    public void Dispose()
    {
        _scene.Dispose();
        _items.Dispose();
    }

    private UIPropItem Icon() => _scene.Lend(_scene.Window());

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Name_and_count_of_an_item_of_count_1_show_the_count_only_when_it_is_not_equipment(bool equipment, bool countShown)
    {
        var icon = Icon();
        var item = Item.CreateItem(equipment ? ItemWorld.Armour : ItemWorld.Single, 0)!;
        item.Count = 1;

        // The label's text is 1 in both cases, and for equipment only its object is switched off.
        // The text alone therefore does not tell whether a count is visible.
        icon.InitByItem(item, NameAndCount, 0);

        Assert.True(icon.PropNameLabel!.GameObject.ActiveSelf);
        Assert.Contains(equipment ? "coat" : "single", icon.PropNameLabel.Text, StringComparison.Ordinal);
        Assert.Equal("1", icon.NumLabel!.Text);
        Assert.Equal(countShown, icon.NumLabel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_default_click_opens_the_tip_while_the_icons_button_is_the_kits_current_button()
    {
        var icon = Icon();
        var button = icon.GameObject.AddComponent<UIButton>();
        icon.InitByItem(Item.CreateItem(ItemWorld.Single, 0)!, NameAndCount, 0);
        icon.FastSetClickDefault(null);
        var during = new List<UIButton?>();
        // Notes the current button while the broadcast is running, because UIButton.Current is
        // null again once OnClick has returned. The single entry in the list also shows that one
        // click asks for one tip.
        Client.Core.Messenger.Callback<Client.Core.Script.Binding.LuaTable> onTip = _ => during.Add(UIButton.Current);
        Client.Core.Messenger.Messenger<Client.Core.Script.Binding.LuaTable>.AddListener(Client.Core.Messenger.MessengerKeyDefine.Key_ShowItemTips, onTip);
        try
        {
            icon.OnClick();
        }
        finally
        {
            Client.Core.Messenger.Messenger<Client.Core.Script.Binding.LuaTable>.RemoveListener(Client.Core.Messenger.MessengerKeyDefine.Key_ShowItemTips, onTip);
        }

        Assert.Same(button, icon.Button);
        Assert.Equal([button], during);
        Assert.Null(UIButton.Current);
    }

    [Fact]
    public void A_configuration_only_icon_answers_its_count_and_makes_its_item_once_with_that_count()
    {
        var icon = Icon();

        // Only an index and a count are given, no Item. PropItem supplies an item with both, and a
        // second read has to return the same object, or whatever a caller changed on the first
        // would be lost.
        icon.InitByItemIndex(ItemWorld.Chest, 3, (uint)ePropShowItem.ShowNum, 0);

        Assert.Equal(3, icon.ItemCount);
        var item = icon.PropItem!;
        Assert.Equal((ItemWorld.Chest, 3), (item.Index, item.Count));
        Assert.Same(item, icon.PropItem);
        Assert.Equal("3", icon.NumLabel!.Text);
    }

    [Fact]
    public void An_unknown_item_index_logs_and_leaves_the_icon_blank()
    {
        var icon = Icon();
        // The icon first takes a known item, so the blank result after the unknown index shows
        // that configuration, item and count are cleared rather than left over from this call.
        icon.InitByItemIndex(ItemWorld.Chest, 3, NameAndCount, 0);

        icon.InitByItemIndex(new ItemIndex(9, 9, 9, 9), 5, NameAndCount, 0);

        Assert.Contains(_items.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "没找到道具:9,9,9,9");
        Assert.Equal((null, null, 0), (icon.ItemConfig, icon.PropItem, icon.ItemCount));
    }

    [Theory]
    [InlineData("icon_{0}", "icon_1")]
    [InlineData("icon_{1}_{0}", "icon_{1}_1")]
    [InlineData("icon_{x", "icon_{x")]
    public void A_configured_icon_name_has_only_its_literal_placeholder_replaced_by_the_players_sex(string configured, string shown)
    {
        // The player object is shared, so its sex is saved here and put back in the finally block.
        var sex = Client.Player.Player.me.Sex;
        Client.Player.Player.me.Sex = 1;
        try
        {
            var sprite = new Engine.Core.GameObject("icon", _scene.Scene.World).AddComponent<UISprite>();
            // Only the literal text {0} is replaced, here by 1. Formatting the name with a single
            // argument would throw on {1} and on the unclosed {x, whereas both have to come
            // through unchanged.
            UIPropItem.SetIcon(sprite, configured, new AtlasAsset("icons", null));
            Assert.Equal(shown, sprite.SpriteName);
        }
        finally
        {
            Client.Player.Player.me.Sex = sex;
        }
    }

    [Theory]
    [InlineData("Attack", "", "", "0", false)]
    [InlineData("", "", "", "", false)]
    [InlineData("Attack", "12", "15", "12", true)]
    public void The_attribute_line_shows_0_for_a_named_empty_value_and_the_arrow_only_with_a_next_value(
        string name, string current, string next, string shownCurrent, bool arrow)
    {
        var world = _scene.Scene;
        var line = world.Add<UIMagicAttribItem>("line");
        line.PropertyNameLabel = world.Add<UILabel>("name", line.Transform);
        line.CurrentValueLabel = world.Add<UILabel>("current", line.Transform, new System.Numerics.Vector3(40, 0, 0));
        line.ArrowSpr = world.Add<UISprite>("arrow", line.Transform);
        line.NextValueLabel = world.Add<UILabel>("next", line.Transform);
        // The current value has two places: x = 40, where it was built, when a next value follows,
        // and x = 90 when it stands alone.
        line.OnlyShowCurValuePos = new System.Numerics.Vector3(90, 0, 0);

        line.SetText(name, current, next);

        // An empty value becomes 0 only if the attribute has a name; with no name the label stays
        // empty, so a blank line shows no stray number.
        Assert.Equal(shownCurrent, line.CurrentValueLabel.Text);
        Assert.Equal((arrow, arrow), (line.ArrowSpr.GameObject.ActiveSelf, line.NextValueLabel.GameObject.ActiveSelf));
        Assert.Equal(arrow ? 40 : 90, line.CurrentValueLabel.Transform.LocalPosition.X);
    }
}
