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

    // The skeleton's own entries (from Play) that left their track, for the next Play; those that leave during a
    // step wait until it ends, as the step still walks them.
    private readonly Stack<TrackEntry> _spare = new();
    private readonly List<TrackEntry> _leftWhileStepping = [];
    private bool _inStep;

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
        var entry = new TrackEntry(track, name, Length(name), loop);
        Place(entry);
        return entry;
    }

    /// <summary>
    /// Starts the clip as <see cref="SetAnimation"/> does, for a caller that keeps no entry: the entry is the
    /// skeleton's own and serves a later call once it leaves its track, so that views switching clips make none.
    /// </summary>
    public void Play(int track, string name, bool loop)
    {
        float length = Length(name);
        var entry = _spare.Count > 0 ? _spare.Pop() : new TrackEntry(track, name, length, loop) { Owned = true };
        entry.Restart(track, name, length, loop);
        Place(entry);
    }

    private float Length(string name) => _clips.TryGetValue(name, out var length)
        ? length
        : throw new ArgumentException($"the skeleton of '{GameObject.Name}' has no clip '{name}'", nameof(name));

    private void Place(TrackEntry entry)
    {
        var at = 0;
        while (at < _tracks.Count && _tracks[at].Track < entry.Track)
        {
            at++;
        }

        if (at < _tracks.Count && _tracks[at].Track == entry.Track)
        {
            Left(_tracks[at]);
            _tracks[at] = entry;
        }
        else
        {
            _tracks.Insert(at, entry);
        }
    }

    private void Left(TrackEntry entry)
    {
        if (!entry.Owned)
        {
            return;
        }

        if (_inStep)
        {
            _leftWhileStepping.Add(entry);
        }
        else
        {
            _spare.Push(entry);
        }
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

    public void ClearTrack(int track)
    {
        for (int i = _tracks.Count - 1; i >= 0; i--)
        {
            if (_tracks[i].Track == track)
            {
                Left(_tracks[i]);
                _tracks.RemoveAt(i);
            }
        }
    }

    public void ClearTracks()
    {
        foreach (var entry in _tracks)
        {
            Left(entry);
        }

        _tracks.Clear();
    }

    /// <summary>Moves every track on by the seconds times the time scale.</summary>
    public void Step(float seconds)
    {
        var scaled = seconds * TimeScale;
        _stepping.Clear();
        _stepping.AddRange(_tracks);
        _inStep = true;
        try
        {
            foreach (var entry in _stepping)
            {
                entry.Advance(scaled);
            }
        }
        finally
        {
            _inStep = false;
            foreach (var entry in _leftWhileStepping)
            {
                _spare.Push(entry);
            }

            _leftWhileStepping.Clear();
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
    public int Track { get; private set; } = track;

    public string Name { get; private set; } = name;

    public float Length { get; private set; } = length;

    public bool Loop { get; private set; } = loop;

    // Made by the skeleton's Play, which hands it to no caller: it may be restarted for a later clip.
    internal bool Owned { get; init; }

    /// <summary>Seconds played, counting every loop.</summary>
    public float TrackTime { get; private set; }

    public bool IsComplete => !Loop && TrackTime >= Length;

    /// <summary>Where in the current cycle the entry stands, 0 to 1.</summary>
    public float Progress => IsComplete ? 1f : (TrackTime % Length) / Length;

    /// <summary>Raised when the entry ends a cycle: every cycle while looping, once otherwise.</summary>
    public event Action<TrackEntry>? Complete;

    internal void Restart(int track, string name, float length, bool loop)
    {
        Track = track;
        Name = name;
        Length = length;
        Loop = loop;
        TrackTime = 0f;
        Complete = null;
    }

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
