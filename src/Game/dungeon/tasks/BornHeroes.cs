/*
 * Creates a hero for each record of the run and readies it for the room. OnExecute finds the
 * entrance tele point, then for each record has Create build the hero and Prepare equip and
 * register it; the running attempt number decides both the side of the spread and the league PvP
 * born point. The IsInited flag on the record outlives the task and keeps the once-only abilities
 * from being added again.
 */
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Places the run's heroes at the room's entrance tele point, spread to both sides of it, and gives each new hero
/// its companions and the abilities a hero gets once per run.
/// </summary>
public sealed class BornHeroes : ActionTask
{
    public const string PlayerHeroReadyEvent = "PlayerHeroReady";
    public const string ChangeLoadingShowEvent = "ChangeLoadingShow";
    public const string LeaguePvpGroup = "SPvp";

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        var dungeon = RoomTask.Dungeon(room);
        int number = dungeon.Blackboard.CurrentRoomEntranceTelePoint;
        if (!room.TelePoints.TryGetValue(number, out var telePoint))
        {
            Log.Error("Can't find telePoint [{0}]", number);
            EndAction(false);
            return;
        }

        var gameDL = room.OwnerRoom.GameDL ?? throw new InvalidOperationException("heroes are born into a room with its game component");
        var type = dungeon.Setting?.DungeonType;
        // The count covers all records, including any that Create later refuses. Two records at
        // tele point 0 give the offset (1, 0).
        var offset = SpreadOffset(dungeon.AllHeroes.Count, number);
        int attempt = 0;
        foreach (var record in dungeon.AllHeroes.Values)
        {
            // Even attempts go to the minus side and odd ones to the plus side: around x = 5 with
            // offset 1, the first hero stands at 4 and the second at 6.
            var position = attempt % 2 == 0 ? telePoint.TelePoint - offset : telePoint.TelePoint + offset;
            var hero = Create(room, record, position, type, attempt);
            attempt++;
            if (hero is not null)
            {
                Prepare(hero, record, gameDL, dungeon, type);
            }
        }

        // Comes after the loop, when the heroes have been created and registered with the game
        // component.
        if (dungeon.Blackboard.IsOtherHeroTurnToAI)
        {
            gameDL.OtherHeroTurnAI();
        }

        // Both events are sent even when some records were refused; only a missing tele point ends
        // the task without them.
        Messenger.Broadcast(PlayerHeroReadyEvent);
        Messenger<bool>.Broadcast(ChangeLoadingShowEvent, false);
        EndAction(true);
    }

    // Along x at the bottom and top entrances, along y at the side ones; a lone hero stands on the point itself.
    private static FVector2 SpreadOffset(int records, int telePointNumber)
    {
        if (records <= 1)
        {
            return FVector2.zero;
        }

        return telePointNumber is 0 or 2 ? new FVector2(FScalar.one, FScalar.zero) : new FVector2(FScalar.zero, FScalar.one);
    }

    // A record the factory refuses is passed over; it still took its place in the spread.
    private static LHero? Create(Rooms.DungeonRoomBlackboard room, SHero record, FVector2 position, DungeonType? type, int attempt)
    {
        try
        {
            if (type == DungeonType.NumberGate)
            {
                return HeroManager.CreaetNumberGateHero(record, position);
            }

            // Attempts 0 and 1 look up born points 0 and 1 of the group. If the group or the
            // number is missing, the hero keeps its spread position.
            if (type == DungeonType.LeagueGamePvp && attempt < 2 && room.GroupBornPoints.TryGetValue(LeaguePvpGroup, out var group)
                && group.TryGetValue(attempt, out var point))
            {
                position = point.BornPosition;
            }

            return HeroManager.CreateHero(record, position);
        }
        catch (InvalidOperationException exception)
        {
            // Only InvalidOperationException is absorbed, costing one hero; any other exception
            // leaves OnExecute before the events and EndAction.
            Log.Exception(exception, "Create hero " + record.HeroName + " failed.");
            return null;
        }
    }

    private static void Prepare(LHero hero, SHero record, LGameDL gameDL, Run.Dungeon dungeon, DungeonType? type)
    {
        bool local = record.HeroRoleId == Player.Player.me.RoleId;
        if (local)
        {
            gameDL.SetPlayerHero(hero);
        }

        // A null type, from a run without a setting, also enters this block.
        if (type is not (DungeonType.DuJie or DungeonType.NumberGate))
        {
            hero.Hulu = HeroManager.AddHuLu(hero);
            // The additions outside this check are made for each newly created hero, those inside
            // only while the record has not been through Prepare.
            if (!record.IsInited)
            {
                HeroManager.AddShenTong(hero);
                HeroManager.AddWardrobeSkill(hero);
                HeroManager.AddOtherInitedAbilty(hero);
                HeroManager.AddBianShenSkill(hero);
            }

            hero.FaXiang = HeroManager.AddFaXiang(hero);
        }

        gameDL.AddHero(record.HeroRoleId, hero.gameObject!.GetInstanceID());
        // In multi mode every hero but the local player's is marked as another player's; a hero
        // without Life is left unmarked.
        if (dungeon.IsMultiMode && hero.Life is { } life)
        {
            life.IsOtherMultiPlayer = !local;
        }

        // Must stay after the check above, which reads it. It is set for every dungeon type, also
        // those that skip the block.
        record.IsInited = true;
    }
}
