using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Told by the renderer when an object's drawables come into some camera's view and when they leave every view.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();

    void OnBecameInvisible();
}

/// <summary>How a particle system takes the scale of the objects above it.</summary>
public enum ParticleScalingMode
{
    /// <summary>The whole chain of parents' scales.</summary>
    Hierarchy,

    /// <summary>Only its own transform's scale: a scaled parent leaves the particles' size alone.</summary>
    Local,

    /// <summary>Only the emitter shape is scaled.</summary>
    Shape,
}

/// <summary>Where particles are born: a built-in shape or the surface of a mesh.</summary>
public sealed class ParticleShapeModule
{
    public bool Enabled { get; set; }

    /// <summary>Particles start on a mesh, whose size follows the system's transform.</summary>
    public bool UsesMesh { get; set; }
}

/// <summary>
/// The particle stand-in: it plays, pauses and stops, and its time runs only while playing. It draws a small
/// sprinkle of points that turns with its time, so a paused system stands still on screen. Its size settings (the
/// scaling mode, the shape and the start-size multipliers, one or one per axis) are what the UI rescales.
/// </summary>
public sealed class ParticleSystem : Drawable
{
    public bool PlayOnAwake { get; set; } = true;

    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    public ParticleShapeModule Shape { get; } = new();

    /// <summary>The start size is given per axis (<see cref="StartSizeXMultiplier"/> ...) rather than as one value.</summary>
    public bool StartSize3D { get; set; }

    public float StartSizeMultiplier { get; set; } = 1f;

    public float StartSizeXMultiplier { get; set; } = 1f;

    public float StartSizeYMultiplier { get; set; } = 1f;

    public float StartSizeZMultiplier { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds played since the last start.</summary>
    public float Time { get; private set; }

    public void Play() => (IsPlaying, IsPaused) = (true, false);

    public void Pause()
    {
        if (IsPlaying)
        {
            (IsPlaying, IsPaused) = (false, true);
        }
    }

    public void Stop() => (IsPlaying, IsPaused, Time) = (false, false, 0f);

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (IsPlaying)
        {
            Time += Loop.Time.DeltaTime;
        }
    }

    internal override void Draw(IRenderer renderer, in Matrix4x4 world)
    {
        if (!IsPlaying && !IsPaused)
        {
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            var angle = Time + (i * MathF.PI * 0.5f);
            var at = Matrix4x4.CreateScale(0.1f * StartSizeMultiplier) * Matrix4x4.CreateTranslation(MathF.Cos(angle) * 0.3f, MathF.Sin(angle) * 0.3f, 0);
            renderer.DrawShape(Primitive.Sphere, at * world, Color);
        }
    }
}

/// <summary>The trail stand-in: it records where its object has been while emitting, and draws those points as a line.</summary>
public sealed class TrailRenderer : Drawable
{
    private readonly List<Vector3> _points = [];

    public bool Emitting { get; set; } = true;

    /// <summary>Points kept; the oldest go first.</summary>
    public int MaxPoints { get; set; } = 32;

    public Color Color { get; set; } = Color.White;

    public IReadOnlyList<Vector3> Points => _points;

    public void Clear() => _points.Clear();

    protected internal override void LateUpdate()
    {
        if (!Emitting)
        {
            return;
        }

        _points.Add(Transform.Position);
        if (_points.Count > MaxPoints)
        {
            _points.RemoveAt(0);
        }
    }

    internal override void Draw(IRenderer renderer, in Matrix4x4 world) => LineRenderer.DrawPolyline(renderer, _points, Color);
}

/// <summary>A line through points in world space (or in the object's space when <see cref="UseWorldSpace"/> is off).</summary>
public sealed class LineRenderer : Drawable
{
    private Vector3[] _positions = [];

    public bool UseWorldSpace { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    public int PositionCount => _positions.Length;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(params Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }

    /// <summary>Point i in world space, whichever space the line is kept in.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? _positions[index] : Vector3.Transform(_positions[index], Transform.LocalToWorld);

    internal static void DrawPolyline(IRenderer renderer, IReadOnlyList<Vector3> points, Color color)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            var length = Vector3.Distance(a, b);
            if (length <= 0)
            {
                continue;
            }

            // A thin box from a to b: scaled along x, turned about z onto the segment (lines lie on the XY plane).
            var angle = MathF.Atan2(b.Y - a.Y, b.X - a.X);
            var segment = Matrix4x4.CreateScale(length, 0.05f, 0.05f) * Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
            renderer.DrawShape(Primitive.Cube, segment, color);
        }
    }

    internal override void Draw(IRenderer renderer, in Matrix4x4 world)
    {
        var points = new Vector3[_positions.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = GetWorldPosition(i);
        }

        DrawPolyline(renderer, points, Color);
    }
}
