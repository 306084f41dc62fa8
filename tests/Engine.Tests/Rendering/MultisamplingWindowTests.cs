using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The window asks for multisampling as its renderer and the player's setting decide.</summary>
[Collection(WindowCollection.Name)]
public sealed class MultisamplingWindowTests
{
    // No case asks for multisampling: the window layer would keep it for every later window of the test process.
    [WindowTheory]
    [InlineData(null)]
    [InlineData(false)]
    public void The_window_opens_multisampled_as_chosen_for_its_renderer(bool? playerSetting)
    {
        using var display = VirtualDisplay.Start();
        using var window = RaylibWindow.Open("multisampling test", 64, 64, visible: false, multisampling: playerSetting);

        Assert.NotNull(window.Renderer);
        Assert.Equal(Multisampling.Chosen(window.Renderer, playerSetting), window.Multisampled);
    }
}
