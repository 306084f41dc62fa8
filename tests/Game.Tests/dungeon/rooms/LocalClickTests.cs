using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// The local player's clicks in a single-player room: a revive answer and the manual Heal (its slot cast by a
/// stand-in container that heals at once) wait for the next local frame and change the run only when it executes,
/// so two plays clicking in the same frame agree frame by frame.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class LocalClickTests(SampleBundles bundles)
{
    private const int Frames = 90;
    private const int DiesAt = 10;
    private const int RevivedAt = 20;
    private const int HurtAndHealedAt = 40;
    private const int ReviveCode = (int)UiInterfaceType.Revive;
    private const int UseAbilityCode = (int)UiInterfaceType.UseAbility;

    // The stand-in container heals its hero by 20 when the Heal slot is cast.
    private const string Rooms = """
        function AbilityContainer:SpellAbilityByIndex(index)
          if index ~= 3 then return false end
          RoomCtx.PlayerHero.Life:Cure(LuaLong.New(20))
          return true
        end
        Rooms = { R = { Name = 'R', TimeOut = 6000, TimeOutResult = 0, BottomTelePoints = { 0 }, TopTelePoints = { 2 },
          WaveBornMonsters = {}, TimeBornMonsters = {} } }
        """;

    private const string Scene = """
        {"name": "ClickRoom", "components": [{"type": "FGameDL", "_mapSizeX": 32, "_mapSizeY": 24}],
         "children": [
           {"name": "Bottom", "pos": [16, 2, 0], "components": [{"type": "FTelePoint", "number": 0, "direction": 0}]},
           {"name": "Top", "pos": [16, 22, 0], "components": [{"type": "FTelePoint", "number": 2, "direction": 2}]}]}
        """;

    [Fact]
    public void A_revive_and_a_heal_apply_in_the_next_executed_frame_and_two_plays_clicking_in_the_same_frame_agree()
    {
        var (first, firstLog) = Play();
        var (second, secondLog) = Play();

        Assert.Equal(Frames, first.Count);
        DigestRuns.AssertSame(first, second);
        Assert.Equal(firstLog, secondLog);
        Assert.Equal(
            [
                "revive clicked: dead True", "next frame: dead False, in progress False",
                "heal clicked: hp 50 of 100", "next frame: hp 70 of 100", "last frame: hp 70 of 100",
            ],
            firstLog);
    }

    private (List<DigestRecord> Records, List<string> Log) Play()
    {
        var log = new List<string>();
        var records = OneRoomPlay.Play<GenericRoom>(bundles, Rooms, Scene, Frames, (frame, room) => Step(frame, room, log), _ => { });
        return (records, log);
    }

    private static void Step(int frame, DungeonRoom room, List<string> log)
    {
        var gameDL = room.GameDL!;
        if (gameDL.PlayerHero is not { Life: { } life })
        {
            return;
        }

        switch (frame)
        {
            case DiesAt:
                life.Die();
                break;
            case RevivedAt:
                room.RoomBlackboard!.IsInReviveProgress = true;
                gameDL.AddLocalUIAction(ReviveCode, null);
                log.Add($"revive clicked: dead {life.IsDead}");
                break;
            case RevivedAt + 1:
                log.Add($"next frame: dead {life.IsDead}, in progress {room.RoomBlackboard!.IsInReviveProgress}");
                break;
            case HurtAndHealedAt:
                life.Hurt(new LuaLong(life.MaxHP.Value / 2));
                gameDL.AddLocalUIAction(UseAbilityCode, System.Text.Json.Nodes.JsonValue.Create(HealSlot));
                log.Add($"heal clicked: hp {life.HP.Value} of {life.MaxHP.Value}");
                break;
            case HurtAndHealedAt + 1:
                log.Add($"next frame: hp {life.HP.Value} of {life.MaxHP.Value}");
                break;
            case Frames - 1:
                log.Add($"last frame: hp {life.HP.Value} of {life.MaxHP.Value}");
                break;
        }
    }

    // The sample hero's slots: Strike, Shot, Heal.
    private const int HealSlot = 3;
}
