using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Presentation;
using Engine.Core;
using yvLockstep;

namespace Client.Combat;

/// <summary>Makes the spirit and experience orbs of the current room, each with its view and mover.</summary>
public static class CurrencyItemManager
{
    private const string LingQiName = "LingQi";
    private const string ExpName = DropViewPool.ExpName;

    public static LLingQi CreateLingQi(FVector2 origin, int element)
    {
        var go = LootManager.NewLogicObject(LingQiName);
        var orb = go.AddComponent<LLingQi>();
        orb.Element = element;
        go.transform.position = origin;
        go.layer = LLayer.DropItem;
        var view = NewView<VLingQi>(LingQiName, origin);
        view.Logic = orb;
        orb.View = view;
        EntityHelper.AddMovement(go, view.GameObject);
        orb.Init();
        return orb;
    }

    /// <summary>The experience orb touches nothing: it stays on the default layer without a collider.</summary>
    public static LExp CreateExp(FVector2 origin)
    {
        if (RoomCtx.RoomBlackboard?.ExpOrbs is { } orbs && RoomCtx.Forward is { } forward)
        {
            return PooledExp(orbs, forward, origin);
        }

        var go = LootManager.NewLogicObject(ExpName);
        var orb = go.AddComponent<LExp>();
        go.transform.position = origin;
        var view = ExpView(origin);
        view.Logic = orb;
        orb.View = view;
        EntityHelper.AddMovement(go, view.GameObject);
        orb.Init();
        return orb;
    }

    // The pooled object comes with the orb and its mover, added in the order the new one adds them.
    private static LExp PooledExp(ExpOrbPool orbs, Dungeon.Rooms.GameForward forward, FVector2 origin)
    {
        var go = orbs.Get(ExpName);
        forward.Adopt(go);
        var orb = go.GetComponent<LExp>()!;
        orb.Pooled = true;
        go.transform.position = origin;
        var view = ExpView(origin);
        view.Logic = orb;
        orb.View = view;
        var movement = go.GetComponent<LMovement>()!;
        (view.GetComponent<VMovement>() ?? view.GameObject.AddComponent<VMovement>()).Logic = movement;
        orb.Init();
        return orb;
    }

    private static VExp ExpView(FVector2 origin) =>
        RoomCtx.RoomBlackboard?.DropViews is { } views ? views.TakeOrb(ViewPoint.Of(origin)) : NewView<VExp>(ExpName, origin);

    private static T NewView<T>(string name, FVector2 origin)
        where T : Behaviour, new()
    {
        var viewObject = GameClientDL.Instance.NewGameObject(name);
        viewObject.Transform.Position = ViewPoint.Of(origin);
        return viewObject.AddComponent<T>();
    }
}
