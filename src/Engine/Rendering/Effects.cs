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
/// The particle stand-in: it plays, pauses and stops, and its time runs only while playing. Its particles are flat
/// sprites in its XY plane: born at <see cref="EmissionRate"/> per second (at most <see cref="MaxParticles"/> live),
/// each flying out from the origin at <see cref="StartSpeed"/> in a direction of its own and fading out over
/// <see cref="StartLifetime"/>. Their pictures are the material's main texture tinted by <see cref="Color"/> (plain
/// squares without one), their size the start size times its multipliers (one, or one per axis), scaled as
/// <see cref="ScalingMode"/> says. Being worked out from the time alone, a paused system stands still on screen.
/// </summary>
public sealed class ParticleSystem : Drawable
{
    // Consecutive particles a golden angle apart spread evenly round the origin without a random source.
    private const float GoldenAngle = 2.3999631f;

    private static readonly int _mainTexId = Shader.PropertyToID(Shader.MainTexProperty);

    public bool PlayOnAwake { get; set; } = true;

    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    public ParticleShapeModule Shape { get; } = new();

    /// <summary>Particles born per second while playing.</summary>
    public float EmissionRate { get; set; } = 8f;

    public int MaxParticles { get; set; } = 16;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Units per second a particle flies out from the origin.</summary>
    public float StartSpeed { get; set; } = 0.3f;

    /// <summary>A particle's edge in units, before the multipliers and the scale.</summary>
    public float StartSize { get; set; } = 0.1f;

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
        if ((!IsPlaying && !IsPaused) || EmissionRate <= 0f || StartLifetime <= 0f || MaxParticles <= 0)
        {
            return;
        }

        // Hierarchy takes every parent's scale, Local only the system's own, Shape none (only the emitter's shape).
        var scale = ScalingMode switch
        {
            ParticleScalingMode.Hierarchy => Transform.LossyScale,
            ParticleScalingMode.Local => Transform.LocalScale,
            _ => Vector3.One,
        };
        var rotation = Transform.Rotation;
        var turn = Matrix4x4.CreateFromQuaternion(rotation);
        var size = StartSize * (StartSize3D ? new Vector2(StartSizeXMultiplier, StartSizeYMultiplier) : new Vector2(StartSizeMultiplier)) *
                   new Vector2(scale.X, scale.Y);
        var rect = new Core.Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        // Without a picture a particle is a plain square, still a blended sprite, so particles never hide one another by depth.
        var texture = GetDrawnProperty<Texture>(0, _mainTexId) ?? PlainTexture.White;
        var newest = (int)MathF.Floor(Time * EmissionRate);
        for (var k = newest; k >= 0 && newest - k < MaxParticles; k--)
        {
            var age = Time - (k / EmissionRate);
            if (age >= StartLifetime)
            {
                break;
            }

            var angle = k * GoldenAngle;
            var offset = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * (StartSpeed * age) * scale;
            var at = turn * Matrix4x4.CreateTranslation(world.Translation + Vector3.Transform(offset, rotation));
            var tint = Color with { A = (byte)MathF.Round(Color.A * (1f - (age / StartLifetime))) };
            renderer.DrawSprite(texture, at, rect, tint);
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
