using System.Numerics;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Core;

namespace Client.Combat;

/// <summary>
/// A room's views of what deaths leave, between uses: experience orb views with their mover view and their effect
/// already shown, and loot views, warmed per look with the model asked for where the room's records tell which loot
/// its monsters will drop; a picked loot's model goes back to the instance pool when the view does. Warmed when the
/// room is built; a view comes back when its orb arrives or its loot is picked, and views the room's end destroyed are
/// dropped at the next use. Views hold only engine objects, so the simulation is the same without the pool.
/// </summary>
public sealed class DropViewPool
{
    public const string ExpName = "Exp";

    private readonly Stack<VExp> _orbs = new();
    private readonly Stack<VLoot> _loots = new();
    private readonly Dictionary<(string Bundle, string Asset), Stack<VLoot>> _lootsByLook = new();

    public int IdleOrbCount => _orbs.Count;

    public int IdleLootCount => _loots.Count;

    /// <summary>Whether views are shown at all: without them there is nothing to warm.</summary>
    public static bool ShowsViews => Views.Enabled && GameClientDL.InstanceOrNone is not null;

    /// <summary>Views ever built for this pool, warmed or made because it ran dry.</summary>
    public int BuiltCount { get; private set; }

    /// <summary>
    /// Builds idle views until <paramref name="orbs"/> orb views (each asking for its effect) and <paramref name="loots"/>
    /// loot views wait; none without the host to show them under.
    /// </summary>
    public void Warm(int orbs, int loots)
    {
        WaitingViews.DropGone(_orbs);
        WaitingViews.DropGone(_loots);
        while (GameClientDL.InstanceOrNone is { } host && _orbs.Count < orbs)
        {
            var view = MakeOrb(host);
            view.GameObject.SetActive(false);
            view.Preload();
            _orbs.Push(view);
        }

        while (GameClientDL.InstanceOrNone is { } host && _loots.Count < loots)
        {
            var view = MakeLoot(host, "Loot");
            view.GameObject.SetActive(false);
            _loots.Push(view);
        }
    }

    /// <summary>
    /// Readies loot views that have asked for the model of <paramref name="setting"/> until <paramref name="count"/> of
    /// its look wait, blank ones first; none without the host, or while views are off or the loot has no model.
    /// </summary>
    public void WarmLook(LootSetting setting, int count)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (!Views.Enabled || LookOf(setting) is not { } look)
        {
            return;
        }

        if (!_lootsByLook.TryGetValue(look, out var views))
        {
            views = new Stack<VLoot>();
            _lootsByLook.Add(look, views);
        }

        WaitingViews.DropGone(views);
        while (GameClientDL.InstanceOrNone is { } host && views.Count < count)
        {
            var view = WaitingViews.Pop(_loots) ?? MakeLoot(host, "Loot");
            view.GameObject.SetActive(false);
            view.Preload(setting);
            views.Push(view);
        }
    }

    /// <summary>An experience orb view standing at <paramref name="position"/>.</summary>
    public VExp TakeOrb(Vector3 position)
    {
        var view = WaitingViews.Pop(_orbs) ?? MakeOrb(GameClientDL.Instance);
        view.Transform.Position = position;
        view.GameObject.SetActive(true);
        return view;
    }

    /// <summary>A loot view named <paramref name="name"/> standing at <paramref name="position"/>: one showing the loot's look already when one waits.</summary>
    public VLoot TakeLoot(LootSetting setting, string name, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var same = LookOf(setting) is { } look && _lootsByLook.TryGetValue(look, out var views) ? WaitingViews.Pop(views) : null;
        var view = same ?? WaitingViews.Pop(_loots) ?? MakeLoot(GameClientDL.Instance, name);
        view.GameObject.Name = name;
        view.Transform.Position = position;
        view.GameObject.SetActive(true);
        return view;
    }

    internal void Return(VExp view)
    {
        view.ResetForReuse();
        view.GameObject.SetActive(false);
        _orbs.Push(view);
    }

    internal void Return(VLoot view)
    {
        view.ResetForReuse();
        view.GameObject.SetActive(false);
        _loots.Push(view);
    }

    private static (string, string)? LookOf(LootSetting setting) =>
        string.IsNullOrWhiteSpace(setting.AssetBundleName) || string.IsNullOrWhiteSpace(setting.AssetName)
            ? null
            : (setting.AssetBundleName, setting.AssetName);

    private VExp MakeOrb(GameClientDL host)
    {
        var viewObject = host.NewGameObject(ExpName);
        var view = viewObject.AddComponent<VExp>();
        viewObject.AddComponent<VMovement>().Reserve();
        view.Pool = this;
        BuiltCount++;
        return view;
    }

    private VLoot MakeLoot(GameClientDL host, string name)
    {
        var view = host.NewGameObject(name).AddComponent<VLoot>();
        view.Pool = this;
        BuiltCount++;
        return view;
    }
}
