/*
 * Drives a UIVideoPlayer that sits beside a texture widget and an engine video player on one game
 * object, and checks which render texture it borrows from the renderer's pool. The constructor
 * builds that object in a shell world and runs one frame before any test acts. Each test then
 * requests a video, advances the clock by hand, and reads the outcome from the engine player and
 * from the pool's lent and free counts.
 */
using Client.Resources;
using Client.Tests.Shell;
using Client.Ui;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>The video player on a window: one render texture at a time, and a request made twice plays on.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class UIVideoPlayerTests : IDisposable
{
    private readonly ShellWorld _shell = new();
    private readonly UIVideoPlayer _player;
    private readonly VideoPlayer _engine;

    public UIVideoPlayerTests()
    {
        // The two roots differ, so a packaged request gives a different path from a plain one.
        ResourcePath.PersistentDataPath = Path.Combine(_shell.Folder, "persistent");
        ResourcePath.StreamingAssetsPath = Path.Combine(_shell.Folder, "packaged");
        var root = new GameObject("video", _shell.Host.World);
        var widget = root.AddComponent<UITexture>();
        widget.Width = 320;
        widget.Height = 180;
        _engine = root.AddComponent<VideoPlayer>();
        _player = root.AddComponent<UIVideoPlayer>();
        (_player.texture, _player.videoPlayer) = (widget, _engine);
        _shell.Clock.RunFrames(1);
    }

    private RenderTexturePool Pool => RenderTexturePool.Of(_shell.Host.Renderer);

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_request_twice_starts_nothing_new(bool packaged)
    {
        _player.LoadAndPlay("intro.mp4", packaged);
        var target = _engine.TargetTexture;
        _shell.Clock.RunFrames(1);

        _player.LoadAndPlay("intro.mp4", packaged);

        Assert.Same(target, _engine.TargetTexture);
        Assert.True(_engine.IsPlaying && _engine.IsPrepared);
        Assert.Equal("video intro.mp4", _engine.FrameText);
        Assert.Equal(1, Pool.LentCount);
        // Only a packaged request is resolved against the streaming assets folder; a plain name is
        // kept as given.
        Assert.Equal(packaged ? Path.Combine(ResourcePath.StreamingAssetsPath, "intro.mp4") : "intro.mp4", _player.videoUrl);
    }

    [Fact]
    public void Switching_videos_gives_the_render_texture_back_before_taking_one()
    {
        _player.LoadAndPlay("a.mp4", false);
        var first = _engine.TargetTexture;

        _player.LoadAndPlay("b.mp4", false);

        // The pool lends the texture just given back: the old one went back first.
        Assert.Same(first, _engine.TargetTexture);
        // One lent and none free: the second request reused the pool's only texture instead of
        // creating another.
        Assert.Equal((1, 0), (Pool.LentCount, Pool.FreeCount));
        Assert.Equal("b.mp4", _engine.Url);
        Assert.Same(_engine.TargetTexture, _player.texture!.RenderTexture);
        // A new url still has to be prepared, which takes the frame that runs next.
        Assert.False(_engine.IsPrepared);
        _shell.Clock.RunFrames(1);
        Assert.Equal("video b.mp4", _engine.FrameText);
    }

    [Fact]
    public void Loading_plays_once_the_video_is_prepared_and_release_returns_the_texture()
    {
        var run = _player.LoadVideo();
        // The load spans frames, so it cannot be done before the clock moves.
        Assert.False(run.IsDone);
        _shell.Clock.RunFrames(2);
        Assert.True(run.IsDone);
        Assert.True(_engine.IsPlaying);

        _player.Release();

        Assert.Null(_engine.TargetTexture);
        Assert.False(_engine.IsPlaying);
        // The texture is back in the pool as free, not destroyed.
        Assert.Equal((0, 1), (Pool.LentCount, Pool.FreeCount));
    }
}
