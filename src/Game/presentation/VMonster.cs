using System.Numerics;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Resources;
using Client.Ui;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using yvLockstep;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>
/// The view of a monster: the model its setting names, an animation state machine driven by the monster's movement
/// and the spell animations its abilities ask for, turning toward the target, the logic's visibility flags, freezing
/// while the room stops the monster's layer, two death looks, and skeletons stepped by hand at a fixed interval.
/// A view of a room's pool goes back to it where another would be destroyed, and keeps its model for the next monster
/// of the same look.
/// </summary>
public sealed class VMonster : Behaviour
{
    public enum MonsterState
    {
        Unknown = 0,
        Born = 1,
        Idle = 2,
        Move = 3,
        PreSpell = 4,
        Spelling = 5,
        PostSpell = 6,
    }

    public static readonly Vector3 LookRight = new(1, 1, 1);
    public static readonly Vector3 LookLeft = new(-1, 1, 1);

    /// <summary>Where the target-selection marker waits while it marks nobody.</summary>
    public static readonly Vector3 ParkedMarker = new(99999, 99999, 0);

    private const string StunState = "Stun";
    private const string FearState = "Fear";
    private const float KnockBackSeconds = 0.5f;
    private const float DissolveSeconds = 1.5f;
    private const float KnockBackDistance = 3f;

    // The clip value and the outline, written as a monster dies.
    private const int DeathOverrides = 2;

    /// <summary>Seconds of frame time a monster view gathers before its skeleton steps; the hall sets it per run.</summary>
    public static float updateInterval = 0.5f;

    private static readonly Quaternion _turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public LMonster? Logic;

    /// <summary>The engine object of the monster's model; an animation may shift it, and the born state puts it back.</summary>
    public GameObject? model;

    public SkeletonAnimation? skeletonAnim;
    public FrameAnimator? animator;
    public MarkerItem? markerItem;
    public string? PreSpellAnimation;
    public bool PreSpellAnimationLoop;
    public string? SpellingAnimation;
    public bool SpellingAnimationLoop;
    public string? PostSpellAnimation;
    public bool PostSpellAnimationLoop;
    public string idleAnimation = "idle";
    public string deadAnimation = "dead";
    public string runAnimation = "run";
    public GameObjectRequest? request;
    public GameObjectRequest? deadRequest;
    public MonsterState curState;
    public Vector3 deadStartPos;
    public Vector3 deadEndPos;
    public float deadTime;
    public float deadCurTime;
    public byte deadStep;
    public Drawable? mRenderer;
    public bool bOutline;
    public float elapsedTime;

    private Vector3 _lookDirection = LookRight;
    private LMovement? _lMovement;
    private Actor? _actor;
    private bool _started;
    private (string Bundle, string Asset)? _modelKind;
    private ModelLook _modelLook;

    // Made with the view, whose birth frame already makes its model's request, so the frame a death starts makes none.
    private readonly Action<GameObjectRequest> _onDeathEffectArrived;

    public VMonster()
    {
        _onDeathEffectArrived = DeathEffectArrived;
        DiedHandler = () =>
        {
            if (LifeEnded)
            {
                Died();
            }
        };
        DisappearedHandler = () =>
        {
            if (LifeEnded)
            {
                Disappeared();
            }
        };
    }

    /// <summary>
    /// <see cref="Died"/> for the monster's life to raise, made once with the view. A pooled view outlives its
    /// monster, whose life may be told to die again later: that reaches the view only while its own monster is dead.
    /// </summary>
    public Action DiedHandler { get; }

    /// <summary><see cref="Disappeared"/> for the monster's life to raise, made once with the view, as <see cref="DiedHandler"/>.</summary>
    public Action DisappearedHandler { get; }

    /// <summary>The pool this view goes back to; none for a view made on its own.</summary>
    public MonsterViewPool? Pool { get; set; }

    /// <summary>Whether the view is back in its pool (waiting for its logic object to go, or idle) and not handed out again.</summary>
    public bool IsBack { get; internal set; }

    /// <summary>The model this view asked for or holds; none while it has asked for none.</summary>
    public (string Bundle, string Asset)? ModelKind => _modelKind;

    public bool HasModel => model is not null;

    /// <summary>Whether the monster's logic object still stands; a pooled view is not reused before it has gone.</summary>
    public bool LogicStands => Logic?.gameObject is not null;

    /// <summary>Whether a bar holds the view object itself past the monster's life: a boss's bar, a number-gate room's bars.</summary>
    public bool BarsHoldView => ViewRoom.IsNumberGate || Logic?.Setting?.Type == MonsterType.Boss || GetComponent<VLife>()?.LifeBarItem is BossLifeItem;

    /// <summary>Whether nothing but its own model hangs under the view: anything else was put there by another.</summary>
    public bool HoldsOnlyItsModel => Transform.ChildCount == (model is { } shown && shown.Transform.Parent == Transform ? 1 : 0);

    /// <summary>Whether the target-selection marker was put on this monster last.</summary>
    public bool Aimed { get; private set; }

    public Vector3 LookDirection => _lookDirection;

    /// <summary>A monster view with the life and movement views a pooled view keeps, in the order the factory adds them.</summary>
    public static VMonster AddWithParts(GameObject viewObject)
    {
        ArgumentNullException.ThrowIfNull(viewObject);
        var view = viewObject.AddComponent<VMonster>();
        viewObject.AddComponent<VLife>();
        viewObject.AddComponent<VMovement>();
        return view;
    }

    /// <summary>The model a monster of <paramref name="setting"/> shows; none when its record names none.</summary>
    public static (string Bundle, string Asset)? ModelOf(MonsterSetting setting) =>
        string.IsNullOrWhiteSpace(setting?.AssetBundleName) || string.IsNullOrWhiteSpace(setting.AssetName) ? null : (setting.AssetBundleName, setting.AssetName);

    /// <summary>Breakable fixtures and run boxes take one point per hit, whatever the blow; the factory installs it only for them.</summary>
    public static LuaLong BeforeHurt(LuaLong damage) => LuaLong.One;

    public void LookScale()
    {
        if (model is null || Present(Logic) is not { } monster || monster.transform is not { } own)
        {
            return;
        }

        var target = monster.AbilityContainer?.target;
        var x = target is { IsDead: false, transform: { } t } && !target.IsInState(FearState)
            ? (t.position - own.position).x
            : _lMovement?.Dir.x ?? FScalar.zero;
        if (x > FScalar.zero && _lookDirection == LookLeft)
        {
            _lookDirection = LookRight;
            model.Transform.LocalRotation = Quaternion.Identity;
        }
        else if (x < FScalar.zero && _lookDirection == LookRight)
        {
            _lookDirection = LookLeft;
            model.Transform.LocalRotation = _turned;
        }

        var logicScale = own.scale;
        var shown = model.Transform.LocalScale;
        var shownSquared = FScalar.FromFloat(shown.X) * FScalar.FromFloat(shown.X) + FScalar.FromFloat(shown.Y) * FScalar.FromFloat(shown.Y);
        if (logicScale.sqrMagnitude != shownSquared)
        {
            model.Transform.LocalScale = new Vector3(logicScale.x.ToFloat(), logicScale.y.ToFloat(), 1f);
        }
    }

    public void SetAimed(bool aimed)
    {
        Aimed = aimed;
        if (GameClientDL.Instance.xuanZhongObj is { } marker)
        {
            marker.Transform.SetParent(Transform, worldPositionStays: false);
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.LocalScale = Transform.LocalScale;
        }
    }

    public void Died()
    {
        try
        {
            ReturnMarkers();
            if (skeletonAnim is null && animator is null)
            {
                End();
                return;
            }

            switch (Logic?.Setting?.DeadEffect)
            {
                case "R":
                    PlayDead();
                    deadStep = 1;
                    deadTime = KnockBackSeconds;
                    deadCurTime = 0;
                    deadStartPos = Transform.Position;
                    deadEndPos = deadStartPos - (KnockBackDistance * AwayFromPlayer(deadStartPos));
                    mRenderer = BodyRenderer();
                    deadRequest ??= ViewModels.Request("effect/bat_siwang", "bat_siwang", _onDeathEffectArrived, GameObject.Name);
                    break;
                case "D":
                    PlayDead();
                    deadStep = 2;
                    deadTime = DissolveSeconds;
                    deadCurTime = 0;
                    mRenderer = BodyRenderer();
                    break;
                default:
                    End();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "the death of " + GameObject.Name + " failed: " + e.Message);
            End();
        }
    }

    public void Disappeared()
    {
        ReturnMarkers();
        End();
    }

    public void OnHurt()
    {
        if (Logic?.Life is not { } life)
        {
            return;
        }

        var max = life.MaxHP;
        var percent = max == LuaLong.Zero ? 0 : life.HP.Value * 100 / max.Value;
        var idle = percent >= 70 ? "idle1" : percent < 35 ? "idle3" : "idle2";
        if (idle != idleAnimation)
        {
            idleAnimation = idle;
            Play(idle, true);
        }
    }

    public void ChangeState(MonsterState state)
    {
        if (state == curState)
        {
            return;
        }

        curState = state;
        switch (state)
        {
            case MonsterState.Born:
                PlayBorn();
                break;
            case MonsterState.Idle:
                Play(idleAnimation, true);
                break;
            case MonsterState.Move:
                Play(runAnimation, true);
                break;
            case MonsterState.PreSpell:
                PlayPreSpell();
                break;
            case MonsterState.Spelling:
                PlaySpelling();
                break;
            case MonsterState.PostSpell:
                PlayPostSpell();
                break;
        }
    }

    public void PlayIdle() => Play(idleAnimation, true);

    public void PlayDead() => Play(deadAnimation, false);

    public void PlayBorn() => Play(Logic?.BornAnimation, false);

    public void PlayFly() => Play(runAnimation, true);

    public void PlayPreSpell() => Play(PreSpellAnimation, PreSpellAnimationLoop);

    public void PlaySpelling() => Play(SpellingAnimation, SpellingAnimationLoop);

    public void PlayPostSpell() => Play(PostSpellAnimation, PostSpellAnimationLoop);

    public bool IsAnimationExist(string name) => animator is not null && animator.Clips.Contains(name);

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            _lookDirection = LookRight;
            LoadModel();
            _lMovement = Present(Logic)?.GetComponent<LMovement>();
        }

        if (Logic is not { } monster)
        {
            return;
        }

        KeepMarker(monster);
        if (model is null)
        {
            return;
        }

        if (monster.gameObject is not null)
        {
            FollowLogic(monster);
        }

        StepDeath();
        StepSkeleton();
    }

    protected override void OnDestroy()
    {
        model = null;
        if (skeletonAnim is { IsDestroyed: false } skeleton)
        {
            skeleton.ManualStep = false;
            skeleton.UpdateMode = SkeletonUpdateMode.FullUpdate;
            skeleton.ClearTracks();
        }

        if (mRenderer is { IsDestroyed: false } renderer)
        {
            MaterialPropertyTool.ClearPropertyBlock(renderer, 0);
        }

        bOutline = false;
        ViewModels.Release(ref request);
        ViewModels.Release(ref deadRequest);
        ReturnMarker();
    }

    private static LMonster? Present(LMonster? logic) => logic?.gameObject is null ? null : logic;

    // A life sets its points to zero before it raises its end; a live monster of a reused view, or a waiting view,
    // ignores an old life's.
    private bool LifeEnded => Logic is { } monster && monster.Life is not { IsDead: false };

    /// <summary>
    /// Readies a view of a room's pool for its next monster: nothing of the last one stays (links, bars, markers,
    /// spell and death state, overrides, animation, transforms, the model's parts as it came); the model itself stays.
    /// </summary>
    internal void ResetForReuse()
    {
        ReturnMarkers();
        Aimed = false;
        if (Logic is { } last && last.View == this)
        {
            last.View = null;
        }

        Logic = null;
        ViewModels.Release(ref deadRequest);
        if (model is null)
        {
            DropModel();
        }
        else
        {
            RestoreModel(model);
        }

        (PreSpellAnimation, SpellingAnimation, PostSpellAnimation) = (null, null, null);
        (PreSpellAnimationLoop, SpellingAnimationLoop, PostSpellAnimationLoop) = (false, false, false);
        (idleAnimation, deadAnimation, runAnimation) = ("idle", "dead", "run");
        curState = MonsterState.Unknown;
        (deadStartPos, deadEndPos, deadTime, deadCurTime, deadStep) = (Vector3.Zero, Vector3.Zero, 0f, 0f, 0);
        (mRenderer, bOutline, elapsedTime) = (null, false, 0f);
        (_lookDirection, _lMovement, _started) = (LookRight, null, false);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        GetComponent<VLife>()?.ResetForReuse();
        GetComponent<VMovement>()?.ResetForReuse();
    }

    /// <summary>The monster's logic object is being destroyed: a view already back in its pool resets and waits there.</summary>
    public void LogicEnded()
    {
        if (IsBack && Pool is { } pool)
        {
            pool.LogicEnded(this);
        }
    }

    /// <summary>
    /// A waiting blank view of a pool asks for the model of <paramref name="setting"/>, for its next monster to show at
    /// once; false when it asked for nothing (views off, a model asked for already, or none to be had).
    /// </summary>
    internal bool Preload(MonsterSetting setting)
    {
        if (!Views.Enabled || request is not null)
        {
            return false;
        }

        request = ViewModels.Request(setting.AssetBundleName, setting.AssetName, ModelArrived, GameObject.Name);
        _modelKind = request is null ? null : ModelOf(setting);
        return request is not null;
    }

    /// <summary>Gives the model back to the loader as a destroyed view would; the view is blank again.</summary>
    internal void DropModel()
    {
        ClearModelLooks();
        (model, _actor, skeletonAnim, animator, mRenderer, _modelKind) = (null, null, null, null, null, null);
        ViewModels.Release(ref request);
    }

    private void End()
    {
        if (Pool is { } pool)
        {
            pool.Return(this);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    // A dissolved view stays a second before it goes; a pooled one is hidden already and goes back at once.
    private void EndLater()
    {
        if (Pool is null)
        {
            Destroy(GameObject, 1f);
        }
        else
        {
            End();
        }
    }

    private void ClearModelLooks()
    {
        if (skeletonAnim is { IsDestroyed: false } skeleton)
        {
            skeleton.ManualStep = false;
            skeleton.UpdateMode = SkeletonUpdateMode.FullUpdate;
            skeleton.TimeScale = 1f;
            skeleton.ClearTracks();
        }

        if (animator is { IsDestroyed: false } frames)
        {
            frames.Speed = 1f;
            frames.Stop();
        }

        if (BodyRenderer() is { IsDestroyed: false } body)
        {
            MaterialPropertyTool.ClearPropertyBlock(body, 0);
        }
    }

    private void RestoreModel(GameObject kept)
    {
        ClearModelLooks();
        kept.Transform.LocalPosition = Vector3.Zero;
        kept.Transform.LocalRotation = Quaternion.Identity;
        kept.Transform.LocalScale = _modelLook.Scale;
        kept.SetActive(true);
        if (_actor is { } actor)
        {
            Show(actor.model, _modelLook.Body);
            Show(actor.moveEffect, _modelLook.MoveEffect);
            Show(actor.shadow, _modelLook.Shadow);
        }
    }

    private void LoadModel()
    {
        if (Logic?.Setting is not { } setting)
        {
            return;
        }

        if (ViewRoom.IsNumberGate && ViewRoom.CameraLocalRotation is { } rotation)
        {
            Transform.LocalRotation = rotation;
        }

        // A kept model of another look, or one destroyed while the view waited, is given back and asked for anew.
        if (request is not null && (_modelKind != ModelOf(setting) || model is { IsDestroyed: true }))
        {
            DropModel();
        }

        if (request is not null)
        {
            if (model is { } kept && Present(Logic) is { } monster)
            {
                SetUp(kept, monster);
            }

            return;
        }

        _modelKind = ModelOf(setting);
        request = ViewModels.Request(setting.AssetBundleName, setting.AssetName, ModelArrived, GameObject.Name);
    }

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } loaded || GameObject.IsDestroyed)
        {
            return;
        }

        model = loaded;
        if (Present(Logic) is not { } monster)
        {
            // A pooled view keeps the model for its next monster: asked for while waiting, or its monster gone first.
            if (Pool is null)
            {
                Destroy(GameObject);
                return;
            }

            Keep(loaded);
            if (!IsBack)
            {
                End();
            }

            return;
        }

        Keep(loaded);
        SetUp(loaded, monster);
    }

    private void Keep(GameObject loaded)
    {
        ViewModels.Attach(loaded, Transform, identityRotation: false);
        _actor = loaded.GetComponent<Actor>() ?? loaded.AddComponent<Actor>();
        _modelLook = new ModelLook(loaded.Transform.LocalScale, _actor.model?.ActiveSelf ?? true, _actor.moveEffect?.ActiveSelf ?? false, _actor.shadow?.ActiveSelf ?? false);
    }

    // What a model makes of the monster it shows: turned, animated, born, outlined and sized by its look's row.
    private void SetUp(GameObject loaded, LMonster monster)
    {
        loaded.Transform.LocalRotation = _lookDirection.X > 0 ? Quaternion.Identity : _turned;
        if (_actor is null)
        {
            return;
        }

        if (_actor.model is null)
        {
            Log.Error(loaded.Name + " actor or actor.model 为空");
            return;
        }

        animator = _actor.model.GetComponent<FrameAnimator>();
        if (animator is null)
        {
            skeletonAnim = GameObject.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
            if (skeletonAnim is not null && monster.Setting?.Type != MonsterType.Boss)
            {
                skeletonAnim.ManualStep = true;
                skeletonAnim.UpdateMode = SkeletonUpdateMode.OnlyAnimationStatus;
            }
        }
        else
        {
            animator.Culling = AnimatorCulling.CullCompletely;
        }

        if (skeletonAnim is not null && !string.IsNullOrWhiteSpace(monster.BornAnimation))
        {
            loaded.Transform.LocalPosition = new Vector3(0, 9999, 0);
            ChangeState(MonsterState.Born);
        }

        if (_actor.shadow is { ActiveSelf: false } shadow)
        {
            shadow.SetActive(true);
        }

        if (GetComponent<VLife>() is { } life)
        {
            life.Actor = _actor;
        }

        // The death fade and outline are the body's first overrides, written mid-fight; their room is made here.
        BodyRenderer()?.ReserveOverrides(DeathOverrides);

        if (string.IsNullOrWhiteSpace(monster.Setting?.ResType) || ResTypeSetting.GetResTypeData(monster.Setting.ResType) is not { } row)
        {
            return;
        }

        if (row.Outline && BodyRenderer() is { } renderer)
        {
            mRenderer = renderer;
            MaterialPropertyTool.SetFloat(renderer, ShaderPropertyIds._Outline, 1f, 0);
            bOutline = true;
        }

        // Depth 1, not 0: a zero scale makes the model's matrix singular.
        loaded.Transform.LocalScale = new Vector3(row.ScaleX, row.ScaleY, 1f);
    }

    private Drawable? BodyRenderer() =>
        (_actor?.model ?? model)?.GetComponentInChildren<PlaceholderModel>(includeInactive: true);

    private void DeathEffectArrived(GameObjectRequest arrived)
    {
        if (GameObject.IsDestroyed)
        {
            ViewModels.Release(ref deadRequest);
            return;
        }

        if (arrived.RequestObj is { } effect)
        {
            var at = GetComponent<VLife>()?.HitPoint ?? GameObject;
            effect.Transform.SetParent(null);
            effect.Transform.Position = at.Transform.Position;
            effect.SetActive(true);
            var release = effect.GetComponent<AutoRelease>() ?? effect.AddComponent<AutoRelease>();
            release.releaseTime = 0.3f;
            release.SetRequest(arrived);
        }

        deadRequest = null;
    }

    private Vector3 AwayFromPlayer(Vector3 from)
    {
        if (RoomCtx.PlayerHero?.View is not { IsDestroyed: false } player)
        {
            return Vector3.Zero;
        }

        var toPlayer = player.Transform.Position - from;
        return toPlayer.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(toPlayer);
    }

    private void KeepMarker(LMonster monster)
    {
        if (monster.Life is not { IsDead: false } || string.IsNullOrEmpty(monster.Setting?.MarkerSprite) || markerItem is not null
            || MarkerMgr.Instance is not { } markers)
        {
            return;
        }

        markerItem = markers.Spawn();
        markerItem.Target = GameObject;
        markerItem.sprite?.SpriteName = monster.Setting.MarkerSprite;
        if (monster.Setting.Type == MonsterType.Beacon)
        {
            markerItem.SetPosType(MarkerItem.DirectionType);
        }
    }

    private void FollowLogic(LMonster monster)
    {
        var life = monster.Life;
        var stopped = RoomCtx.RoomBlackboard is { } room && (room.StopMoveLayer & (1u << monster.gameObject!.layer)) != 0;
        if (stopped)
        {
            SetSpeed(0f);
        }
        else
        {
            if (animator is { Speed: 0f } || skeletonAnim is { TimeScale: 0f })
            {
                SetSpeed(1f);
            }

            if (monster.CanChangeLookForward && life is not null && !life.IsInState(StunState))
            {
                LookScale();
            }

            RunStateMachine(monster, life);
        }

        if (model is { } shown && life is not null && shown.ActiveSelf != life.ShowModel)
        {
            shown.SetActive(life.ShowModel);
        }

        if (_actor is { } actor)
        {
            Show(actor.model, monster.ShowModel);
            Show(actor.moveEffect, monster.ShowMoveEffect);
            Show(actor.shadow, monster.ShowShadow);
        }
    }

    private static void Show(GameObject? part, bool shown)
    {
        if (part is not null && part.ActiveSelf != shown)
        {
            part.SetActive(shown);
        }
    }

    private void SetSpeed(float speed)
    {
        if (animator is not null)
        {
            animator.Speed = speed;
        }
        else if (skeletonAnim is not null)
        {
            skeletonAnim.TimeScale = speed;
        }
    }

    private void RunStateMachine(LMonster monster, LLife? life)
    {
        if (life is not null && life.IsInState(StunState))
        {
            ChangeState(MonsterState.Idle);
        }
        else if (!string.IsNullOrWhiteSpace(monster.BornAnimation))
        {
            ChangeState(MonsterState.Born);
        }
        else if (!string.IsNullOrWhiteSpace(PostSpellAnimation))
        {
            ChangeState(MonsterState.PostSpell);
        }
        else if (!string.IsNullOrWhiteSpace(SpellingAnimation))
        {
            ChangeState(MonsterState.Spelling);
        }
        else if (!string.IsNullOrWhiteSpace(PreSpellAnimation))
        {
            ChangeState(MonsterState.PreSpell);
        }
        else if (_lMovement is { } movement)
        {
            ChangeState(movement.Dir != FVector2.zero ? MonsterState.Move : MonsterState.Idle);
        }
    }

    private void StepDeath()
    {
        var dt = Time.DeltaTime;
        if (deadStep == 2)
        {
            if (mRenderer is { } renderer)
            {
                MaterialPropertyTool.SetFloat(renderer, ShaderPropertyIds._ClipValue, deadCurTime, 0);
            }

            deadCurTime += dt / deadTime;
            if (deadCurTime >= 1f)
            {
                deadCurTime = 1f;
                deadStep = 3;
                GameObject.SetActive(false);
                Play(idleAnimation, true);
                EndLater();
            }
            else if (deadCurTime >= 0.9f && _actor?.shadow is { ActiveSelf: true } shadow)
            {
                shadow.SetActive(false);
            }
        }
        else if (deadStep == 1)
        {
            if (_actor is { } actor)
            {
                Show(actor.model, true);
                Show(actor.shadow, true);
                Show(actor.moveEffect, false);
            }

            // Time first, then the place: the last knock-back frame stands on the end of the path, not a step short.
            deadCurTime += dt / deadTime;
            Transform.Position = deadStartPos + ((deadEndPos - deadStartPos) * Math.Clamp(deadCurTime, 0f, 1f));
            if (deadCurTime > 1f)
            {
                deadStep = 2;
                deadTime = DissolveSeconds;
                deadCurTime = 0;
                if (mRenderer is { } renderer)
                {
                    MaterialPropertyTool.SetFloat(renderer, ShaderPropertyIds._Outline, -0.01f, 0);
                    bOutline = false;
                }
            }
        }
    }

    private void StepSkeleton()
    {
        if (skeletonAnim is not { ManualStep: true } skeleton)
        {
            return;
        }

        elapsedTime += Time.DeltaTime;
        if (elapsedTime >= updateInterval)
        {
            skeleton.Step(elapsedTime);
            elapsedTime = 0;
        }
    }

    private void Play(string? name, bool loop)
    {
        if (animator is { IsActiveAndEnabled: true } frames)
        {
            if (!string.IsNullOrWhiteSpace(name))
            {
                frames.Play(name);
            }
        }
        else
        {
            ViewAnimations.Play(skeletonAnim, 0, name, loop);
        }
    }

    // A pooled view is handed back when its monster's logic object goes, which a run's end may do after the host.
    private void ReturnMarkers()
    {
        ReturnMarker();
        if (GameClientDL.InstanceOrNone is { xuanZhongObj: { } selection } host && selection.Transform.Parent == Transform)
        {
            selection.Transform.SetParent(host.Transform, worldPositionStays: false);
            selection.Transform.LocalPosition = ParkedMarker;
        }
    }

    private void ReturnMarker()
    {
        if (markerItem is { } marker)
        {
            markerItem = null;
            MarkerMgr.Instance?.DeSpawn(marker);
        }
    }

    // The model as it came from the loader, which a reused view puts back before its next monster.
    private readonly record struct ModelLook(Vector3 Scale, bool Body, bool MoveEffect, bool Shadow);
}
