/*
 * Holds the description of one way out of a room and hands it over when a hero touches the portal.
 * The properties are plain data that must be filled in before the first touch, since the trigger
 * handler copies them as they stand at that moment. The copy goes to the dungeon blackboard, and
 * the room blackboard is then marked finished. Leaving the trigger undoes none of this.
 */
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>A portal to the next room: the first qualifying hero that touches it sets the way on and ends the room.</summary>
public sealed class LEntrancePortal : LBehavior, IWorldDigestSource
{
    public TeleDirection Direction { get; set; }

    public int TelePoint { get; set; }

    public string NextRoomName { get; set; } = string.Empty;

    public int NextRoomEntranceTelePoint { get; set; }

    public int NextRoomEntranceDirection { get; set; }

    public int NextRoomStageIndex { get; set; }

    public RoomRandomSetting? NextRoomRandomSetting { get; set; }

    public int NextRoomSurpriseId { get; set; }

    public string EntranceAssetBundleName { get; set; } = string.Empty;

    public string EntranceAssetName { get; set; } = string.Empty;

    public string EntranceMarkerSprite { get; set; } = string.Empty;

    public VEntrancePortal? View { get; set; }

    /// <summary>
    /// Writes the direction, as its integer, and the integer route fields; the names, random
    /// setting and view stay out of the digest.
    /// </summary>
    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Direction", (int)Direction);
        writer.Field("TelePoint", TelePoint);
        writer.Field("NextRoomEntranceTelePoint", NextRoomEntranceTelePoint);
        writer.Field("NextRoomEntranceDirection", NextRoomEntranceDirection);
        writer.Field("NextRoomStageIndex", NextRoomStageIndex);
        writer.Field("NextRoomSurpriseId", NextRoomSurpriseId);
    }

    /// <summary>Only the player hero or a robot hero leads on, once per room.</summary>
    public override void OnTriggerEnter2D(LCollider2D other)
    {
        var hero = other.GetComponent<LHero>();
        var player = RoomCtx.PlayerHero;
        // With no player hero in the room, a robot hero is turned away too.
        if (hero is null || player is null || (!ReferenceEquals(hero, player) && !hero.IsRobot))
        {
            return;
        }

        var run = RoomCtx.DungeonBlackboard;
        var room = RoomCtx.RoomBlackboard;
        // Either a next room already named or a finished room blocks the touch, so a second portal
        // cannot overwrite the chosen route. If this portal's own name is blank, only IsFinished
        // blocks later touches.
        if (run is null || room is null || !string.IsNullOrWhiteSpace(run.NextRoomName) || room.IsFinished)
        {
            return;
        }

        Log.Info("LHero " + hero.gameObject?.name + " enter LEntrancePortal");
        run.NextRoomName = NextRoomName;
        run.NextRoomEntranceTelePoint = NextRoomEntranceTelePoint;
        run.NextRoomEntranceDirection = NextRoomEntranceDirection;
        run.NextRoomStageIndex = NextRoomStageIndex;
        run.NextRoomRandomSetting = NextRoomRandomSetting;
        run.NextRoomSurpriseId = NextRoomSurpriseId;
        run.CurrentRoomExitDirection = (int)Direction;
        run.CurrentRoomExitTelePoint = TelePoint;
        // Set last, so the route is complete once the room reads as finished.
        room.IsFinished = true;
    }

    public override void OnTriggerExit2D(LCollider2D other)
    {
        if (other.GetComponent<LHero>() is { } hero)
        {
            Log.Info("LHero " + hero.gameObject?.name + " exit LEntrancePortal");
        }
    }
}
