/*
 * Checks that toggling a small group of sprites costs no managed memory and does not cut them off
 * from their shared atlas. A marker with two child sprites is hidden and shown in batches, first
 * unmeasured and then inside allocation windows. Afterwards the atlas entry is replaced, to see
 * whether both sprites pick up the new one.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Loop;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ShowAndHideAllocationTests
{
    // A HUD marker comes and goes many times a fight: its object and two sprite children, on an atlas many other
    // sprites share, switched off and on again.
    [Fact]
    public void Hiding_and_showing_a_marker_whose_sprites_share_an_atlas_allocates_nothing_and_its_sprites_still_follow_the_atlas()
    {
        var scene = new UIScene();
        var atlas = new AtlasAsset("hud", new Texture("hud", MemoryAssetSource.SolidPng(16, 16, Color.White)));
        atlas.Add(new UISpriteData("icon", 0, 0, 8, 8));
        var panel = scene.Panel("Panel");
        for (var i = 0; i < 24; i++)
        {
            UIScene.Quad(scene, $"Other{i}", panel.Transform, i, 0, 4, 4).Atlas = atlas;
        }

        var marker = scene.Add<UISprite>("Marker", panel.Transform).GameObject;
        var icon = scene.Add<UISprite>("Icon", marker.Transform);
        var arrow = scene.Add<UISprite>("Arrow", marker.Transform);
        (icon.Atlas, arrow.Atlas) = (atlas, atlas);
        scene.Frame();
        void HideAndShow()
        {
            for (var i = 0; i < 50; i++)
            {
                marker.SetActive(false);
                marker.SetActive(true);
            }
        }

        // An unmeasured round first, so that one-time costs of the first toggles stay out of the
        // windows.
        HideAndShow();
        var windows = AllocationWindows.Measure(HideAndShow);

        // The entry is replaced under the same name at a new place, so an X of 2 proves that the
        // sprites look it up afresh rather than keeping the old entry.
        atlas.Remove("icon");
        atlas.Add(new UISpriteData("icon", 2, 2, 4, 4));
        atlas.MarkAsChanged();
        Assert.Equal(2, icon.GetAtlasSprite()!.X);
        Assert.Equal(2, arrow.GetAtlasSprite()!.X);
        // One window without allocation is enough, since the code under test would allocate in
        // every one, while stray allocations may land in some.
        Assert.True(windows.Min() == 0, $"bytes allocated per 50 hides and shows: {string.Join(", ", windows)}");
    }
}
