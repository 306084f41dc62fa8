using System.Numerics;
using Client.Combat;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>
/// The HUD's life bars: one bar per fighting actor, shown over it every rendered frame, and the segmented bar of the
/// boss the local hero attacks. Lives handed over before the HUD exists wait and are bound when it is created; bars
/// of dead actors return to the pool at the end of the frame that found them, so the list is never changed while it
/// is walked.
/// </summary>
public sealed class LifeBarMgr : Behaviour
{
    public const string DefaultResType = "default";
    private const string UnknownLifeError = "出现了既不是怪又不是玩家的未知生命体:";
    private const float FaXiangRaise = 200f;
    private const int MinSizedFill = 10;
    private const int WaitPruneCount = 64;

    private static readonly List<VLife> _waitBind = [];
    private static LifeBarMgr? _inst;

    public LifeBarItem? HeroBarItem;

    public LifeBarItem? MonsterBarItem;

    public BossLifeItem? BossItem;

    /// <summary>How many ordinary monster bars may show: -1 all, 0 none, n at most n.</summary>
    public int LimitMaxNum;

    [NonSerialized]
    private readonly Queue<LifeBarItem> _pool = new();

    [NonSerialized]
    private readonly List<LifeBarItem> _active = new(16);

    [NonSerialized]
    private readonly Queue<LifeBarItem> _queRemove = new();

    [NonSerialized]
    private readonly Queue<BossLifeItem> _bossPool = new();

    [NonSerialized]
    private readonly List<BossLifeItem> _bossActive = [];

    [NonSerialized]
    private readonly Callback _onEndFight;

    [NonSerialized]
    private LLife? _targetBoss;

    [NonSerialized]
    private int _curShowNum;

    public LifeBarMgr() => _onEndFight = OnEndFight;

    public static readonly Vector3 HidePos = new(0f, 9999f, 0f);

    /// <summary>The live manager; none before the HUD exists or after it is gone.</summary>
    public static LifeBarMgr? Instance => _inst is { IsDestroyed: false } inst ? inst : null;

    public IReadOnlyList<LifeBarItem> Active => _active;

    public IReadOnlyList<BossLifeItem> BossActive => _bossActive;

    public int PoolCount => _pool.Count;

    public int BossPoolCount => _bossPool.Count;

    public int CurShowNum => _curShowNum;

    public LLife? TargetBoss => _targetBoss;

    /// <summary>Whether the life holds a bar or waits for the HUD to give it one.</summary>
    public static bool IsBound(VLife view) => view.LifeBarItem is not null || _waitBind.Contains(view);

    /// <summary>Gives the life view its bar (a gate bar in number-gate dungeons); none while it waits for the HUD.</summary>
    public static LifeBarItem? BindLifeBar(VLife view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (RoomCtx.Dungeon?.Setting?.DungeonType == DungeonType.NumberGate)
        {
            GateBarMgr.BindGateLife(view);
            return null;
        }

        if (Instance is { } manager)
        {
            return manager.Bind(view);
        }

        if (Views.Enabled)
        {
            Wait(_waitBind, view);
        }

        return null;
    }

    /// <summary>
    /// The life view leaves its bar and the waiting list, as a destroyed one would: its bar goes back to the pool at
    /// the HUD's next frame, and a later owner of the view gets a bar of its own.
    /// </summary>
    internal static void Forget(VLife view)
    {
        _waitBind.Remove(view);
        if (view.LifeBarItem is { } bar)
        {
            view.LifeBarItem = null;
            if (bar.Target == view)
            {
                bar.Target = null;
            }
        }
    }

    internal static void Wait<T>(List<T> list, T view)
        where T : Component
    {
        // A client whose HUD never comes keeps only the views that still live. The list is pruned only when full, and
        // grows when pruning freed less than half, so each bind costs a share of one walk, not a whole walk.
        if (list.Count >= WaitPruneCount && list.Count == list.Capacity)
        {
            list.RemoveAll(static v => v.IsDestroyed);
            if (list.Count > list.Capacity / 2)
            {
                list.Capacity *= 2;
            }
        }

        list.Add(view);
    }

    /// <summary>Whether a waiting view still stands in the manager's scene (views of an ended run's scene are gone).</summary>
    internal static bool IsHere(Component manager, Component view) => !view.IsDestroyed && view.World == manager.World;

    private bool IsHere(VLife view) => IsHere(this, view);

    internal void QueueRemove(LifeBarItem bar) => _queRemove.Enqueue(bar);

    internal void ReleaseBoss(BossLifeItem bar)
    {
        if (!_bossActive.Remove(bar))
        {
            return;
        }

        Messenger<bool>.Broadcast(BossLifeItem.SetExpShowEvent, _bossActive.Count == 0);
        Unlink(bar);
        _bossPool.Enqueue(bar);
    }

    protected override void Awake()
    {
        _inst = this;
        _curShowNum = 0;
        Messenger.AddListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
        foreach (var view in _waitBind)
        {
            if (IsHere(view))
            {
                Bind(view);
            }
        }

        _waitBind.Clear();
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
        if (_inst == this)
        {
            _inst = null;
        }
    }

    protected override void Update()
    {
        var main = Camera.Main;
        foreach (var bar in _active)
        {
            if (bar.Target is not { IsDestroyed: false } target || target.Logic is not { gameObject: not null } life || life.IsDead)
            {
                if (bar.IsShow)
                {
                    _curShowNum = Math.Max(0, _curShowNum - 1);
                }

                if (bar.Transform.LocalPosition != HidePos)
                {
                    bar.Transform.LocalPosition = HidePos;
                }

                _queRemove.Enqueue(bar);
            }
            else if (bar.IsShow)
            {
                if (bar.spFront is { Width: > MinSizedFill })
                {
                    bar.GameObject.SetActive(life.ShowModel);
                }

                if (bar.GameObject.ActiveSelf)
                {
                    bar.SetValue();
                    bar.SetShield();
                    Place(bar, main);
                }
            }
        }

        FollowTargetBoss();
        while (_queRemove.TryDequeue(out var done))
        {
            if (_active.Remove(done))
            {
                done.Value = 0;
                Unlink(done);
                _pool.Enqueue(done);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_curShowNum < 0 || _curShowNum >= LimitMaxNum)
        {
            return;
        }

        foreach (var bar in _active)
        {
            if (_curShowNum >= _active.Count || _curShowNum >= LimitMaxNum)
            {
                break;
            }

            if (!bar.IsShow && bar.CanShow())
            {
                bar.IsShow = true;
                _curShowNum++;
            }
        }
    }

    private LifeBarItem? Bind(VLife view)
    {
        LifeBarItem bar;
        if (view.IsBoss)
        {
            var boss = _bossPool.Count > 0 ? _bossPool.Dequeue() : Copy(BossItem, "BossItem");
            boss.GameObject.SetActive(true);
            boss.Target = view;
            boss.SetBaseInfo();
            _bossActive.Add(boss);
            boss.GameObject.SetActive(_targetBoss is not null && _targetBoss == view.Logic);
            bar = boss;
        }
        else
        {
            bar = _pool.Count > 0 ? _pool.Dequeue() : Copy(HeroBarItem, "HeroBarItem");
            bar.GameObject.SetActive(true);
            bar.Target = view;
            Type(bar);
            if (bar.IsShow)
            {
                Place(bar, Camera.Main);
            }

            _active.Add(bar);
        }

        bar.Value = view.Logic?.HP.Value ?? 0;
        bar.ShieldValue = 0;
        SetElement(bar, view.Logic?.Attribute?.Element ?? 0);
        view.LifeBarItem = bar;
        return bar;
    }

    private void Type(LifeBarItem bar)
    {
        if (bar.Target is not { } target)
        {
            return;
        }

        var go = target.Logic?.gameObject;
        LifeBarItem? template;
        string? resType;
        bar.IsShow = false;
        if (go?.GetComponent<LMonster>() is { } monster)
        {
            bool own = go.layer == LLayer.HeroMinion || go.layer == LLayer.HeroTower;
            bar.IsShow = own || LimitMaxNum == -1;
            template = own ? HeroBarItem : MonsterBarItem;
            resType = monster.Setting?.ResType;
            bar.ShowValue = false;
            bar.lbValue?.GameObject.SetActive(false);
            bar.SetLabelString(string.Empty);
            bar.SetTitleTex(0);
        }
        else if (go?.GetComponent<LHero>() is { } hero)
        {
            template = go.layer == LLayer.Hero ? HeroBarItem : MonsterBarItem;
            bar.IsShow = true;
            bool named = hero.IsRobot || hero.IsRobotMaster || RoomCtx.Dungeon is { IsMultiMode: true } || DungeonManager.IsInPvpDungeon;
            bar.SetLabelString(named ? hero.Storage?.HeroName ?? hero.HeroName : string.Empty);
            bar.SetTitleTex(named ? hero.Storage?.TitleId ?? 0 : 0);
            resType = DefaultResType;
        }
        else
        {
            Log.Error(UnknownLifeError + target.GameObject.Name);
            Size(bar, null, null);
            return;
        }

        bar.GameObject.Name = "LifeBar:" + target.GameObject.Name;
        Size(bar, template, string.IsNullOrEmpty(resType) ? null : ResTypeSetting.GetResTypeData(resType));
    }

    private static void Size(LifeBarItem bar, LifeBarItem? template, ResTypeData? row)
    {
        if (row is { LifeBarWidth: > 0 })
        {
            if (bar.spBack is { } back)
            {
                back.SpriteName = template?.spBack?.SpriteName ?? back.SpriteName;
                (back.Width, back.Height) = (row.LifeBarWidth, row.LifeBarHeight);
            }

            if (bar.spFront is { } front)
            {
                front.SpriteName = template?.spFront?.SpriteName ?? front.SpriteName;
                (front.Width, front.Height) = (row.LifeBarWidth - 4, row.LifeBarHeight - 4);
            }

            bar.offset = new Vector2(0f, row.LifeBarOffsetY);
        }
        else
        {
            foreach (var sprite in (ReadOnlySpan<Engine.UI.UISprite?>)[bar.spBack, bar.spFront])
            {
                if (sprite is not null)
                {
                    (sprite.Width, sprite.Height) = (1, 1);
                }
            }

            bar.GameObject.SetActive(false);
        }

        if (bar.spShield is { } shield && bar.spFront is { } fill)
        {
            shield.Width = fill.Width;
            if (shield.Transform.ChildCount > 0 && shield.Transform.GetChild(0).GameObject.GetComponent<Engine.UI.UISprite>() is { } edge)
            {
                edge.Width = fill.Width + 4;
            }
        }
    }

    private void Place(LifeBarItem bar, Camera? main)
    {
        if (bar.Target is not { IsDestroyed: false } target)
        {
            return;
        }

        var point = HudProjection.ToHud(target.Transform.Position, Transform, main, out _);
        float raise = target.Logic?.GetComponent<LHero>() is { FaXiang: not null } hero && hero.IsInFaXiangState() ? FaXiangRaise : 0f;
        bar.Transform.LocalPosition = new Vector3(point.X + bar.offset.X, point.Y + bar.offset.Y + raise, 0f);
    }

    private void FollowTargetBoss()
    {
        if (RoomCtx.PlayerHero is not { gameObject: not null } hero || hero.HeroAi?.AttackTarget is not { } target)
        {
            return;
        }

        if (target == _targetBoss || target.Monster?.Setting?.Type != MonsterType.Boss)
        {
            return;
        }

        _targetBoss = target;
        foreach (var boss in _bossActive)
        {
            boss.GameObject.SetActive(boss.Target?.Logic == _targetBoss);
        }
    }

    private void OnEndFight()
    {
        foreach (var bar in _active)
        {
            Unlink(bar);
            _pool.Enqueue(bar);
        }

        _queRemove.Clear();
        _active.Clear();
    }

    private T Copy<T>(T? template, string field)
        where T : LifeBarItem
    {
        var source = template ?? throw new InvalidOperationException($"the HUD's life bars have no {field} template");
        return LuaHelper.Instantiate(source.GameObject, Transform, source.GameObject.Name).GetComponent<T>()
            ?? throw new InvalidOperationException($"the copy of {field} has no {typeof(T).Name}");
    }

    // A pooled bar forgets its life, so a later owner of the bar is never shown to the old one.
    private static void Unlink(LifeBarItem bar)
    {
        if (bar.Target is { } target && target.LifeBarItem == bar)
        {
            target.LifeBarItem = null;
        }

        bar.Target = null;
    }

    private static void SetElement(LifeBarItem bar, int element)
    {
        if (bar.spWuxing is not { } icon)
        {
            return;
        }

        icon.GameObject.SetActive(element > 0);
        if (element > 0)
        {
            icon.SpriteName = "wx_" + element.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
