/*
 * Loads the sample's real icon and glow templates from the content folder and checks that an
 * orange item shows the right sprites. Both templates are instantiated into the scene's pools, an
 * icon is lent to a window, and InitByItem fills it. The asserts then follow the frame name into
 * the atlas and the glow into its animation, so a sprite missing from the content fails here too.
 */
using Client.Player;
using Client.Ui;
using Engine.Core.Templates;
using Engine.UI;

namespace Client.Tests.Player;

/// <summary>The sample's icon and glow templates: an orange icon draws its frame from the common atlas and its glow's animation.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class SampleIconTests
{
    [Fact]
    public void An_orange_icon_of_the_sample_templates_shows_frame_5_a_count_and_a_two_frame_orange_glow()
    {
        var registry = UiTemplateTypes.Registry();
        PlayerTemplateTypes.AddTo(registry);
        var templates = new TemplateLoader(registry, new ContentFolderSource(Repository.Content));
        using var scene = new IconScene();
        // The pools need their templates before Lend, which hands out an icon made from them.
        scene.Pool.mTemp = templates.LoadTemplate("ui/uipropitem", "uipropitem").Instantiate(scene.Scene.World);
        scene.Glows!.mTemp = templates.LoadTemplate("ui/uipropitem", "propitemglow").Instantiate(scene.Scene.World);
        var icon = scene.Lend(scene.Window());

        icon.InitByItem(new Item { Count = 12, Config = new BASICPROP_BASEDATA { mPropQuality = (int)PropQuality.Orange } }, (uint)ePropShowItem.ShowNum, 0);

        Assert.Equal("frame_qua_5", icon.QltBg!.SpriteName);
        Assert.NotNull(icon.QltBg.GetAtlasSprite());
        Assert.Equal(("12", true), (icon.NumLabel!.Text, icon.NumLabel.GameObject.ActiveSelf));
        var animation = icon.bgEffectObj!.GetComponent<UISpriteAnimation>()!;
        Assert.Equal(["orange_1", "orange_2"], animation.Frames);
        // Checks all eight quality frames, since the orange icon by itself would only prove that
        // frame 5 exists.
        Assert.All(Enumerable.Range(1, 8), q => Assert.NotNull(((AtlasAsset)icon.QltBg.Atlas!).GetSprite($"frame_qua_{q}")));
        Assert.NotNull(((AtlasAsset)icon.QltBg.Atlas!).GetSprite("js_bg"));
    }
}
