using System.Numerics;
using Client.Combat;
using Client.Core.Script.Binding;
using Client.Dungeon.Run;
using Client.Resources;
using Engine.Core;
using Engine.Rendering;
using yvLockstep;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>
/// The view of a projectile: its skill effect (the low-effect set where the dungeon asks for it), smoothed after its
/// logic position and rotation, raised along its arc while it flies a parabola, a beam through its line points, and
/// the hit effect where it hit.
/// </summary>
public sealed class VProjectile : Behaviour
{
    private const float HitEffectSeconds = 1f;
    private const string ParabolaKey = "Parabola";

    public LProjectile? Logic;
    public GameObject? model;
    public GameObjectRequest? request;
    public LuaTable? luaData;
    public int spellAudio;
    public int hitAudio;

    /// <summary>The engine frame at which the model was asked for.</summary>
    public long startFrame;

    public List<GameObject>? LinePoint;
    public GameObject? ParabolaObj;
    public AnimationCurve? ParabolaCurve;

    private readonly Queue<Vector3> _movePoints = new();
    private readonly Queue<Quaternion> _rotPoints = new();
    private FVector2 _lastPos;
    private FVector2 _lastRot;
    private float _localTime;
    private LineRenderer? _line;
    private ViewTransform? _view;
    private bool _released;

    // Made once per view, which serves shot after shot: a method group handed over makes a delegate each time.
    private Action<GameObjectRequest>? _modelArrived;
    private Action<LCollider2D>? _hitEffect;

    /// <summary>Set once the view gave itself up: its logic is gone or it ended.</summary>
    public bool Released => _released;

    /// <summary>The resource of the model last asked for.</summary>
    public string? RequestedModel { get; private set; }

    /// <summary>Where the last hit asked for its effect.</summary>
    public FVector2? HitEffectPos { get; private set; }

    /// <summary>Set when the logic ended the arc.</summary>
    public bool ParabolaEnded { get; private set; }

    /// <summary>The hit effect handler the logic calls on a hit (<see cref="HitEff"/>), the same delegate for every shot.</summary>
    public Action<LCollider2D> HitEffectHandler => _hitEffect ??= HitEff;

    public void LoadModel()
    {
        if (!Views.Enabled || request is not null || Logic?.Data?.ResName is not { Length: > 0 } resName)
        {
            return;
        }

        startFrame = Time.FrameCount;
        RequestedModel = resName;
        request = ViewModels.Request(ViewRoom.SkillBundle(resName), resName, _modelArrived ??= ModelArrived, GameObject.Name);
    }

    public void ChangeModel()
    {
        ViewModels.Release(ref request);
        if (model is not null)
        {
            model = null;
            ParabolaObj = null;
            ParabolaCurve = null;
            _line = null;
        }

        LoadModel();
    }

    public void ParabolaEnd()
    {
        ParabolaEnded = true;
        if (ParabolaObj is not null && model is not null)
        {
            ParabolaObj.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalScale = Vector3.One;
        }
    }

    public void HitEff(LCollider2D other)
    {
        if (!Views.Enabled || Logic is not { } logic)
        {
            return;
        }

        HitEffectPos = logic.hitPos;
        var name = logic.HitEffect;
        if (string.IsNullOrEmpty(name))
        {
            name = LuaData()?.Get<string>("HitEff");
        }

        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        RequestHitEffect(name, new Vector3(logic.hitPos.x.ToFloat(), logic.hitPos.y.ToFloat(), 1f), Transform.Rotation);
    }

    // Its own method: the callback's captured place would otherwise be allocated on every hit, before any early return.
    private void RequestHitEffect(string name, Vector3 at, Quaternion rotation) =>
        ViewModels.Request(ViewRoom.SkillBundle(name), name, r => HitEffectArrived(r, at, rotation), GameObject.Name);

    public void SetLogicColliderToView()
    {
    }

    protected override void LateUpdate()
    {
        if (!Views.Enabled || _released)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (ViewRoom.IsMultiMode || RoomCtx.Room is not { IsPaused: true })
        {
            _localTime += dt;
        }

        if (Logic is not { Data: { } data, transform: { } logicTransform } logic || logic.gameObject is null)
        {
            ReleaseView();
            return;
        }

        if (logic.movement is { } movement)
        {
            if (ViewRoom.IsMultiMode && movement.EPIE is { } epie)
            {
                epie.ReceivePosition(_localTime);
                Transform.Position = epie.ReadPosition(_localTime, dt, Transform.Position);
            }
            else
            {
                QueueLerp.PosLerp(logicTransform.position, _lastPos, _view ??= new ViewTransform(Transform), _movePoints);
                _lastPos = logicTransform.position;
            }
        }

        if (data.FollowRot == 1)
        {
            QueueLerp.RotLerp(logicTransform.rotation, _lastRot, _view ??= new ViewTransform(Transform), _rotPoints);
            _lastRot = logicTransform.rotation;
        }

        if (model is not null)
        {
            if (logic.IsParabola)
            {
                Arc(logic);
            }
            else
            {
                SmoothScale(logicTransform.scale, dt);
            }
        }

        if (data.ActiveType is { } types)
        {
            foreach (var type in types)
            {
                if (type == ActiveType.LineRenderer && !Beam(data))
                {
                    return;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        ViewModels.Release(ref request);
        ForgetLuaData();
    }

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } loaded || GameObject.IsDestroyed)
        {
            return;
        }

        if (Logic is not { transform: { } logicTransform } logic || logic.gameObject is null)
        {
            ReleaseView();
            return;
        }

        model = ViewModels.Attach(loaded, Transform);
        model.Transform.LocalScale = new Vector3(logicTransform.scale.x.ToFloat(), logicTransform.scale.y.ToFloat(), 1f);
        model.SetActive(logic.ShowModel);
        logic.OnModelLoaded?.Invoke(logic);
        if (spellAudio > 0)
        {
            AudioManager.Instance.Play(spellAudio, KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE);
        }
    }

    /// <summary>
    /// The arc is timed by the simulated frames since the projectile started, so it is the same arc whatever rate the
    /// client renders at.
    /// </summary>
    private void Arc(LProjectile logic)
    {
        if (ParabolaObj is null)
        {
            if (model!.Transform.ChildCount == 0)
            {
                return;
            }

            ParabolaObj = model.Transform.GetChild(0).GameObject;
            ParabolaObj.Transform.LocalScale = Vector3.One;
            ParabolaObj.Transform.LocalPosition = Vector3.Zero;
            ParabolaCurve = model.GetComponent<ProjectileCurve>()?.curve;
        }

        if (logic.GetExParam(ParabolaKey) is not { Length: > 4 } p || p[2] <= 0)
        {
            return;
        }

        var t = (LTime.frameIndex - logic.startFrame) / (float)p[2];
        var y = ParabolaCurve?.Evaluate(t) ?? 0f;
        ParabolaObj.Transform.LocalPosition = new Vector3(0, y * p[4] / 100f, 0);
        model!.Transform.LocalScale = new Vector3(1 + (y / 2));
    }

    private void SmoothScale(FVector2 logicScale, float dt)
    {
        var shown = model!.Transform.LocalScale;
        var goal = new Vector3(logicScale.x.ToFloat(), logicScale.y.ToFloat(), 1f);
        if (MathF.Abs(shown.LengthSquared() - goal.LengthSquared()) > 0.1f)
        {
            model.Transform.LocalScale = shown + ((goal - shown) * Math.Clamp(dt * 18f, 0f, 1f));
        }
    }

    /// <summary>Draws the beam through its points; false when the projectile ended on the way.</summary>
    private bool Beam(ProjectileData data)
    {
        if (LinePoint is null || model is null || (_line ??= model.GetComponentInChildren<LineRenderer>()) is not { } line)
        {
            return true;
        }

        if (data.Target is { IsDead: true })
        {
            Logic?.Release();
            ReleaseView();
            return false;
        }

        var positions = new Vector3[LinePoint.Count];
        for (var i = 0; i < positions.Length; i++)
        {
            if (LinePoint[i] is not { IsDestroyed: false } point)
            {
                line.SetPositions();
                Logic?.Release();
                return false;
            }

            positions[i] = point.Transform.Position;
        }

        line.SetPositions(positions);
        return true;
    }

    private void HitEffectArrived(GameObjectRequest arrived, Vector3 at, Quaternion rotation)
    {
        if (arrived.RequestObj is not { } effect)
        {
            return;
        }

        effect.Transform.SetParent(Transform.Parent, worldPositionStays: false);
        effect.Transform.Position = at;
        effect.Transform.LocalRotation = rotation;
        effect.SetActive(true);
        var release = effect.GetComponent<AutoRelease>() ?? effect.AddComponent<AutoRelease>();
        release.releaseTime = HitEffectSeconds;
        release.SetRequest(arrived);
        if (hitAudio > 0)
        {
            AudioManager.Instance.Play(hitAudio, KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE);
        }
    }

    private LuaTable? LuaData() => luaData ??= Logic?.Data?.LuaAbility?.ReadTable("Data", null);

    private void ForgetLuaData()
    {
        luaData?.Dispose();
        luaData = null;
    }

    // The view waits for the next shot instead of being destroyed, with nothing of this one left on it.
    private void ReleaseView()
    {
        _line?.SetPositions();
        ViewModels.Release(ref request);
        ForgetLuaData();
        ResetForReuse();
        ProjectileViews.Park(this);
    }

    private void ResetForReuse()
    {
        Logic = null;
        model = null;
        spellAudio = 0;
        hitAudio = 0;
        startFrame = 0;
        LinePoint = null;
        ParabolaObj = null;
        ParabolaCurve = null;
        _movePoints.Clear();
        _rotPoints.Clear();
        _lastPos = default;
        _lastRot = default;
        _localTime = 0f;
        _line = null;
        RequestedModel = null;
        HitEffectPos = null;
        ParabolaEnded = false;
        _released = false;
    }
}
