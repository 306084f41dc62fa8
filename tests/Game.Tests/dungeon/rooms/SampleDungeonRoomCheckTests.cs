/*
 * Checks that the settings of sample dungeons 1 and 2 agree with the room templates read from the
 * repository's content, with the settings looked up while a SampleScripts world is up.
 */
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using ContentPacker;

namespace Client.Tests.Dungeon.Rooms;

[Collection(ScriptCollection.Name)]
public sealed class SampleDungeonRoomCheckTests(SampleBundles bundles) : IDisposable
{
    private readonly SampleScripts _world = new(bundles);

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_sample_dungeon_records_pass_the_room_check_against_the_room_templates(int dungeonId)
    {
        var dungeon = DungeonSettingManager.Instance.GetDungeonSetting(dungeonId);

        Assert.NotNull(dungeon);
        var problems = RoomChecks.CheckDungeon(dungeon, name => DungeonRoomSettingManager.Instance.GetRoomSetting(name, dungeonId),
            RoomTemplate.ReadAll(Repository.Content));
        Assert.Empty(problems);
        Assert.Empty(RoomChecks.CheckTemplates(RoomTemplate.ReadAll(Repository.Content)));
        // Asserted last, so that script errors recorded during the lookups above count too.
        Assert.Empty(_world.Errors);
    }
}
