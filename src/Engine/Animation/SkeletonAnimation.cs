using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>How far a skeleton's own step goes; kept for the scripts and views that set it, with no effect on drawing.</summary>
public enum SkeletonUpdateMode
{
    Nothing,
    OnlyAnimationStatus,
    OnlyEventTimelines,
    EverythingExceptMesh,
    FullUpdate,
}

/// <summary>
/// The skeletal-animation stand-in: clips by name with their lengths, one entry per track with a loop flag, a time
/// scale and a completion event per entry (each time a looping entry ends a cycle, once for one that does not
/// loop). It steps itself every frame unless stepped by hand. It draws a simple pose: a body that leans with the
/// current clip's progress, and the clip's name while <see cref="ShowClipName"/> is on and a font is given.
/// </summary>
public sealed class SkeletonAnimation : Drawable
{
    private readonly Dictionary<string, float> _clips = new(StringComparer.Ordinal);
    // By track number; a skeleton has a few tracks, so a list walked in order beats a tree that allocates to walk.
    private readonly List<TrackEntry> _tracks = [];

    // A completion handler may set or clear tracks while they step; the step walks this copy, reused every frame.
    private readonly List<TrackEntry> _stepping = [];

    private static readonly int _clipId = Shader.PropertyToID(PlaceholderModel.ClipValueProperty);

    public float TimeScale { get; set; } = 1f;

    /// <summary>When on, only <see cref="Step"/> moves the animation.</summary>
    public bool ManualStep { get; set; }

    public SkeletonUpdateMode UpdateMode { get; set; } = SkeletonUpdateMode.FullUpdate;

    public Color Color { get; set; } = new(200, 200, 200);

    public bool ShowClipName { get; set; }

    public FontAsset? DebugFont { get; set; }

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>The clips as a template lists them; setting the list adds each of its clips.</summary>
    public List<SkeletonClip> Clips
    {
        get => [.. _clips.Select(c => new SkeletonClip { Name = c.Key, Seconds = c.Value })];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var clip in value)
            {
                AddClip(clip.Name, clip.Seconds);
            }
        }
    }

    internal override bool IsOverlay => false;

    /// <summary>The splitter that draws this skeleton's body in parts, when one was given it.</summary>
    internal SkeletonPartSplitter? Splitter { get; set; }

    /// <summary>Adds or replaces a clip of the given length in seconds.</summary>
    public void AddClip(string name, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        _clips[name] = seconds;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Starts the clip on the track from its beginning; a clip the skeleton lacks is refused.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        if (!_clips.TryGetValue(name, out var length))
        {
            throw new ArgumentException($"the skeleton of '{GameObject.Name}' has no clip '{name}'", nameof(name));
        }

        var entry = new TrackEntry(track, name, length, loop);
        var at = 0;
        while (at < _tracks.Count && _tracks[at].Track < track)
        {
            at++;
        }

        if (at < _tracks.Count && _tracks[at].Track == track)
        {
            _tracks[at] = entry;
        }
        else
        {
            _tracks.Insert(at, entry);
        }

        return entry;
    }

    public TrackEntry? GetCurrent(int track)
    {
        foreach (var entry in _tracks)
        {
            if (entry.Track == track)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The clip playing on the track, or null.</summary>
    public string? CurrentAnimationName(int track = 0) => GetCurrent(track)?.Name;

    public void ClearTrack(int track) => _tracks.RemoveAll(e => e.Track == track);

    public void ClearTracks() => _tracks.Clear();

    /// <summary>Moves every track on by the seconds times the time scale.</summary>
    public void Step(float seconds)
    {
        var scaled = seconds * TimeScale;
        _stepping.Clear();
        _stepping.AddRange(_tracks);
        foreach (var entry in _stepping)
        {
            entry.Advance(scaled);
        }
    }

    protected internal override void Update()
    {
        if (!ManualStep)
        {
            Step(Loop.Time.DeltaTime);
        }
    }

    /// <summary>The pose: a unit cube's placement that leans with the current clip's progress and shrinks as it dissolves.</summary>
    internal Matrix4x4 BodyMatrix()
    {
        var shrink = 1f - (Dissolved() * 0.5f);
        var lean = GetCurrent(0) is { } entry ? (entry.Progress - 0.5f) * 0.5f : 0f;
        return Matrix4x4.CreateScale(0.6f * shrink, shrink, 0.6f * shrink) * Matrix4x4.CreateRotationZ(lean) * Matrix4x4.CreateTranslation(0, 0.5f * shrink, 0);
    }

    internal override void Draw(IRenderer renderer, in Matrix4x4 world)
    {
        var clip = Dissolved();
        if (clip >= 1f)
        {
            return;
        }

        if (Splitter is not { Splits: true })
        {
            renderer.DrawShape(Primitive.Cube, BodyMatrix() * world, clip > 0f ? Color with { A = (byte)(Color.A * (1f - clip)) } : Color);
        }

        if (ShowClipName && DebugFont is { } font && CurrentAnimationName() is { } name)
        {
            renderer.DrawText(font, name, Matrix4x4.CreateTranslation(0, 1.3f, 0) * world, 0.25f, Color.White, new Vector2(0.5f, 0));
        }
    }

    // The pose is part of the body it stands on: a dissolve given to that body's placeholder, or to the skeleton
    // itself, fades and shrinks the pose with it, as one mesh would.
    private float Dissolved()
    {
        var own = GetDrawnProperty<float>(0, _clipId);
        var body = GetComponent<PlaceholderModel>() is { } model ? model.GetDrawnProperty<float>(0, _clipId) : 0f;
        return Math.Clamp(Math.Max(own, body), 0f, 1f);
    }
}

/// <summary>A clip of a skeleton as templates list it: its name and length in seconds.</summary>
[Core.Templates.TemplateRecord]
public sealed class SkeletonClip
{
    public string Name { get; set; } = string.Empty;

    public float Seconds { get; set; } = 1f;
}

/// <summary>One clip playing on one track.</summary>
public sealed class TrackEntry(int track, string name, float length, bool loop)
{
    public int Track { get; } = track;

    public string Name { get; } = name;

    public float Length { get; } = length;

    public bool Loop { get; } = loop;

    /// <summary>Seconds played, counting every loop.</summary>
    public float TrackTime { get; private set; }

    public bool IsComplete => !Loop && TrackTime >= Length;

    /// <summary>Where in the current cycle the entry stands, 0 to 1.</summary>
    public float Progress => IsComplete ? 1f : (TrackTime % Length) / Length;

    /// <summary>Raised when the entry ends a cycle: every cycle while looping, once otherwise.</summary>
    public event Action<TrackEntry>? Complete;

    internal void Advance(float seconds)
    {
        if (seconds <= 0 || IsComplete)
        {
            return;
        }

        var before = TrackTime;
        TrackTime += seconds;
        if (!Loop)
        {
            if (TrackTime >= Length)
            {
                Complete?.Invoke(this);
            }

            return;
        }

        for (var ends = (int)(TrackTime / Length) - (int)(before / Length); ends > 0; ends--)
        {
            Complete?.Invoke(this);
        }
    }
}
