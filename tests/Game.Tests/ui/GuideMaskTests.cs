/*
 * Builds a guide mask out of a hole texture with a "pulse" clip, a display texture and a camera,
 * then switches it on and off and reads the widgets and the render texture pool. The pool counts
 * show whether a texture was borrowed or given back. The constructor changes the screen size and
 * refreshes the ScreenInfo singleton from it, so Dispose has to put both back for the other tests.
 */
using System.Numerics;
using Client.Ui;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using ScreenInfo = Client.Core.Session.ScreenInfo;

namespace Client.Tests.Ui;

/// <summary>The tutorial mask holds a full-screen render texture only while on, and places its hole over the target widget.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class GuideMaskTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly UIGuideMask _guide;
    private readonly Camera _camera;

    public GuideMaskTests()
    {
        // 1080 x 2160 has a ratio of 1 to 2, which at a UI height of 1560 gives a width of 780.
        // Init must follow the resize to pick up the new size.
        _scene.Host.Screen.Resize(1080, 2160);
        ScreenInfo.Instance.Init();
        _guide = _scene.Add<UIGuideMask>("Guide");
        _guide.mask = _scene.Add<UITexture>("Hole", _guide.Transform);
        _guide.mask.GameObject.AddComponent<FrameAnimator>().AddClip("pulse", 1f);
        _guide.displayTex = _scene.Add<UITexture>("Display", _guide.Transform);
        _camera = _scene.Add<Camera>("MaskCamera", _guide.Transform);
        _guide.maskCamera = _camera;
        // One frame lets the components start, after which the mask is expected to be off.
        _scene.Frames(1);
    }

    private RenderTexturePool Pool => RenderTexturePool.Of(_scene.Host.Renderer);

    public void Dispose()
    {
        // ScreenInfo outlives this test, so the size is put back first and then read again.
        _scene.Host.Screen.Resize(720, 1560);
        ScreenInfo.Instance.Init();
    }

    [Fact]
    public void Enabling_on_a_780_by_1560_screen_renders_into_a_texture_two_units_larger_each_way()
    {
        Assert.False(_guide.Enabled);
        Assert.False(_guide.displayTex!.GameObject.ActiveSelf);

        _guide.SetEnable(true);

        var texture = _guide.RenderTexture!;
        // 780 + 2 and 1560 + 2, for both the texture and the widget that shows it.
        Assert.Equal((782, 1562), (texture.Width, texture.Height));
        Assert.Equal((782, 1562), (_guide.displayTex.Width, _guide.displayTex.Height));
        Assert.Same(texture, _guide.displayTex.RenderTexture);
        Assert.Same(texture, _camera.TargetTexture);
        Assert.True(_guide.Enabled && _camera.Enabled && _guide.mask!.GameObject.ActiveSelf && _guide.displayTex.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_disable_releases_nothing_and_enabling_again_borrows_anew()
    {
        _guide.SetEnable(true);
        // The repeated enable must not borrow a second texture, or the single disable below would
        // leave one lent.
        _guide.SetEnable(true);
        Assert.Equal(1, Pool.LentCount);

        _guide.SetEnable(false);
        // Taken after the first disable; a second return of the same texture would raise this
        // count.
        var free = Pool.FreeCount;
        _guide.SetEnable(false);

        Assert.Equal((0, free), (Pool.LentCount, Pool.FreeCount));
        Assert.Null(_guide.RenderTexture);
        Assert.False(_guide.mask!.GameObject.ActiveSelf);

        _guide.SetEnable(true);
        Assert.Equal(1, Pool.LentCount);
    }

    [Fact]
    public void The_hole_has_an_empty_transparent_64_pixel_texture_until_the_mask_is_destroyed()
    {
        var hole = _guide.mask!;
        var texture = Assert.IsType<Texture>(hole.MainTexture);

        var image = texture.ToImage();
        Assert.Equal((64, 64), (image.Width, image.Height));
        // Zero in each byte covers the alpha channel too, so the hole texture is fully
        // transparent.
        Assert.All(image.Rgba, b => Assert.Equal(0, b));

        EngineObject.Destroy(_guide);
        _scene.Frames(1);
        Assert.Null(hole.MainTexture);
        Assert.True(texture.IsUnloaded);
    }

    [Fact]
    public void The_hole_follows_its_widget_only_when_asked_and_keeps_its_place_without_one()
    {
        _guide.SetDisplayAreaSize(30, 40);
        _guide.mask!.Transform.LocalPosition = new Vector3(7, 8, 0);
        // With no circleWidget set, an update leaves the position and size given by hand.
        _guide.UpdateUI();
        Assert.Equal((new Vector3(7, 8, 0), 30, 40), (_guide.mask.Transform.LocalPosition, _guide.mask.Width, _guide.mask.Height));

        var target = _scene.Add<UIWidget>("Target", _guide.Transform, new Vector3(100, -50, 0));
        (target.Width, target.Height) = (120, 60);
        _guide.circleWidget = target;
        // A scale other than one makes the reset done by enabling visible.
        _guide.mask.Transform.LocalScale = new Vector3(3, 3, 3);
        _guide.SetEnable(true);

        Assert.Equal((new Vector3(100, -50, 0), 120, 60), (_guide.mask.Transform.LocalPosition, _guide.mask.Width, _guide.mask.Height));
        Assert.Equal(Vector3.One, _guide.mask.Transform.LocalScale);

        // The target moves while the mask is on, yet the hole stays at the old place after a
        // frame: it is aligned on request and not tracked.
        target.Transform.LocalPosition = new Vector3(0, 0, 0);
        _scene.Frames(1);
        Assert.Equal(new Vector3(100, -50, 0), _guide.mask.Transform.LocalPosition);

        _guide.BeginAnim();
        Assert.Equal("pulse", _guide.mAnimation!.CurrentClip);
    }
}
