using System.Numerics;
using Client.Combat;
using Client.Dungeon.Run;
using Engine.Core;
using HeadInfo;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// Keeps a head-top item over every hero of the room: its name above the life bar, and for the local hero its MP
/// under it. The scripts' widget object fills the widgets from the hero the item carries; this only decides which
/// heroes have items and follows the MP each rendered frame, asking the scripts to fill the bar only when the MP or its
/// maximum moved (a fill reads the values through the script, which boxes them).
/// </summary>
public sealed class HeroHeadItems : Behaviour
{
    public UIHeadInfo? Overlay;

    public int NameInfoType = 1;

    public int ManaInfoType = 2;

    /// <summary>The name's anchor above the hero, in room units (just over the life bar).</summary>
    public Vector3 TopOffset = new(0f, 0.65f, 0f);

    /// <summary>The MP bar's anchor above the hero, in room units (just under the life bar).</summary>
    public Vector3 BottomOffset = new(0f, 0.55f, 0f);

    [NonSerialized]
    private readonly Dictionary<int, LHero> _tracked = [];

    [NonSerialized]
    private readonly List<int> _gone = [];

    [NonSerialized]
    private LHero? _self;

    // The values the local hero's MP bar was last filled with; none until the first fill.
    [NonSerialized]
    private (LuaLong MP, LuaLong MaxMP)? _shownMana;

    protected override void Update()
    {
        if (!Views.Enabled || Overlay is not { IsDestroyed: false } overlay)
        {
            return;
        }

        var player = RoomCtx.PlayerHero;
        var heroes = RoomCtx.RoomBlackboard?.HeroesInKeyOrder ?? [];
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.View is not { IsDestroyed: false } view)
            {
                continue;
            }

            if (!_tracked.ContainsKey(view.InstanceId))
            {
                Track(overlay, hero, view);
            }

            if (hero == player && hero != _self)
            {
                MakeSelf(overlay, hero, view);
            }
        }

        _gone.Clear();
        foreach (var (id, hero) in _tracked)
        {
            if (hero.View is not { IsDestroyed: false } view || view.InstanceId != id || !InRoom(heroes, hero))
            {
                _gone.Add(id);
            }
            else if (hero == _self)
            {
                FollowMana(overlay, id, hero);
            }
        }

        foreach (int id in _gone)
        {
            Forget(overlay, id);
        }
    }

    protected override void OnDestroy()
    {
        if (Overlay is { IsDestroyed: false } overlay)
        {
            foreach (int id in _tracked.Keys.ToList())
            {
                Forget(overlay, id);
            }
        }
    }

    private void FollowMana(UIHeadInfo overlay, int id, LHero hero)
    {
        if (hero.Life is not { } life)
        {
            return;
        }

        var mana = (life.MP, life.MaxMP);
        if (_shownMana == mana)
        {
            return;
        }

        _shownMana = mana;
        overlay.GetHeadItem(id)?.UpdateWidgetValue(ManaInfoType, null);
    }

    // A walk of the room's copied list: asking the sorted map for a value allocates its walk.
    private static bool InRoom(IReadOnlyList<LHero> heroes, LHero hero)
    {
        for (int i = 0; i < heroes.Count; i++)
        {
            if (heroes[i] == hero)
            {
                return true;
            }
        }

        return false;
    }

    private void Track(UIHeadInfo overlay, LHero hero, VHero view)
    {
        var item = overlay.AddHeadItem(view.InstanceId);
        item.Init(view.InstanceId, view.Transform, TopOffset, BottomOffset, false, hero);
        item.AddWidgetInfo(NameInfoType);
        _tracked[view.InstanceId] = hero;
    }

    private void MakeSelf(UIHeadInfo overlay, LHero hero, VHero view)
    {
        if (_self?.View is { } former && overlay.GetHeadItem(former.InstanceId) is { } formerItem)
        {
            formerItem.RemoveWidgetInfo(ManaInfoType);
        }

        overlay.GetHeadItem(view.InstanceId)?.AddWidgetInfo(ManaInfoType);
        overlay.SetSelfTarget(view.Transform);
        _self = hero;
        _shownMana = null;
    }

    private void Forget(UIHeadInfo overlay, int id)
    {
        if (_tracked.Remove(id, out var hero) && hero == _self)
        {
            overlay.SetSelfTarget(null);
            _self = null;
        }

        overlay.RemoveHeadItem(id);
    }
}
