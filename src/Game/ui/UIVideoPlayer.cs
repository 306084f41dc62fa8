using System.Collections;
using Client.Resources;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Plays a video inside a window: the engine's video player renders into a temporary render texture that a UI
/// texture widget shows. A video packaged with the app or brought by the hot update is found through the bundle-path
/// resolvers. Window templates hold it; nothing in the client calls it.
/// </summary>
public sealed class UIVideoPlayer : Behaviour
{
    private string? _requested;
    private bool _requestedStreamingAssets;

    /// <summary>The video now set, after path resolution.</summary>
    public string? videoUrl { get; private set; }

    /// <summary>The widget that shows the video; set in the template.</summary>
    public UITexture? texture { get; set; }

    /// <summary>The engine's player; set in the template.</summary>
    public VideoPlayer? videoPlayer { get; set; }

    /// <summary>The running <see cref="LoadVideo"/>, stopped by <see cref="LoadAndPlay"/>.</summary>
    public Routine? loadRun { get; private set; }

    /// <summary>The last video was a packaged or patched file.</summary>
    public bool isStreamingAssets { get; private set; }

    /// <summary>
    /// Sets and plays a video. The same request again (name and kind as asked, not the resolved path) changes
    /// nothing, so a packaged video asked for twice does not restart.
    /// </summary>
    public void LoadAndPlay(string url, bool isStreamingAssets)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (string.Equals(url, _requested, StringComparison.Ordinal) && isStreamingAssets == _requestedStreamingAssets)
        {
            return;
        }

        if (videoPlayer is not null)
        {
            Release();
        }

        if (loadRun is not null)
        {
            StopRoutine(loadRun);
            loadRun = null;
        }

        (_requested, _requestedStreamingAssets) = (url, isStreamingAssets);
        videoUrl = url;
        this.isStreamingAssets = isStreamingAssets;
        if (isStreamingAssets)
        {
            CombieStreamingAssetsPath();
        }

        TakeTarget();
        if (videoPlayer is { IsPlaying: false } player)
        {
            player.Play();
        }
    }

    /// <summary>Stops playing and gives the render texture back to the engine's temporary pool.</summary>
    public void Release()
    {
        if (videoPlayer?.TargetTexture is not { } target)
        {
            return;
        }

        videoPlayer.Stop();
        RenderTexture.ReleaseTemporary(target);
        videoPlayer.TargetTexture = null;
        videoPlayer.Clip = null;
        if (texture is not null && texture.RenderTexture == target)
        {
            texture.RenderTexture = null;
        }
    }

    /// <summary>Replaces <see cref="videoUrl"/> by the path the bundle-path resolvers give for it.</summary>
    public void CombieStreamingAssetsPath()
    {
        ResourcePath.TryGetResPath(videoUrl ?? string.Empty, out var path);
        videoUrl = path;
    }

    /// <summary>Sets the player up and plays, then plays again once the video is prepared.</summary>
    public Routine LoadVideo()
    {
        loadRun = StartRoutine(LoadVideoSteps());
        return loadRun;
    }

    protected override void OnDestroy() => Release();

    private IEnumerator LoadVideoSteps()
    {
        TakeTarget();
        videoPlayer?.Play();
        while (videoPlayer is { IsPrepared: false })
        {
            yield return null;
        }

        videoPlayer?.Play();
        loadRun = null;
    }

    private void TakeTarget()
    {
        if (videoPlayer is null || texture is null)
        {
            return;
        }

        videoPlayer.Url = videoUrl ?? string.Empty;
        var target = RenderTexture.GetTemporary(Math.Max(1, texture.Width), Math.Max(1, texture.Height));
        videoPlayer.TargetTexture = target;
        texture.RenderTexture = target;
    }
}
