using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The video player as this engine offers it: a stand-in that decodes nothing. It takes an address and a target
/// render texture, reports the video prepared one frame after it was asked to play or prepare, and while playing
/// shows a placeholder frame that names the file instead of the video's pictures.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private long _preparedAfterFrame = -1;
    private string _url = string.Empty;

    /// <summary>The video's address: a file path or URL; another one has to be prepared again.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (!string.Equals(_url, value, StringComparison.Ordinal))
            {
                _url = value ?? string.Empty;
                _preparedAfterFrame = IsPlaying ? Loop.Time.FrameCount : -1;
            }
        }
    }

    /// <summary>Where the frames go; none to play into nothing.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>A video asset given instead of an address.</summary>
    public object? Clip { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The video is ready to show frames: from the frame after the one it was asked for on.</summary>
    public bool IsPrepared => _preparedAfterFrame >= 0 && Loop.Time.FrameCount > _preparedAfterFrame;

    /// <summary>The placeholder frame while playing: the name of the file that would be shown; empty otherwise.</summary>
    public string FrameText => IsPlaying && IsPrepared ? "video " + Path.GetFileName(Url) : string.Empty;

    /// <summary>Prepares the video when it is not prepared yet.</summary>
    public void Prepare()
    {
        if (_preparedAfterFrame < 0)
        {
            _preparedAfterFrame = Loop.Time.FrameCount;
        }
    }

    public void Play()
    {
        Prepare();
        IsPlaying = true;
    }

    /// <summary>Stops playing and forgets the preparation, so the next play prepares again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _preparedAfterFrame = -1;
    }
}
