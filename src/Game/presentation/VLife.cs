using Client.Combat;
using Client.Dungeon.Settings;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view-side link of a fighting actor's life: whether it is a boss, and the anchors that hits and shots use. Until
/// a model with an <see cref="Actor"/> arrives the anchors are the view's own fields.
/// </summary>
public sealed class VLife : Behaviour
{
    public LLife? Logic;

    /// <summary>The bone lookup of the loaded model; set by the hero and monster views when their model arrives.</summary>
    public Actor? Actor;

    /// <summary>The HUD bar bound to this life; none for gate bars and while the life waits for the HUD.</summary>
    [NonSerialized]
    public LifeBarItem? LifeBarItem;

    public GameObject? hitPoint;

    public GameObject? firePoint;

    /// <summary>Readies the view of a pooled monster view for its next life: no life, bar, wait or model anchors of the last.</summary>
    internal void ResetForReuse()
    {
        if (Logic is { } last && last.VLife == this)
        {
            last.VLife = null;
        }

        LifeBarMgr.Forget(this);
        (Logic, Actor) = (null, null);
    }

    public bool IsBoss => Logic?.gameObject?.GetComponent<LMonster>()?.Setting is { Type: MonsterType.Boss };

    public GameObject? HitPoint => Actor is { } actor ? actor.GetSkeleton("hitPoint") : hitPoint;

    public GameObject? FirePoint => Actor is { } actor ? actor.GetSkeleton("firePoint") : firePoint;
}
