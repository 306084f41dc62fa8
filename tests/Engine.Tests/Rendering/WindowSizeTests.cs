/*
 * Checks that the window keeps the 720 by 1560 shape inside the available area and drops
 * fractions: a height of 870 gives 401.5, expected as 401.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class WindowSizeTests
{
    [Theory]
    // available width x height -> window size for the 720 x 1560 design
    [InlineData(1920, 1080, 498, 1080)]
    [InlineData(3840, 2160, 720, 1560)]
    [InlineData(1280, 870, 401, 870)]
    [InlineData(300, 2000, 300, 650)]
    public void The_portrait_design_size_is_scaled_down_to_fit_and_never_up(int availableWidth, int availableHeight, int width, int height) =>
        Assert.Equal((width, height), RaylibWindow.FitSize(720, 1560, availableWidth, availableHeight));
}
