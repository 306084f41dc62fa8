/*
 * Hands out pooled bars to lives and loot and keeps them placed on the HUD. BindGateLife and
 * BindGateLoot go to the living instance, or park the view in a static waiting list that the next
 * Awake works off. A bound bar sits in the active list, where Update refreshes and places it each
 * frame. Bars to be freed go through the removal queue, which Update empties after its loop,
 * returning them to the pool for Take. The end of a fight returns the active bars to the pool at
 * once.
 */
using System.Numerics;
using Client.Combat;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The bars of number-gate dungeons: one over every life and a label over every gate loot, sinking and tilting with
/// their distance ahead of the local hero. Bindings asked before the HUD exists wait for it; a bar whose target is
/// gone is freed at the end of the frame that found it.
/// </summary>
public sealed class GateBarMgr : Behaviour
{
    public const string DefaultResType = "GateDefault";
    private const float AheadLimit = 15f;
    private const float BehindLimit = -3f;
    private const float SinkPerUnit = 3f;
    private const float TiltPerUnit = 1.5f;
    private const float BaseTilt = 40f;

    /// <summary>
    /// Static because views can ask for bars before a manager exists; Awake empties both lists.
    /// </summary>
    private static readonly List<VLife> _waitBindLife = [];
    private static readonly List<VLoot> _waitBindLoot = [];
    private static GateBarMgr? _inst;

    public GateBarItem? gateBarItem;

    [NonSerialized]
    private readonly Queue<GateBarItem> _pool = new();

    [NonSerialized]
    private readonly List<GateBarItem> _active = new(16);

    [NonSerialized]
    private readonly Queue<GateBarItem> _queRemove = new();

    [NonSerialized]
    private readonly Callback _onEndFight;

    public GateBarMgr() => _onEndFight = OnEndFight;

    /// <summary>
    /// Treats a destroyed manager as absent, so callers fall back to waiting for the next one.
    /// </summary>
    public static GateBarMgr? Instance => _inst is { IsDestroyed: false } inst ? inst : null;

    public IReadOnlyList<GateBarItem> Active => _active;

    public int PoolCount => _pool.Count;

    /// <summary>
    /// Returns null when the view has to wait or views are disabled. A waiting view gets its bar in
    /// Awake, and that bar is not passed back to the caller.
    /// </summary>
    public static GateBarItem? BindGateLife(VLife view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (Instance is { } manager)
        {
            return manager.BindLife(view);
        }

        if (Views.Enabled)
        {
            LifeBarMgr.Wait(_waitBindLife, view);
        }

        return null;
    }

    public static GateBarItem? BindGateLoot(VLoot view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (Instance is { } manager)
        {
            return manager.BindLoot(view);
        }

        if (Views.Enabled)
        {
            LifeBarMgr.Wait(_waitBindLoot, view);
        }

        return null;
    }

    /// <summary>The element icon "wx_" + element, shown only for a positive element while the bar is active.</summary>
    public static void SetWuxing(GateBarItem bar, int element)
    {
        ArgumentNullException.ThrowIfNull(bar);
        if (bar.spWuxing is not { } icon)
        {
            return;
        }

        // Reads the bar's own active flag at the time of the call, so the bar has to be set up
        // before this.
        icon.GameObject.SetActive(element > 0 && bar.GameObject.ActiveSelf);
        if (element > 0)
        {
            icon.SpriteName = "wx_" + element.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Defers the removal to Update, since taking a bar out of the active list while it is being
    /// looped over would break the loop.
    /// </summary>
    internal void QueueRemove(GateBarItem bar) => _queRemove.Enqueue(bar);

    protected override void Awake()
    {
        _inst = this;
        Messenger.AddListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
        foreach (var life in _waitBindLife)
        {
            if (LifeBarMgr.IsHere(this, life))
            {
                BindLife(life);
            }
        }

        foreach (var loot in _waitBindLoot)
        {
            if (LifeBarMgr.IsHere(this, loot))
            {
                BindLoot(loot);
            }
        }

        // Views that IsHere turned down are dropped as well.
        _waitBindLife.Clear();
        _waitBindLoot.Clear();
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
        // A newer manager may have replaced this one already and must stay registered.
        if (_inst == this)
        {
            _inst = null;
        }
    }

    protected override void Update()
    {
        var main = Engine.Rendering.Camera.Main;
        foreach (var bar in _active)
        {
            if (bar.Target is null)
            {
                // Moved out of sight right away, because a pooled bar is not deactivated.
                bar.Transform.LocalPosition = LifeBarMgr.HidePos;
                _queRemove.Enqueue(bar);
            }
            else if (bar.IsShow)
            {
                bar.SetValue();
                Place(bar, main);
            }
        }

        while (_queRemove.TryDequeue(out var done))
        {
            // A bar can be queued twice, by its own Release and by the loop above. The second
            // Remove fails, so the bar enters the pool once and cannot be handed to two owners.
            if (_active.Remove(done))
            {
                done.Value = 0;
                (done.Life, done.Loot) = (null, null);
                _pool.Enqueue(done);
            }
        }
    }

    /// <summary>
    /// Reactivates the bar, since SetUpLife or GateBarItem.SetValue may have switched it off in its
    /// previous use.
    /// </summary>
    private GateBarItem Take()
    {
        var bar = _pool.Count > 0 ? _pool.Dequeue() : Copy();
        bar.GameObject.SetActive(true);
        bar.IsShow = true;
        return bar;
    }

    private GateBarItem BindLife(VLife view)
    {
        var bar = Take();
        bar.Life = view;
        SetUpLife(bar, view);
        _active.Add(bar);
        // Starting from the current HP makes the first SetValue take its unchanged branch, which
        // just corrects the fill.
        bar.Value = view.Logic?.HP.Value ?? 0;
        return bar;
    }

    private GateBarItem BindLoot(VLoot view)
    {
        var bar = Take();
        bar.Loot = view;
        bar.offset = new Vector2(0f, 80f);
        // Loot has no HP, so the parent holding the fill sprite is hidden; SetUpLife shows it
        // again when the bar is reused for a life.
        bar.spFront?.Transform.Parent?.GameObject.SetActive(false);
        SetText(bar.Label, view.Logic?.NumGateData?.Text2 ?? string.Empty);
        SetText(bar.Label2, string.Empty);
        _active.Add(bar);
        return bar;
    }

    /// <summary>
    /// Sets up texts, size and offset from the life's resource type. Lives that are not monsters
    /// use the default type and carry no text.
    /// </summary>
    private static void SetUpLife(GateBarItem bar, VLife view)
    {
        bar.GameObject.Name = "GateBar:" + view.GameObject.Name;
        bar.spFront?.Transform.Parent?.GameObject.SetActive(true);
        string resType;
        if (view.Logic?.Monster is { } monster)
        {
            SetText(bar.Label, "[FF5000]" + (monster.Setting?.Name ?? string.Empty) + "[-]");
            SetText(bar.Label2, monster.NumGateData is { } data ? "[ff00ff]掉落[-]" + data.Text : string.Empty);
            resType = monster.Setting?.ResType ?? string.Empty;
        }
        else
        {
            SetText(bar.Label, string.Empty);
            SetText(bar.Label2, string.Empty);
            resType = DefaultResType;
        }

        if (ResTypeSetting.GetResTypeData(resType) is { LifeBarWidth: > 0 } row)
        {
            if (bar.spBack is { } back)
            {
                (back.Width, back.Height) = (row.LifeBarWidth, row.LifeBarHeight);
            }

            // The fill is 2 smaller than the back in both directions, which leaves a rim of the
            // back visible.
            if (bar.spFront is { } front)
            {
                (front.Width, front.Height) = (row.LifeBarWidth - 2, row.LifeBarHeight - 2);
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

            // Without a row, or with a width of 0, the life gets no visible bar, yet the bar stays
            // in the active list until its target is gone.
            bar.GameObject.SetActive(false);
        }
    }

    private void Place(GateBarItem bar, Engine.Rendering.Camera? main)
    {
        if (RoomCtx.PlayerHero?.View is not { IsDestroyed: false } heroView || bar.Target is not { } target)
        {
            return;
        }

        // Positive when the target is ahead of the hero. Bars show from 3 units behind to 15 ahead
        // and are parked at HidePos outside that range.
        float a = target.Transform.Position.Y - heroView.Transform.Position.Y;
        if (a > AheadLimit || a < BehindLimit)
        {
            if (bar.Transform.LocalPosition != LifeBarMgr.HidePos)
            {
                bar.Transform.LocalPosition = LifeBarMgr.HidePos;
            }

            return;
        }

        if (bar.Obj is { } part)
        {
            // At 10 units ahead the part sits 30 lower; behind the hero it rises instead.
            part.Transform.LocalPosition = new Vector3(0f, -SinkPerUnit * a, 0f);
        }

        if (bar.Life is { } life)
        {
            // Tilts the life's view itself, not the bar: -40 degrees level with the hero, and -10
            // / 1.5 - 40, about -46.7 degrees, at 10 units ahead. The last factor converts to
            // radians.
            life.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ((-a / TiltPerUnit) - BaseTilt) * MathF.PI / 180f);
        }

        var point = HudProjection.ToHud(target.Transform.Position, Transform, main, out _);
        bar.Transform.LocalPosition = new Vector3(point.X + bar.offset.X, point.Y + bar.offset.Y, 0f);
    }

    private void OnEndFight()
    {
        foreach (var bar in _active)
        {
            (bar.Life, bar.Loot) = (null, null);
            _pool.Enqueue(bar);
        }

        // A leftover entry would free a bar that had been taken from the pool again before the
        // next Update.
        _queRemove.Clear();
        _active.Clear();
    }

    private GateBarItem Copy()
    {
        var source = gateBarItem ?? throw new InvalidOperationException("the HUD's gate bars have no gateBarItem template");
        return LuaHelper.Instantiate(source.GameObject, Transform, source.GameObject.Name).GetComponent<GateBarItem>()
            ?? throw new InvalidOperationException("the copy of gateBarItem has no GateBarItem");
    }

    private static void SetText(Engine.UI.UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
