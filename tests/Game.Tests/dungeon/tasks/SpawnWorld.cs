using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

/// <summary>
/// The hero room of the combat tests with tele and born points placed by number, monster 1 defined (99 is not), and
/// the spawn events recorded in order as "name" or "name:arguments".
/// </summary>
public sealed class SpawnWorld : IDisposable
{
    private readonly uint _roleId = Client.Player.Player.me.RoleId;
    private readonly BusRecorder _bus;
    private readonly Callback<int, int, int> _waveInfo;

    public SpawnWorld(SampleBundles bundles)
    {
        Heroes = new HeroWorld(bundles);
        MonsterFactoryTests.Define(World, string.Empty);
        _bus = new BusRecorder().Plain("PlayerHeroReady", "AddEntrancePortal", "ShowXianMoComing").With<bool>("ChangeLoadingShow");
        _waveInfo = (wave, waves, timeOut) => Events.Add($"WaveBornMonsterInfo:{wave},{waves},{timeOut}");
        Messenger<int, int, int>.AddListener("WaveBornMonsterInfo", _waveInfo);
    }

    public HeroWorld Heroes { get; }

    public ActorWorld World => Heroes.World;

    public DungeonRoomBlackboard Room => World.Blackboard;

    public DungeonRoomSetting Setting => World.Room.Setting;

    public List<string> Events => _bus.Events;

    public static FVector2 At(int x, int y) => new(FScalar.FromInt32(x), FScalar.FromInt32(y));

    public LTelePoint TelePoint(int number, int x, int y)
    {
        var point = new LGameObject("tele").AddComponent<LTelePoint>();
        point.Number = number;
        point.TelePoint = At(x, y);
        Room.AddTelePoint(point);
        return point;
    }

    public void BornPoint(int number, int x, int y, string group = "")
    {
        var point = new LGameObject("born").AddComponent<LBornPoint>();
        point.Number = number;
        point.Group = group;
        point.BornPosition = At(x, y);
        Room.AddBornPoint(point);
    }

    /// <summary>An entry of monster 1 (or the given id) at born point 1 (made by the room of the combat tests).</summary>
    public static MonsterBornSetting Monster(int id = 1, int bornPoint = 1, int effectTime = 0, bool hideEffect = false) =>
        new() { Id = id, BornPoint = bornPoint, BornEffectTime = effectTime, HideBornEffect = hideEffect };

    /// <summary>Runs the task once at the room frame; its status.</summary>
    public Status Run(ActionTask task, int frame)
    {
        World.Room.FrameCounter = frame;
        return task.Execute(Room);
    }

    public int Errors(string text) => World.Scripts.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == text);

    public int ErrorCount => World.Scripts.Log.Entries.Count(e => e.Level == LogLevel.Error);

    public static int BornEffects => ActorWorld.RootComponents<LMonsterBornEffect>().Count;

    public void Dispose()
    {
        Messenger<int, int, int>.RemoveListener("WaveBornMonsterInfo", _waveInfo);
        _bus.Dispose();
        Client.Player.Player.me.RoleId = _roleId;
        Heroes.Dispose();
    }
}
