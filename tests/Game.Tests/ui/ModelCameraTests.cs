/*
 * Covers two helpers for models shown in the UI. UIModelCameraControll turns a widget's rectangle
 * into a camera viewport and switches the camera on dialog and cutscene events, and RotateObj
 * turns its targets when dragged. The tests call the handlers directly and use scene frames only
 * to let a delay pass.
 */
using System.Numerics;
using Client.Ui;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using ScreenInfo = Client.Core.Session.ScreenInfo;

namespace Client.Tests.Ui;

/// <summary>The model camera's viewport over its widget, and the drag that turns a model.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ModelCameraTests
{
    private readonly UiScene _scene = new();

    [Fact]
    public void A_360_by_640_widget_centred_on_the_design_screen_gets_the_middle_of_the_viewport()
    {
        _scene.Host.Screen.Resize(720, 1560);
        // Comes after the resize so that the screen information is set up with 720 x 1560.
        ScreenInfo.Instance.Init();
        var tex = _scene.Add<UITexture>("ModelTex");
        (tex.Width, tex.Height) = (360, 640);
        var camera = _scene.Add<Camera>("ModelCamera");
        var control = _scene.Add<UIModelCameraControll>("Control");

        control.Init(tex, camera);

        var viewport = camera.Viewport;
        // Width is 360 / 720 = 0.5 and height 640 / 1560 = 0.410256. Centring leaves (1 - 0.5) / 2
        // = 0.25 and (1 - 0.410256) / 2 = 0.294872.
        Assert.Equal((0.25f, 0.294872f, 0.5f, 0.410256f), (viewport.X, MathF.Round(viewport.Y, 6), viewport.Width, MathF.Round(viewport.Height, 6)));
        Assert.Equal(ClearMode.DepthOnly, camera.Clear);
        Assert.True(camera.Enabled);

        control.OnDialogDisplay(true);
        Assert.False(camera.Enabled);
        control.OnCutScenePlay(false);
        Assert.True(camera.Enabled);
    }

    /// <summary>
    /// The angle is -dx * speed / 2 degrees: 10 at speed 1 gives -5, and -10 at speed 2 gives 10.
    /// The vertical part of the drag has no effect.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, -5f)]
    [InlineData(-10f, 2f, 10f)]
    public void A_drag_to_the_right_turns_the_target_the_other_way_about_the_axle(float dx, float speed, float degrees)
    {
        var model = _scene.Add<UIWidget>("Model").Transform;
        var extra = _scene.Add<UIWidget>("Extra").Transform;
        var rotate = _scene.Add<RotateObj>("Rotate");
        rotate.mSpeed = speed;
        rotate.Targets = [extra];
        rotate.Init(model);

        rotate.OnDrag(new Vector2(dx, 3f), Vector3.Zero);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        // A dot product near 1 means equal rotations. The limit is tight enough to notice a
        // missing turn, since 5 degrees away from identity already gives about 0.99905.
        Assert.True(Quaternion.Dot(expected, model.LocalRotation) > 0.99999f);
        Assert.True(Quaternion.Dot(expected, extra.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void The_target_holds_still_during_the_delay_after_its_init()
    {
        var model = _scene.Add<UIWidget>("Model").Transform;
        var rotate = _scene.Add<RotateObj>("Rotate");
        rotate.Delay = 1f;
        rotate.Init(model);

        rotate.OnDrag(new Vector2(10f, 0f), Vector3.Zero);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);

        // Enough frames to carry the scene past the delay of 1 second; the same drag then takes
        // effect.
        _scene.Frames(70);
        rotate.OnDrag(new Vector2(10f, 0f), Vector3.Zero);
        Assert.NotEqual(Quaternion.Identity, model.LocalRotation);
    }
}
