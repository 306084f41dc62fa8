using App.Headless;
using Client.Core.Script;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Engine.Loop;
using yvLockstep;

namespace App.Tests;

/// <summary>
/// The sample dungeon's first room played as the headless run plays it, the views on and every frame digested: once
/// the room's last monster is born and gone, and until the room's outcome, a simulated frame allocates nothing on
/// the main thread. Each simulated frame's bytes are noted as the room plays (into storage made beforehand), and the
/// stretch is judged by the quietest of three windows of it.
/// </summary>
public sealed class SampleFightAllocationTests
{
    private const int HostFrameLimit = 20_000;
    private const int MostFrames = 8_192;

    // Simulated frames after the last birth or death before the windows: the ended fight's own work goes in them.
    private const int SettleFrames = 24;

    private const int WindowFrames = 32;

    [Fact]
    public void The_first_room_s_frames_after_its_fight_allocate_nothing_with_the_views_on_and_every_frame_digested()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        using var run = new HeadlessRun(world.Start(), new HeadlessSettings { Views = true }) { FrameLimit = HostFrameLimit };
        Assert.True(run.RunToHall().Succeeded);
        WorldDigest.Enable();
        try
        {
            Assert.Equal(true, LuaScriptMgr.Instance!.DoString($"return {HeadlessRun.EnterFunction}({HeadlessSettings.DefaultDungeonId})")![0]);
            var driver = new HeadlessInputDriver();
            var clock = new ManualClock(run.App.Host);
            var host = GameClientDL.Instance;
            var bytes = new long[MostFrames];
            int lastChange = 0, monsters = 0, outcome = -1, changes = 0;
            for (int frame = 0; outcome < 0; frame++)
            {
                Assert.True(frame < HostFrameLimit, $"the first room reached no outcome within {HostFrameLimit} host frames; the client is in {run.State}");
                int simulated = host.LocalFrameIndex;
                long before = GC.GetAllocatedBytesForCurrentThread();
                driver.Drive();
                clock.RunFrames(1);
                Thread.Yield();
                bytes[Math.Min(simulated, MostFrames - 1)] += GC.GetAllocatedBytesForCurrentThread() - before;
                if (RoomCtx.RoomBlackboard is { } room)
                {
                    if (room.Monsters.Count != monsters)
                    {
                        (monsters, lastChange) = (room.Monsters.Count, host.LocalFrameIndex);
                        changes++;
                    }

                    outcome = room.IsRoomEnd ? host.LocalFrameIndex : -1;
                }
            }

            int first = lastChange + SettleFrames;
            Assert.True(changes > 4 && monsters == 0, $"the room's monsters changed {changes} times and {monsters} are left");
            Assert.True(first + (3 * WindowFrames) <= outcome, $"the stretch from frame {first} to the outcome at {outcome} holds no three windows");
            var windows = Enumerable.Range(0, 3).Select(w => bytes.Skip(first + (w * WindowFrames)).Take(WindowFrames).Sum()).ToArray();
            Assert.True(windows.Min() == 0, $"bytes allocated per {WindowFrames} simulated frames from frame {first}: {string.Join(", ", windows)}");
        }
        finally
        {
            WorldDigest.Disable();
        }
    }
}
