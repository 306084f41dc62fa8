using Client.Core.Messenger;
using Client.Dungeon.Host;
using Client.DungeonLink;
using Client.Resources;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// The last state of a run: the link, the hero records and the run's visuals go, and the end is announced. The run
/// then holds, simulating nothing, while its settlement window shows, and ends once the player has closed it.
/// </summary>
public class SettleDungeonFSMState : DungeonFSMState
{
    private const string SettleDungeonEnteredEvent = "SettleDungeonEntered";
    private const string FightingWindow = "UIFighting";
    private const string SettleWindow = "UISettle";

    protected override void OnEnter()
    {
        Log.Info(GetType().Name + " entered.");
        AnnounceLoading(Dungeon.SettleDungeonFSMStateName);
        var dungeon = RequiredDungeon;
        GameWorldClient.InstanceOrNone?.Close();
        dungeon.ResetCurrentRoom();
        dungeon.Stop();
        foreach (var hero in dungeon.AllHeroes.Values)
        {
            hero.Dispose();
        }

        dungeon.AllHeroes.Clear();
        var host = GameClientDL.Instance;
        if (host.xuanZhongObj is { } marker)
        {
            EngineObject.Destroy(marker);
            host.xuanZhongObj = null;
        }

        host.xuanZhongRequest?.Release(true);
        host.xuanZhongRequest = null;
        RoomFlow.ReleaseRoomLeftovers();
        AssetBundleManager.Instance?.ReleaseAllUnusedBundles();
        host.ClearDungeonServer();
        int dungeonId = host.CurrentDungeonId;
        host.CurrentDungeonId = -1;
        Messenger<int>.Broadcast(SettleDungeonEnteredEvent, dungeonId);
        UIManager.Instance.CloseUI(FightingWindow);
    }

    protected override void OnUpdate()
    {
        if (RequiredDungeon.Blackboard.IsFinished && !UIManager.Instance.IsLoadingOrOpened(SettleWindow))
        {
            GameClientDL.Instance.ResetDungeon();
        }
    }
}
