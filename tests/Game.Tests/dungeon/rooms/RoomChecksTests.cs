/*
 * Checks the room checks against a sound baseline and then against one fault at a time. The
 * baseline is a set of hand-written room records and a two-stage dungeon, matched to copies of the
 * real room folders. Each variant spoils either a record or a file of that baseline, and Problems
 * then reads the templates and runs both checks over the result. Because the baseline must give no
 * problems, whatever is reported for a variant comes from its own change.
 */
using Client.Dungeon.Settings;
using ContentPacker;

namespace Client.Tests.Dungeon.Rooms;

public sealed class RoomChecksTests : IDisposable
{
    /// <summary>
    /// A separate copy for each test instance, so variants can delete or rewrite room files without
    /// touching the repository.
    /// </summary>
    private readonly RoomContent _content = new();
    /// <summary>
    /// The keys double as folder names under rooms/, and the tele point numbers must exist in those
    /// templates or the baseline itself would fail. A null side means the room has no tele points
    /// there, as for the left and right of "bossden".
    /// </summary>
    private readonly Dictionary<string, DungeonRoomSetting> _rooms = new(StringComparer.Ordinal)
    {
        ["sample"] = Room("sample", bottom: [0], left: [1], top: [2], right: [3]),
        ["corridor"] = Room("corridor", bottom: [0, 1], left: [4], top: [2, 3], right: [5]),
        ["bossden"] = Room("bossden", bottom: [0], left: null, top: [1], right: null),
    };
    /// <summary>
    /// Stage rooms refer to the records above by name. "corridor" is in the first stage, which is
    /// why a variant can break the entrance side of a first room with it.
    /// </summary>
    private readonly DungeonSetting _dungeon = new()
    {
        Id = 1,
        DungeonTemplate = "Generic",
        Rooms = ["sample", "corridor", "bossden"],
        Stages =
        [
            new DungeonStageSetting { ClearCount = 2, Rooms = [new() { Name = "sample", Weight = 1 }, new() { Name = "corridor", Weight = 1, Sole = 1 }] },
            new DungeonStageSetting { ClearCount = 1, Rooms = [new() { Name = "bossden", Weight = 1 }], BossRooms = ["bossden"] },
        ],
    };

    /// <summary>
    /// Fills in the monsters through each route a record offers: waves, regions, death triggers and
    /// timed births. Waves run 1, 1, 2 in "sample" without a gap, and the region name "ambush" must
    /// match the key of its born list. The born point -1 in "corridor" is accepted by the checks.
    /// </summary>
    public RoomChecksTests()
    {
        Wave(_rooms["sample"], 1, "", 1);
        Wave(_rooms["sample"], 1, "", 2);
        Wave(_rooms["sample"], 2, "", 3);
        _rooms["sample"].RegionMonsters.Add(new RegionMonster { Name = "ambush", BornGroup = "region", BornPoint = 1, AirWallGroup = "ambush" });
        _rooms["sample"].RegionBornMonsters["ambush"] = [new MonsterBornSetting { Id = 1001, BornGroup = "ambush", BornPoint = 1 }];
        Wave(_rooms["corridor"], 1, "turret", 1);
        _rooms["corridor"].DeathTriggerMonsters["guards"] = [new MonsterBornSetting { Id = 1002, BornPoint = 4 }];
        _rooms["corridor"].TimeBornMonsters[90] = [new MonsterBornSetting { Id = 1003, BornPoint = -1 }];
        Wave(_rooms["bossden"], 1, "boss", 1);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Pairs a change with the exact problem it must cause. The change receives the running test
    /// instance, so this static table holds no room state itself. For example, "sample" has waves 1
    /// and 2, so adding wave 4 gives "wave 4 follows wave 2".
    /// </summary>
    private static readonly Dictionary<string, (Action<RoomChecksTests> Spoil, string Problem)> Variants = new()
    {
        ["time-out of 0"] = (t => t._rooms["sample"].TimeOut = 0,
            "dungeon 1, room \"sample\": TimeOut 0: the room ends in its first frame after start-up"),
        ["wave gap"] = (t => t._rooms["sample"].WaveBornMonsters.Add(4, [new MonsterBornSetting { Id = 1, BornPoint = 1 }]),
            "dungeon 1, room \"sample\": WaveBornMonsters: wave 4 follows wave 2; waves after a gap never come"),
        ["stage room without a setting"] = (t => t._dungeon.Stages[0].Rooms.Add(new RoomRandomSetting { Name = "cellar", Weight = 1 }),
            "dungeon 1, stage 0: room \"cellar\" has no room setting"),
        ["first room entrance side without tele points"] = (t => (t._rooms["corridor"].DefaultEntranceDirection, t._rooms["corridor"].RightTelePoints) = (3, null),
            "dungeon 1, room \"corridor\": DefaultEntranceDirection Right: the first room's entrance side has no tele points"),
        ["monster room without monsters"] = (t => t._rooms["bossden"].WaveBornMonsters.Clear(),
            "dungeon 1, room \"bossden\": RoomTemplate \"Generic\" is won by clearing monsters, but the room has none"),
        ["template without FGameDL"] = (t => t._content.Write("rooms/bossden/bossden.json", t._content.Read("rooms/bossden/bossden.json").Replace("FGameDL", "FGameDLX")),
            "content/rooms/bossden/bossden.json: the root object has no FGameDL component"),
        ["tele point missing from the template"] = (t => t._rooms["sample"].TopTelePoints = [2, 9],
            "dungeon 1, room \"sample\": TopTelePoints: tele point 9 is missing from template rooms/sample"),
        ["born point missing from the template"] = (t => Wave(t._rooms["corridor"], 1, "turret", 3),
            "dungeon 1, room \"corridor\": monster 1001: born point BornGroup[turret] BornPoint[3] is missing from template rooms/corridor"),
        ["missing shapes"] = (t => t._content.Delete("rooms/corridor/walls.shapes"),
            "content/rooms/corridor/: no wall shapes (walls.shapes)"),
        ["unreadable shapes"] = (t => t._content.Write("rooms/corridor/walls.shapes", "{\"sceneSize\": [40, 16]}"),
            "content/rooms/corridor/walls.shapes: unreadable wall shapes: pixelsPerUnit is missing"),
    };

    /// <summary>
    /// Only the names go to the test runner, and the test looks the delegates up again by name.
    /// </summary>
    public static TheoryData<string> VariantNames() => [.. Variants.Keys];

    [Fact]
    public void The_sample_rooms_and_their_records_pass()
    {
        Assert.Empty(Problems());
    }

    [Theory]
    [MemberData(nameof(VariantNames))]
    public void Each_fault_is_reported_alone_with_its_room_and_field(string variant)
    {
        var (spoil, problem) = Variants[variant];

        spoil(this);

        // Compares the whole list, so a fault that also sets off a second message fails the test.
        Assert.Equal([problem], Problems());
    }

    [Fact]
    public void The_packer_refuses_a_room_folder_with_a_fault()
    {
        _content.Delete("rooms/sample/walls.shapes");

        // The same kind of fault must stop a real pack with an exception, which shows that the
        // packer runs the template checks itself.
        var e = Assert.Throws<ContentException>(() => new Packer(new PackerOptions(_content.ContentRoot, _content.Output, null)).Run());

        Assert.Contains("content/rooms/sample/: no wall shapes", e.Message);
    }

    private IReadOnlyList<string> Problems()
    {
        // The templates are read anew on each call, so file changes made by a variant are seen.
        // Template problems come before dungeon problems, and a room name without a record gives
        // null, which is how "cellar" gets reported.
        var templates = RoomTemplate.ReadAll(_content.ContentRoot);
        return [.. RoomChecks.CheckTemplates(templates), .. RoomChecks.CheckDungeon(_dungeon, name => _rooms.GetValueOrDefault(name), templates)];
    }

    /// <summary>
    /// The name also forms the bundle and asset names, so "sample" leads to rooms/sample. Monsters
    /// are left out, and a Generic room without them is a fault, so callers must add some.
    /// </summary>
    private static DungeonRoomSetting Room(string name, List<int> bottom, List<int>? left, List<int> top, List<int>? right) => new()
    {
        Name = name,
        RoomTemplate = "Generic",
        MapAssetBundleName = "rooms/" + name,
        MapAssetName = name,
        BottomTelePoints = bottom,
        LeftTelePoints = left,
        TopTelePoints = top,
        RightTelePoints = right,
        TimeOut = 180,
    };

    /// <summary>
    /// Adds to the wave's list or starts one. The born point variant puts point 3 into the existing
    /// wave 1 of "corridor", so the wave order stays valid and only the missing point is reported.
    /// </summary>
    private static void Wave(DungeonRoomSetting room, int wave, string group, int point)
    {
        if (!room.WaveBornMonsters.TryGetValue(wave, out var list))
        {
            room.WaveBornMonsters.Add(wave, list = []);
        }
        list.Add(new MonsterBornSetting { Id = 1001, BornGroup = group, BornPoint = point });
    }
}
