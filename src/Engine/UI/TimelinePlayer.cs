using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// A mark of a timeline: at <see cref="Time"/> seconds the method <see cref="Method"/> (no parameters) is called on
/// <see cref="Target"/>, written in a template as an event delegate is: <c>{"time": 2, "target": "#path:Type", "method": "Name"}</c>.
/// </summary>
[TemplateRecord]
public sealed class TimelineMark
{
    public float Time { get; set; }

    public Component? Target { get; set; }

    public string Method { get; set; } = string.Empty;
}

/// <summary>
/// The least form of a timeline: a clock of game seconds from 0 to <see cref="Duration"/> that plays, pauses and
/// resumes, and calls its marks' methods as it passes them, in time order. A mark that pauses the timeline stops it at
/// the mark, so the marks after it wait for the resume. It animates nothing itself; what the marks call does.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private float _time;

    public float Duration { get; set; }

    public bool PlayOnStart { get; set; } = true;

    public List<TimelineMark> Marks { get; set; } = [];

    public float CurrentTime => _time;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public void Play()
    {
        _time = 0;
        IsPlaying = true;
        IsPaused = false;
        Fire(float.NegativeInfinity, 0);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPaused = true;
        }
    }

    public void Resume() => IsPaused = false;

    protected internal override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying || IsPaused)
        {
            return;
        }

        var from = _time;
        _time = Math.Min(from + Loop.Time.DeltaTime, Duration);
        Fire(from, _time);
        if (!IsPaused && _time >= Duration)
        {
            IsPlaying = false;
        }
    }

    // Marks in (from, to]; a pause by one of them holds the clock at that mark. Most frames pass none.
    private void Fire(float from, float to)
    {
        var any = false;
        foreach (var mark in Marks)
        {
            any |= mark.Time > from && mark.Time <= to;
        }

        if (!any)
        {
            return;
        }

        foreach (var mark in Marks.Where(m => m.Time > from && m.Time <= to).OrderBy(m => m.Time).ToList())
        {
            if (mark.Target is null)
            {
                Log.Error("timeline '{0}': the mark at {1} s has no target", Transform.GetPath(), mark.Time);
                continue;
            }

            try
            {
                new EventDelegate(mark.Target, mark.Method).Execute();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"timeline '{Transform.GetPath()}' mark {mark.Method} at {mark.Time} s");
            }

            if (IsPaused)
            {
                _time = mark.Time;
                return;
            }
        }
    }
}
