/*
 * Follows the glow object that an icon borrows according to its item's quality, together with the
 * frame sprite that changes with it. The tests fill icons through InitByItem and then check
 * bgEffectObj, QltBg and the free count of scene.Glows, the pool through which one icon's glow
 * reaches another.
 */
using Client.Player;
using Engine.UI;

namespace Client.Tests.Player;

/// <summary>The glow behind icons of orange and higher qualities, and the quality frames.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class IconGlowTests
{
    private static Item Of(PropQuality quality) =>
        new() { Count = 1, Config = new BASICPROP_BASEDATA { mPropQuality = (int)quality } };

    /// <summary>
    /// The frame number is the quality plus 1, so 4 gives 5 and 7 gives 8; 255 does not become 256
    /// but falls back to frame 1.
    /// </summary>
    [Theory]
    [InlineData(0, "frame_qua_1")]
    [InlineData(4, "frame_qua_5")]
    [InlineData(7, "frame_qua_8")]
    [InlineData(255, "frame_qua_1")]
    public void The_frame_of_a_quality_is_numbered_from_1_and_no_quality_takes_the_first(int quality, string frame) =>
        Assert.Equal(frame, UIPropItem.GetItemQltBg(quality));

    [Fact]
    public void Purple_shows_no_glow_and_orange_borrows_one_above_the_frame_named_after_the_quality()
    {
        using var scene = new IconScene();
        var icon = scene.Lend(scene.Window());

        icon.InitByItem(Of(PropQuality.Purple), 0, 0);
        Assert.Null(icon.bgEffectObj);
        Assert.Equal("frame_qua_4", icon.QltBg!.SpriteName);

        icon.InitByItem(Of(PropQuality.Orange), 0, 0);
        var glow = icon.bgEffectObj!;
        Assert.Same(icon.QltBg.Transform, glow.Transform.Parent);
        // The frame lies at depth 10 when no offset is set, so 15 draws the glow above it.
        Assert.Equal(("be_item", "orange_", 15), (glow.Name, glow.GetComponent<UISpriteAnimation>()!.NamePrefix, glow.GetComponent<UISprite>()!.Depth));
        Assert.Equal("frame_qua_5", icon.QltBg.SpriteName);
    }

    [Fact]
    public void An_icon_that_turns_purple_gives_its_orange_glow_back_and_the_next_orange_icon_gets_it()
    {
        using var scene = new IconScene();
        var window = scene.Window();
        var icon = scene.Lend(window);
        icon.InitByItem(Of(PropQuality.Orange), 0, 0);
        var glow = icon.bgEffectObj!;

        // The icon is refilled without being released, so InitByItem itself has to hand the glow
        // back. The red icon then receives that same object, with its prefix changed from orange_
        // to red_.
        icon.InitByItem(Of(PropQuality.Purple), 0, 0);

        Assert.Null(icon.bgEffectObj);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(1, scene.Glows!.FreeCount);
        var red = scene.Lend(window);
        red.InitByItem(Of(PropQuality.Red), 0, 0);
        Assert.Same(glow, red.bgEffectObj);
        Assert.Equal("red_", glow.GetComponent<UISpriteAnimation>()!.NamePrefix);
    }

    [Fact]
    public void Giving_an_icon_back_returns_its_glow_and_undoes_its_depth_offset()
    {
        using var scene = new IconScene();
        var window = scene.Window();
        var icon = scene.Lend(window);
        // The offset of 20 lifts the frame from depth 10 to 30. Release has to take it off again,
        // or the next window to borrow the icon would start from the raised depth.
        icon.InitByItem(Of(PropQuality.Rainbow), 0, 20);
        Assert.Equal(30, icon.QltBg!.Depth);

        scene.Pool.Release(window, icon);

        Assert.Equal((0, 10, 1), (icon.DepthOffset, icon.QltBg.Depth, scene.Glows!.FreeCount));
        Assert.Null(icon.bgEffectObj);
        Assert.Equal("frame_qua_1", icon.QltBg.SpriteName);
    }
}
