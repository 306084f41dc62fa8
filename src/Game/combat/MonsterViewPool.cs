using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Core;

namespace Client.Combat;

/// <summary>
/// A room's monster views between monsters: the view object with its monster, life and movement views, and the model
/// it loaded, kept per model so a later monster of the same look shows without a load. Warmed when the room is built
/// with views that have asked for their model for each monster whose record is known already, and blank views for
/// the rest (a record is read only when its monster is made), which take a model at their first use. A view comes
/// back when its look has ended and its logic object is gone, whichever is later (the monster's destruction tells a
/// waiting view; views whose logic went unnoticed are settled at the next use); views
/// whose bars follow the view object (bosses, number-gate rooms) or that gained parts during their life are destroyed
/// instead. Views hold only engine objects, so the pool takes no logic ids and the simulation is the same without it.
/// </summary>
public sealed class MonsterViewPool
{
    private readonly Stack<VMonster> _blank = new();
    private readonly Dictionary<(string Bundle, string Asset), Stack<VMonster>> _byModel = new();

    // The stacks of _byModel in the order their models first came back, for the walks.
    private readonly List<Stack<VMonster>> _modelStacks = new();
    private readonly List<VMonster> _ending = new();
    private int _partCount;

    /// <summary>Idle views, blank and with models.</summary>
    public int IdleCount
    {
        get
        {
            int count = _blank.Count;
            foreach (var views in _modelStacks)
            {
                count += views.Count;
            }

            return count;
        }
    }

    /// <summary>Views whose look has ended while their logic object still stood.</summary>
    public int EndingCount => _ending.Count;

    /// <summary>Views handed out, against <see cref="BuiltCount"/> views ever built for this pool.</summary>
    public int Taken { get; private set; }

    public int BuiltCount { get; private set; }

    /// <summary>Views handed out that came with the model of their monster already loaded.</summary>
    public int TakenWithModel { get; private set; }

    /// <summary>Builds blank views until <paramref name="count"/> views wait; none without the host to show them under.</summary>
    public void Warm(int count)
    {
        Settle();
        WaitingViews.DropGone(_blank);
        foreach (var views in _modelStacks)
        {
            WaitingViews.DropGone(views);
        }

        while (GameClientDL.InstanceOrNone is { } host && IdleCount < count)
        {
            var view = Make(host, "Monster");
            view.IsBack = true;
            view.GameObject.SetActive(false);
            _blank.Push(view);
        }
    }

    /// <summary>
    /// Readies views that have asked for the model of <paramref name="setting"/> until <paramref name="count"/> of its
    /// look wait, blank ones first; none without the host, or while views are off or the model is not to be had.
    /// </summary>
    public void WarmLook(MonsterSetting setting, int count)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (VMonster.ModelOf(setting) is not { } model)
        {
            return;
        }

        var views = StackOf(model);
        WaitingViews.DropGone(views);
        WaitingViews.DropGone(_blank);
        while (GameClientDL.InstanceOrNone is { } host && views.Count < count)
        {
            var view = WaitingViews.Pop(_blank) ?? Make(host, "Monster");
            view.IsBack = true;
            view.GameObject.SetActive(false);
            if (!view.Preload(setting))
            {
                _blank.Push(view);
                return;
            }

            views.Push(view);
        }
    }

    /// <summary>A view for a monster of <paramref name="setting"/>: one with its model, a blank one, one of another model, or a new one.</summary>
    public VMonster Take(MonsterSetting setting, string name)
    {
        ArgumentNullException.ThrowIfNull(setting);
        Settle();
        Taken++;
        var view = TakeIdle(setting);
        if (view is null)
        {
            view = Make(GameClientDL.Instance, name);
        }
        else
        {
            view.GameObject.Name = name;
            view.GameObject.SetActive(true);
        }

        if (view.HasModel)
        {
            TakenWithModel++;
        }

        view.IsBack = false;
        return view;
    }

    /// <summary>The view's look is over: it waits for its logic object to go, then resets and waits for the next monster.</summary>
    internal void Return(VMonster view)
    {
        if (view.IsBack)
        {
            return;
        }

        if (!Keeps(view))
        {
            EngineObject.Destroy(view.GameObject);
            return;
        }

        view.IsBack = true;
        view.GameObject.SetActive(false);
        if (view.LogicStands)
        {
            _ending.Add(view);
            return;
        }

        Idle(view);
    }

    /// <summary>The logic object of a view that waits for it is going: the view resets and waits for the next monster.</summary>
    internal void LogicEnded(VMonster view)
    {
        if (_ending.Remove(view) && !WaitingViews.IsGone(view))
        {
            Idle(view);
        }
    }

    /// <summary>Forgets the idle views; the room is gone.</summary>
    public void Clear()
    {
        _blank.Clear();
        _byModel.Clear();
        _modelStacks.Clear();
        _ending.Clear();
    }

    private VMonster Make(GameClientDL host, string name)
    {
        var view = VMonster.AddWithParts(host.NewGameObject(name));
        _partCount = view.GameObject.Components.Count;
        view.Pool = this;
        BuiltCount++;
        return view;
    }

    private VMonster? TakeIdle(MonsterSetting setting)
    {
        if (VMonster.ModelOf(setting) is { } model && _byModel.TryGetValue(model, out var same) && WaitingViews.Pop(same) is { } kept)
        {
            return kept;
        }

        if (WaitingViews.Pop(_blank) is { } blank)
        {
            return blank;
        }

        foreach (var views in _modelStacks)
        {
            if (WaitingViews.Pop(views) is { } other)
            {
                other.DropModel();
                return other;
            }
        }

        return null;
    }

    // A view that gained parts or children during its life is no longer what the pool hands out.
    private bool Keeps(VMonster view) =>
        !WaitingViews.IsGone(view) && !view.BarsHoldView && view.GameObject.Components.Count == _partCount && view.HoldsOnlyItsModel;

    // Views whose logic object has gone since their look ended reset and wait.
    private void Settle()
    {
        for (int i = _ending.Count - 1; i >= 0; i--)
        {
            var view = _ending[i];
            if (WaitingViews.IsGone(view))
            {
                _ending.RemoveAt(i);
            }
            else if (!view.LogicStands)
            {
                _ending.RemoveAt(i);
                Idle(view);
            }
        }
    }

    private void Idle(VMonster view)
    {
        view.ResetForReuse();
        if (view.ModelKind is not { } model)
        {
            _blank.Push(view);
            return;
        }

        StackOf(model).Push(view);
    }

    private Stack<VMonster> StackOf((string Bundle, string Asset) model)
    {
        if (!_byModel.TryGetValue(model, out var views))
        {
            views = new Stack<VMonster>();
            _byModel.Add(model, views);
            _modelStacks.Add(views);
        }

        return views;
    }
}
