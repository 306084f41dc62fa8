using App.Headless;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Player;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>
/// The sample dungeon played end to end on the App's own start: the hall entered without the login road, the scripts'
/// entry, the headless input driver steering the hero through every room, the settlement and the return to the hall.
/// The local clock the seeds read is held by the run, so each case plays one fixed run.
/// </summary>
public sealed class SampleDungeonPlayTests : IDisposable
{
    private const int SampleDungeonId = 1;
    private const uint RoleId = 9001;
    private const string RoleName = "Headless";
    private const string BossRoom = "bossden";

    private static readonly string[] RoomStates = ["ChooseRoomFSMState", "BuildHeroesFSMState", "LinkRoomFSMState", "LoadRoomFSMState"];

    private readonly AppWorld _world = new();
    private readonly uint _roleId = Player.me.RoleId;
    private readonly string _roleName = Player.me.RoleName;
    private readonly List<string> _events = [];
    private readonly List<RoomVisit> _rooms = [];
    private readonly List<Action> _unsubscribe = [];

    [Theory]
    [InlineData(638000000000000000L)]
    [InlineData(638000000000000777L)]
    [InlineData(638000000987654321L)]
    public void The_sample_dungeon_plays_from_its_start_to_the_settlement_and_back_to_the_hall(long clock)
    {
        _world.AcceptPrivacy();
        using var run = new HeadlessRun(_world.Start(), new HeadlessSettings { RoleId = RoleId, RoleName = RoleName, ClockTicks = clock });
        var hall = run.RunToHall();
        Assert.True(hall.Succeeded, hall.Failure);
        int startLine = _world.Log.Entries.Count;
        Listen();

        var result = run.Play(SampleDungeonId);

        Assert.True(result.Succeeded, result.Failure);
        Assert.True(result.Frames < HeadlessRun.DefaultFrameLimit);
        Assert.Empty(_world.Log.Entries.Skip(startLine).Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
        BootToHallTests.AssertOnlyTablesWithoutReadersFailed(_world);

        // Two rooms of the first stage's pool, each left by the portal that named the next, then the boss room.
        Assert.Equal(["DungeonInited", "LoadingProgress", "PlayerHeroReady"], _events.Where(e => e is "DungeonInited" or "LoadingProgress" or "PlayerHeroReady").Distinct());
        Assert.Equal(3, _rooms.Count);
        Assert.Equal(["corridor", "sample"], _rooms.Take(2).Select(r => r.Name).Order());
        Assert.Equal(BossRoom, _rooms[2].Name);
        Assert.Equal(_rooms.Skip(1).Select(r => r.Name), _rooms.Take(2).Select(r => r.PortalTaken));
        Assert.All(_rooms, r => Assert.True(r.Settled, r.Name + " was not settled"));
        Assert.All(_rooms.Take(2), r => Assert.NotEmpty(r.Waves));
        Assert.All(_rooms.Take(2), r => Assert.Equal(r.Waves.Max(w => w.Count), r.Waves.Max(w => w.Wave)));
        Assert.Equal(Expected(LoadingTexts()), _loadingTexts);

        // The run's id is gone before its settlement is announced with it; the hall follows.
        Assert.Equal($"SettleDungeonEntered {SampleDungeonId} while CurrentDungeonId -1", Assert.Single(_events, e => e.StartsWith("SettleDungeonEntered", StringComparison.Ordinal)));
        Assert.Equal([$"SettleDungeonEntered {SampleDungeonId}", "Hall"], result.Events.TakeLast(2));
        Assert.Equal(GameStateType.Hall, _world.State);
        Assert.Equal(-1, GameClientDL.Instance.CurrentDungeonId);

        // The hero walks into each room as it left the last one, and keeps its abilities.
        for (int i = 1; i < _rooms.Count; i++)
        {
            Assert.Equal(_rooms[i - 1].Left, _rooms[i].Entered);
        }

        Assert.All(_rooms, r => Assert.Equal("Strike,Shot,Heal", r.Entered!.Abilities));
        Assert.True(_rooms[0].Entered!.Hp > _rooms[^1].Left!.Hp, "the hero took no damage in the whole run");
    }

    // Lua's own generator is seeded from the clock, so a script drawing from it inside the frames would part the peers.
    [Fact]
    public void A_script_drawing_from_luas_own_generator_inside_the_frames_fails_the_run()
    {
        _world.AcceptPrivacy();
        using var run = new HeadlessRun(_world.Start(), new HeadlessSettings { RoleId = RoleId, RoleName = RoleName });
        Assert.True(run.RunToHall().Succeeded);
        LuaScriptMgr.Instance!.DoString(
            "local strike = AbilityDefine.Strike local damage = strike.Damage strike.Damage = nil "
            + "setmetatable(strike, { __index = function(_, key) if key == 'Damage' then math.random() return damage end end })");

        var result = run.Play(SampleDungeonId);

        Assert.False(result.Succeeded);
        Assert.Contains("math.random", result.Failure, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        foreach (var unsubscribe in _unsubscribe)
        {
            unsubscribe();
        }

        _world.Dispose();
        Player.me.RoleId = _roleId;
        Player.me.RoleName = _roleName;
    }

    private readonly List<string> _loadingTexts = [];

    private static List<string> LoadingTexts() => [.. RoomStates.Select(StringsMgr.GetString), StringsMgr.GetString("SettleRoomFSMState")];

    // Each room: its four start texts and its settlement; the run's settlement closes the list.
    private static List<string> Expected(List<string> perRoom) =>
        [.. perRoom, .. perRoom, .. perRoom, StringsMgr.GetString("SettleDungeonFSMState")];

    private void Listen()
    {
        On("DungeonInited", () => _events.Add("DungeonInited"));
        On("PlayerHeroReady", () =>
        {
            _events.Add("PlayerHeroReady");
            var hero = RoomCtx.PlayerHero ?? throw new InvalidOperationException("no player hero in the room");
            var room = Current();
            room.Record = hero.Storage;
            room.Entered = HeroRecord.Of(hero.Life!.HP.Value, hero.Life.MP.Value, hero.Storage!);
        });
        On("SettleRoom", () =>
        {
            _events.Add("SettleRoom");
            var room = Current();
            room.Settled = true;
            room.Left = HeroRecord.Of(room.Record!.Life!.Hp.Value, room.Record.Life.Mp.Value, room.Record);
            room.PortalTaken = RoomCtx.DungeonBlackboard?.NextRoomName;
        });
        On<string>("LoadingProgress", text =>
        {
            _events.Add("LoadingProgress");
            _loadingTexts.Add(text);
        });
        On<int>("SettleDungeonEntered", id => _events.Add($"SettleDungeonEntered {id} while CurrentDungeonId {GameClientDL.Instance.CurrentDungeonId}"));
        Callback<int, int, int> waves = (wave, count, timeOut) => Current().Waves.Add((wave, count));
        Messenger<int, int, int>.AddListener("WaveBornMonsterInfo", waves);
        _unsubscribe.Add(() => Messenger<int, int, int>.RemoveListener("WaveBornMonsterInfo", waves));
    }

    // The room of the event: a room's first event opens its visit, and a settled room's name starts a new one.
    private RoomVisit Current()
    {
        var name = RoomCtx.Room?.Name ?? throw new InvalidOperationException("a room event outside a room");
        if (_rooms.Count == 0 || _rooms[^1].Name != name || _rooms[^1].Settled)
        {
            _rooms.Add(new RoomVisit(name));
        }

        return _rooms[^1];
    }

    private void On(string name, Callback handler)
    {
        Messenger.AddListener(name, handler);
        _unsubscribe.Add(() => Messenger.RemoveListener(name, handler));
    }

    private void On<T>(string name, Callback<T> handler)
    {
        Messenger<T>.AddListener(name, handler);
        _unsubscribe.Add(() => Messenger<T>.RemoveListener(name, handler));
    }

    private sealed class RoomVisit(string name)
    {
        public string Name { get; } = name;

        public Client.Combat.SHero? Record { get; set; }

        public HeroRecord? Entered { get; set; }

        public HeroRecord? Left { get; set; }

        public bool Settled { get; set; }

        public string? PortalTaken { get; set; }

        public List<(int Wave, int Count)> Waves { get; } = [];
    }

    // HP and MP (of the live hero on entry, of the saved record on leaving) with the record's level and ability keys.
    private sealed record HeroRecord(long Hp, long Mp, long Level, string Abilities)
    {
        public static HeroRecord Of(long hp, long mp, Client.Combat.SHero record)
        {
            var abilities = (string)LuaScriptMgr.Instance!.DoString(
                "local keys = {} for _, a in ipairs(LuaDungeonManager.localHero.AbilityContainer.LuaContainer.abilities) do keys[#keys + 1] = a.AbilityKey end return table.concat(keys, ',')")![0]!;
            return new HeroRecord(hp, mp, record.Level.Value, abilities);
        }
    }
}
