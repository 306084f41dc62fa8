/*
 * Runs between the hero building and the scene load of a room, and works only on the run's
 * blackboard. OnEnter uploads the progress and blanks the entrance looks, then the first OnUpdate
 * calls LinkRoom, which asks LookOf for one neighbour at a time and stores the answer. The flags
 * IsLinkRoomEntered and IsRoomLinked live on the blackboard, so entering the state again repeats
 * neither half while they stay set.
 */
using Client.Dungeon.Settings;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// Uploads the run's progress and, before the next room loads, fixes how the entrance portals to its neighbour rooms
/// look: the neighbour room's own look, or that of the surprise waiting behind it.
/// </summary>
public class LinkRoomFSMState : DungeonFSMState
{
    /// <summary>Fills the entrance looks of the four neighbour groups, bottom, left, top, right; false at the first neighbour without record.</summary>
    public bool LinkRoom()
    {
        // Sides are written as they are resolved. If the top room has no record, bottom and left
        // already hold their new looks while top and right keep what they had, so the result must
        // be checked before the looks are used.
        var blackboard = RequiredDungeon.Blackboard;
        if (LookOf(blackboard.NNBottomRoomName, blackboard.NNBottomRoomSurpriseId) is not { } bottom)
        {
            return false;
        }

        (blackboard.NNBottomEntranceAssetBundleName, blackboard.NNBottomEntranceAssetName, blackboard.NNBottomEntranceMarkerSprite) = bottom;
        if (LookOf(blackboard.NNLeftRoomName, blackboard.NNLeftRoomSurpriseId) is not { } left)
        {
            return false;
        }

        (blackboard.NNLeftEntranceAssetBundleName, blackboard.NNLeftEntranceAssetName, blackboard.NNLeftEntranceMarkerSprite) = left;
        if (LookOf(blackboard.NNTopRoomName, blackboard.NNTopRoomSurpriseId) is not { } top)
        {
            return false;
        }

        (blackboard.NNTopEntranceAssetBundleName, blackboard.NNTopEntranceAssetName, blackboard.NNTopEntranceMarkerSprite) = top;
        if (LookOf(blackboard.NNRightRoomName, blackboard.NNRightRoomSurpriseId) is not { } right)
        {
            return false;
        }

        (blackboard.NNRightEntranceAssetBundleName, blackboard.NNRightEntranceAssetName, blackboard.NNRightEntranceMarkerSprite) = right;
        return true;
    }

    protected override void OnEnter()
    {
        AnnounceLoading(Dungeon.LinkRoomFSMStateName);
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        Log.Info("Entering {0}. IsLinkRoomEntered = {1}, IsRoomLinked = {2}.", GetType().Name, blackboard.IsLinkRoomEntered, blackboard.IsRoomLinked);
        // A second entry with the flag still set must not clear the looks again: OnUpdate would
        // skip LinkRoom because IsRoomLinked is set too, and the portals would stay blank.
        if (blackboard.IsLinkRoomEntered)
        {
            return;
        }

        blackboard.IsLinkRoomEntered = true;
        RecordDungeonRngRounds();
        // Progress is uploaded for the local player's hero only, and not once the run is settled.
        if (RoomFlow.LocalHero(dungeon) is { } hero && !blackboard.IsSettled)
        {
            DungeonManager.Instance.UploadDungeonProgress(dungeon.Setting!.Id, hero);
        }

        (blackboard.NNBottomEntranceAssetBundleName, blackboard.NNBottomEntranceAssetName, blackboard.NNBottomEntranceMarkerSprite) = EntranceLook.None;
        (blackboard.NNLeftEntranceAssetBundleName, blackboard.NNLeftEntranceAssetName, blackboard.NNLeftEntranceMarkerSprite) = EntranceLook.None;
        (blackboard.NNTopEntranceAssetBundleName, blackboard.NNTopEntranceAssetName, blackboard.NNTopEntranceMarkerSprite) = EntranceLook.None;
        (blackboard.NNRightEntranceAssetBundleName, blackboard.NNRightEntranceAssetName, blackboard.NNRightEntranceMarkerSprite) = EntranceLook.None;
    }

    protected override void OnUpdate()
    {
        var blackboard = RequiredDungeon.Blackboard;
        if (!blackboard.IsRoomLinked)
        {
            // Set before the attempt, so a failed link is not tried again on the next update.
            blackboard.IsRoomLinked = true;
            if (!LinkRoom())
            {
                StopDungeon();
                return;
            }
        }

        OwnerFSM!.ChangeState(Dungeon.LoadRoomFSMStateName);
    }

    protected override void OnExit() => Log.Info(GetType().Name + " exited.");

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => StopOnForceClose(dungeonEvent, args);

    // A blank side keeps the look its entry cleared; a surprise the manager does not know keeps the room's look.
    private EntranceLook? LookOf(string roomName, int surpriseId)
    {
        var blackboard = RequiredDungeon.Blackboard;
        if (string.IsNullOrWhiteSpace(roomName))
        {
            // An empty look counts as success. Null is kept for a named room without record, which
            // makes LinkRoom return false and stops the run.
            return EntranceLook.None;
        }

        if (DungeonRoomSettingManager.Instance.GetRoomSetting(roomName, blackboard.DungeonId) is not { } room)
        {
            Log.Error("Can't find room [{0}] in stage [{1}]", roomName, blackboard.CurrentStageIndex);
            return null;
        }

        // The room record is required even when a surprise supplies the look. With id 0 the room's
        // look is used; with id 7 and a known surprise all three values come from the surprise,
        // and its null names become empty rather than falling back to the room's.
        if (surpriseId > 0 && SurpriseSettingManager.Instance.GetSurpriseSetting(surpriseId) is { } surprise)
        {
            return new EntranceLook(surprise.EntranceAssetBundleName ?? string.Empty, surprise.EntranceAssetName ?? string.Empty, surprise.EntranceMarkerSprite ?? string.Empty);
        }

        return new EntranceLook(room.EntranceAssetBundleName, room.EntranceAssetName, room.EntranceMarkerSprite);
    }

    /// <summary>
    /// The order of the three strings matters: the tuple assignments above deconstruct by position,
    /// so swapping two of them would still compile and mix up the names.
    /// </summary>
    private readonly record struct EntranceLook(string BundleName, string AssetName, string MarkerSprite)
    {
        public static EntranceLook None => new(string.Empty, string.Empty, string.Empty);
    }
}
