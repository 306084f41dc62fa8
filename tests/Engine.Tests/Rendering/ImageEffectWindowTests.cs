/*
 * Renders a red background through the black-and-white effect and reads one pixel back from the
 * GPU. The camera clears to red and draws into a 32 by 32 target; the host finds LerpEffect on the
 * camera's object and lets it copy the image with its material. The display, window and renderer
 * must be opened in that order, and the using declarations close them in reverse.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using EngineColor = Engine.Rendering.Color;

namespace Engine.Tests.Rendering;

/// <summary>The renderer's black-and-white shader on a real GPU: a red camera image copied through it at a given strength.</summary>
[Collection(WindowCollection.Name)]
public sealed class ImageEffectWindowTests
{
    /// <summary>
    /// The camera's red is (224, 32, 32) and its grey is 89. At strength 0.5 each channel lies half
    /// way: (224 + 89) / 2 = 156.5 and (32 + 89) / 2 = 60.5.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, 224, 32, 32)]
    [InlineData(1f, 89, 89, 89)]
    [InlineData(0.5f, 157, 61, 61)]
    public void The_black_and_white_shader_blends_the_image_towards_its_grey_by_lerp(float lerp, int r, int g, int b)
    {
        // A machine without a virtual display fails here with the reason as its message.
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        using var display = VirtualDisplay.Start();
        using var window = RaylibWindow.Open("image effect test", 64, 64, visible: true);
        using var renderer = new RaylibRenderer();
        var host = new Host(renderer);
        var camera = new GameObject("Camera", host.World).AddComponent<Camera>();
        camera.ClearColor = EngineColor.Parse("#E02020");
        using var target = renderer.CreateRenderTexture(32, 32);
        camera.TargetTexture = target;
        var effect = camera.GameObject.AddComponent<LerpEffect>();
        effect.Lerp = lerp;

        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        var pixel = renderer.ReadPixels(target).GetPixel(16, 16);
        host.Quit();

        // Three steps either way leave room for rounding on the GPU.
        Assert.InRange(pixel.R, r - 3, r + 3);
        Assert.InRange(pixel.G, g - 3, g + 3);
        Assert.InRange(pixel.B, b - 3, b + 3);
    }

    public sealed class LerpEffect : Behaviour, IImageEffect
    {
        private readonly Material _material = new(new Shader(Shader.BlackWhiteScreenName));

        public float Lerp { get; set; }

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // Written on each call, so a change of Lerp between frames takes effect at the next
            // one.
            _material.SetFloat(Shader.LerpProperty, Lerp);
            Graphics.Blit(source, destination, _material);
        }
    }
}
