using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Steps the sprite of its object through the frames of its atlas whose names start with <see cref="NamePrefix"/>
/// (in ordinal name order) at <see cref="FramesPerSecond"/> of game time, looping or stopping on the last frame.
/// </summary>
public sealed class UISpriteAnimation : Behaviour
{
    private readonly List<string> _frames = [];
    private string _prefix = string.Empty;
    private float _delta;
    private bool _stale = true;

    public int FramesPerSecond { get; set; } = 30;

    public string NamePrefix
    {
        get => _prefix;
        set
        {
            if (_prefix != value)
            {
                (_prefix, _stale, Frame) = (value ?? string.Empty, true, 0);
            }
        }
    }

    public bool Loop { get; set; } = true;

    /// <summary>The index of the frame shown.</summary>
    public int Frame { get; private set; }

    public bool IsPlaying => Enabled && (Loop || Frame < _frames.Count - 1);

    public IReadOnlyList<string> Frames
    {
        get
        {
            Rebuild();
            return _frames;
        }
    }

    /// <summary>Reads the frame names again (after the atlas or the sprite's atlas changed).</summary>
    public void RebuildSpriteList() => _stale = true;

    /// <summary>Back to the first frame, shown now.</summary>
    public void ResetToBeginning()
    {
        (Frame, _delta) = (0, 0f);
        Show();
    }

    protected internal override void Update()
    {
        Rebuild();
        if (_frames.Count < 2 || FramesPerSecond <= 0)
        {
            Show();
            return;
        }

        _delta += World.Time.DeltaTime;
        var step = 1f / FramesPerSecond;
        while (_delta >= step - Tween.EndSlack)
        {
            _delta -= step;
            if (Frame + 1 < _frames.Count)
            {
                Frame++;
            }
            else if (Loop)
            {
                Frame = 0;
            }
        }

        Show();
    }

    private void Rebuild()
    {
        if (!_stale)
        {
            return;
        }

        _frames.Clear();
        if (GameObject.GetComponent<UISprite>()?.Atlas is { } atlas)
        {
            foreach (var sprite in atlas.Sprites)
            {
                if (sprite.Name.StartsWith(_prefix, StringComparison.Ordinal))
                {
                    _frames.Add(sprite.Name);
                }
            }

            _frames.Sort(StringComparer.Ordinal);
        }

        _stale = false;
        Frame = Math.Min(Frame, Math.Max(0, _frames.Count - 1));
    }

    private void Show()
    {
        if (_frames.Count > 0 && GameObject.GetComponent<UISprite>() is { } sprite)
        {
            sprite.SpriteName = _frames[Frame];
        }
    }
}
