using Client.Combat;
using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Tests.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Loop;
using Game.Bench.Script;
using yvLockstep;

namespace Game.Bench.Combat;

/// <summary>
/// A booted script host with the combat classes and the benchmark's own script classes, and a fresh logic world at
/// 18 frames per second holding a run with one current room and its game component. Disposing clears it all again.
/// </summary>
internal sealed class CombatRoom : IDisposable
{
    private readonly SampleScripts _samples;
    private readonly Host _host;

    public CombatRoom(string classes)
    {
        CombatLuaClasses.Register();
        _samples = new SampleScripts();
        _host = new Host();
        if (!SampleScripts.Boot(_host, out var scripts))
        {
            throw new InvalidOperationException("the sample scripts did not boot", scripts.BootFailure);
        }

        Scripts = scripts;
        _ = new GameClientDLFixture(_host);
        scripts.DoString(classes);
        LockStepManager.Reset();
        LTime.targetFrameRate = 18;
        var dungeon = new Client.Dungeon.Run.Dungeon();
        Room = dungeon.AddRoom<DungeonRoom>("room", new DungeonFSMState(), new DungeonRoomSetting())!;
        Room.Init();
        dungeon.CurrentRoom = Room;
        GameClientDL.Instance.CurrentDungeon = dungeon;
        Room.GameDL = new LGameObject("room").AddComponent<LGameDL>();
    }

    public LuaScriptMgr Scripts { get; }

    public Host Host => _host;

    public DungeonRoom Room { get; }

    public void Dispose()
    {
        GameClientDL.Instance.CurrentDungeon = null;
        LockStepManager.Reset();
        LTime.targetFrameRate = 16;
        _host.Quit();
        _samples.Dispose();
    }
}
