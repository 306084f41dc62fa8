/*
 * Checks how UIHelper measures the widgets below a transform: top and bottom, left and right, and
 * the world position of the top middle. The first test places boxes whose edges can be worked out
 * by hand, and the second fixes the values returned when there is nothing to measure.
 */
using System.Numerics;
using Client.Ui;
using Engine.UI;

namespace Client.Tests.Ui;

public sealed class UIHelperExtentTests
{
    [Fact]
    public void The_extents_of_the_active_widgets_under_a_transform_are_read_from_their_corners()
    {
        var scene = new UiScene();
        var group = scene.Add<UIWidget>("Group");
        group.Enabled = false;
        scene.Box("Low", group.Transform, -50, -40, 100, 20);
        scene.Box("High", group.Transform, 30, 20, 40, 60);
        // Counting this inactive box would push the top and the right edge to 905.
        scene.Box("Hidden", group.Transform, 900, 900, 10, 10).GameObject.SetActive(false);

        var (top, bottom) = UIHelper.CalculateSize(group.Transform);
        var (left, right) = UIHelper.CalculateWidgetsRegionX(group.Transform);
        // Boxes are given by centre and size: Low spans x -100 to 0 and y -50 to -30, High spans x
        // 10 to 50 and y -10 to 50.
        Assert.Equal([50f, -50f, -100f, 50f], new[] { top, bottom, left, right }.Select(v => MathF.Round(v, 3)));
        var middle = UIHelper.GetWidgtTopWorldPosition(group.Transform);
        // The point is the middle of High's top edge, x 30, and not the middle of the whole
        // region, which would be x -25.
        var world = Vector3.Transform(new Vector3(30f, 50f, 0f), group.Transform.LocalToWorld);
        Assert.Equal(world.X, middle.X, 5);
        Assert.Equal(world.Y, middle.Y, 5);
    }

    [Fact]
    public void Without_widgets_the_extents_are_the_empty_values()
    {
        var scene = new UiScene();
        var empty = scene.Add<UIPanel>("Empty");

        // With no widget the limits come back inverted, top below bottom and left beyond right, so
        // callers must not compute a size from them.
        Assert.Equal((-float.MaxValue, float.MaxValue), UIHelper.CalculateSize(empty.Transform));
        Assert.Equal((float.MaxValue, -float.MaxValue), UIHelper.CalculateWidgetsRegionX(empty.Transform));
        Assert.Equal(new Vector3(0f, -10000f, 0f), UIHelper.GetWidgtTopWorldPosition(empty.Transform));
    }
}
