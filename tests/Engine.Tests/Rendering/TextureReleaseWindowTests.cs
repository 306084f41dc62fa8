/*
 * Checks, with a real window renderer, that unloading unused assets frees GPU copies by whether
 * their texture is still reachable. One texture is held by the test and another is drawn inside a
 * helper that keeps no reference, giving two uploads. After the host's unload only the held one's
 * copy may remain. Drawing goes through the renderer directly, while the host only does the
 * unloading.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using EngineColor = Engine.Rendering.Color;

namespace Engine.Tests.Rendering;

/// <summary>The host's unload of unused assets frees the GPU copies of textures nothing holds any more, and only those.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextureReleaseWindowTests
{
    [WindowFact]
    public void Unloading_unused_assets_frees_the_copies_of_collected_textures_and_keeps_the_held_ones()
    {
        // Disposal runs in reverse: renderer first, then the window, then the display the window
        // stands on.
        using var display = VirtualDisplay.Start();
        using var window = RaylibWindow.Open("texture release test", 64, 64, visible: true);
        using var renderer = new RaylibRenderer();
        var host = new Host(renderer);
        var held = Written("held");
        Draw(renderer, held);
        DrawOneNobodyHolds(renderer);
        Assert.Equal(2, renderer.UploadedTextureCount);

        host.UnloadUnusedAssets();

        Assert.Equal(1, renderer.UploadedTextureCount);
        // Drawing the held texture again must reuse its copy, so the count stays at 1.
        Draw(renderer, held);
        Assert.Equal(1, renderer.UploadedTextureCount);
        // Keeps the texture reachable up to here; the runtime may otherwise treat a local as dead
        // after its last use.
        GC.KeepAlive(held);
        host.Quit();
    }

    // Not inlined, so no reference to the texture outlives the call in the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawOneNobodyHolds(RaylibRenderer renderer) => Draw(renderer, Written("dropped"));

    private static Texture Written(string name)
    {
        var texture = new Texture(name, 4, 4);
        texture.Fill(0, 0, 4, 4, EngineColor.White);
        texture.Apply();
        return texture;
    }

    private static void Draw(RaylibRenderer renderer, Texture texture)
    {
        renderer.BeginFrame(64, 64);
        renderer.BeginView(new RenderView(Matrix4x4.Identity, Matrix4x4.Identity, new Rect(0, 0, 64, 64), ClearMode.Color, EngineColor.White, null));
        renderer.DrawSprite(texture, Matrix4x4.Identity, new Rect(-0.5f, -0.5f, 1, 1), EngineColor.White);
        renderer.EndView();
        renderer.EndFrame();
    }
}
