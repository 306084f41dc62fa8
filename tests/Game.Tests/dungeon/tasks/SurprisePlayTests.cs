/*
 * Runs PreSurpriseEvent inside the play state of a real room flow, with a surprise type the event
 * does not support, and checks that the exception ends in the log while the room stays in play.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Dungeon.Run;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class SurprisePlayTests(SampleBundles bundles) : IDisposable
{
    private readonly RoomFlowWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_play_state_logs_a_surprise_of_another_kind_at_each_frame_and_the_surprise_stays_unexecuted()
    {
        var room = world.Current("A");
        room.Forward = world.Scene();
        world.Enter("A");
        // Set after Enter, so that it is this surprise that the room's blackboard tree meets on
        // the coming updates.
        world.Blackboard.CurrentRoomSurpriseSetting = new SurpriseSetting { Id = 4, BornTiming = (int)SurpriseBornTiming.PreBornMonster, SurpriseType = 2 };
        var tree = new DungeonRoomBehaviourTree { GraphBlackboard = room.RoomBlackboard! };
        tree.AddNode<BTActionNode>().BTAction = new PreSurpriseEvent();
        ((PlayRoomFSMState)room.RoomFSMState!).InnerGraph = tree;
        tree.StartGraph();

        // Two updates give two errors: the surprise is never marked as executed, so the event
        // tries it again on the next frame.
        world.Update(2);

        Assert.Equal(2, world.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Surprise 2 not implemented"));
        Assert.False(room.RoomBlackboard!.PreSurpriseEventExecuted);
        Assert.Equal("A", world.StateName);
    }
}
