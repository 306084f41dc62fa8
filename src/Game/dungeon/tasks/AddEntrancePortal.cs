/*
 * Turns the neighbour values kept on the run's blackboard into portals in the current room.
 * OnExecute takes the sides in the order bottom, left, top, right; AddSide walks a side's tele
 * point numbers, has AddPortal build each portal with its look and view, then writes the direction
 * and next-room values onto it. The room's scene must be loaded first, since the logic objects are
 * created through RoomCtx.Forward. The task ends in success even when no portal was made.
 */
using System.Numerics;
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Opens the way on: one portal at each tele point of every side that has a neighbour room, each carrying that
/// neighbour's entry values.
/// </summary>
public sealed class AddEntrancePortal : ActionTask
{
    public const string AddEntrancePortalEvent = "AddEntrancePortal";

    private static readonly FVector2 _portalFacing = new(FScalar.one, FScalar.one);

    /// <summary>A portal at the tele point with its look, on the trigger layer, and its view.</summary>
    public LEntrancePortal AddPortal(LTelePoint telePoint, string entranceAssetBundleName, string entranceAssetName, string entranceMarkerSprite)
    {
        ArgumentNullException.ThrowIfNull(telePoint);
        // Without the loaded scene there is nothing to create the logic object in, so this throws
        // instead of logging and going on.
        var forward = RoomCtx.Forward ?? throw new InvalidOperationException("portals are added to a room with its loaded scene");
        string name = "Portal_" + telePoint.Number;
        var go = forward.CreateLGameObject(name);
        go.transform.position = telePoint.TelePoint;
        go.transform.rotation = _portalFacing;
        go.layer = LLayer.Trigger;
        var portal = go.AddComponent<LEntrancePortal>();
        // The logic side stays in fixed point, here a radius of one; floats appear only on the
        // view object below.
        go.AddComponent<LCircleCollider2D>().radius = FScalar.one;
        portal.EntranceAssetBundleName = entranceAssetBundleName;
        portal.EntranceAssetName = entranceAssetName;
        portal.EntranceMarkerSprite = entranceMarkerSprite;

        // The view is a second object with the same name. Its position is a one-time float copy of
        // the tele point with z set to 1, so moving the logic object later needs its own update of
        // the view.
        var viewObject = GameClientDL.Instance.NewGameObject(name);
        viewObject.Transform.Position = new Vector3(telePoint.TelePoint.x.ToFloat(), telePoint.TelePoint.y.ToFloat(), 1f);
        viewObject.Transform.LocalRotation = Quaternion.Identity;
        var view = viewObject.AddComponent<VEntrancePortal>();
        // Logic and view point at each other, and both links are set before the portal is
        // returned.
        view.Logic = portal;
        portal.View = view;
        Log.Info("LEntrancePortal " + go.name + " added.");
        return portal;
    }

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        // The neighbours belong to the run, while the tele points belong to the room, so both
        // blackboards are needed.
        var run = RoomTask.Dungeon(room).Blackboard;
        var setting = room.OwnerRoom.Setting;
        // Each call must pair the tele points, direction and neighbour of the same side; a mix-up
        // would compile and lead heroes to the wrong room.
        AddSide(room, setting.BottomTelePoints, TeleDirection.Bottom, Neighbour.Bottom(run));
        AddSide(room, setting.LeftTelePoints, TeleDirection.Left, Neighbour.Left(run));
        AddSide(room, setting.TopTelePoints, TeleDirection.Top, Neighbour.Top(run));
        AddSide(room, setting.RightTelePoints, TeleDirection.Right, Neighbour.Right(run));
        // Sent once, after the four sides, so listeners find the portals with their next-room
        // values already filled in.
        Messenger.Broadcast(AddEntrancePortalEvent);
        EndAction(true);
    }

    private void AddSide(DungeonRoomBlackboard room, List<int>? telePoints, TeleDirection direction, Neighbour neighbour)
    {
        // A blank room name means no neighbour on this side. That and a missing list are normal
        // cases and pass without a log, unlike an unknown number below.
        if (string.IsNullOrWhiteSpace(neighbour.RoomName) || telePoints is null)
        {
            return;
        }

        // A side may list several points: with 4 and 5, two portals are made that lead to the same
        // room with the same entry values.
        foreach (int number in telePoints)
        {
            if (!room.TelePoints.TryGetValue(number, out var telePoint))
            {
                Log.Error("Can't find telePoint [{0}]", number);
                // An unknown number costs only its own portal; the rest of the side is still
                // opened.
                continue;
            }

            var portal = AddPortal(telePoint, neighbour.EntranceAssetBundleName, neighbour.EntranceAssetName, neighbour.EntranceMarkerSprite);
            portal.Direction = direction;
            // This number is the portal's point in the current room; NextRoomEntranceTelePoint
            // below is the one in the neighbour.
            portal.TelePoint = number;
            portal.NextRoomName = neighbour.RoomName;
            portal.NextRoomEntranceTelePoint = neighbour.EntranceTelePoint;
            portal.NextRoomEntranceDirection = neighbour.EntranceDirection;
            portal.NextRoomStageIndex = neighbour.StageIndex;
            portal.NextRoomRandomSetting = neighbour.RoomRandomSetting;
            portal.NextRoomSurpriseId = neighbour.RoomSurpriseId;
        }
    }

    // The nine values the run keeps for the neighbour on one side.
    private readonly record struct Neighbour(
        string RoomName, int EntranceTelePoint, int EntranceDirection, int StageIndex, RoomRandomSetting? RoomRandomSetting, int RoomSurpriseId,
        string EntranceAssetBundleName, string EntranceAssetName, string EntranceMarkerSprite)
    {
        /// <summary>
        /// The arguments are positional and must follow the record's parameter order. Neighbouring
        /// values share a type (three ints after the name, three strings at the end), so a swap
        /// would not be caught by the compiler. The same holds for the other three sides.
        /// </summary>
        public static Neighbour Bottom(DungeonBlackboard b) => new(
            b.NNBottomRoomName, b.NNBottomEntranceTelePoint, b.NNBottomEntranceDirection, b.NNBottomStageIndex, b.NNBottomRoomRandomSetting,
            b.NNBottomRoomSurpriseId, b.NNBottomEntranceAssetBundleName, b.NNBottomEntranceAssetName, b.NNBottomEntranceMarkerSprite);

        public static Neighbour Left(DungeonBlackboard b) => new(
            b.NNLeftRoomName, b.NNLeftEntranceTelePoint, b.NNLeftEntranceDirection, b.NNLeftStageIndex, b.NNLeftRoomRandomSetting,
            b.NNLeftRoomSurpriseId, b.NNLeftEntranceAssetBundleName, b.NNLeftEntranceAssetName, b.NNLeftEntranceMarkerSprite);

        public static Neighbour Top(DungeonBlackboard b) => new(
            b.NNTopRoomName, b.NNTopEntranceTelePoint, b.NNTopEntranceDirection, b.NNTopStageIndex, b.NNTopRoomRandomSetting,
            b.NNTopRoomSurpriseId, b.NNTopEntranceAssetBundleName, b.NNTopEntranceAssetName, b.NNTopEntranceMarkerSprite);

        public static Neighbour Right(DungeonBlackboard b) => new(
            b.NNRightRoomName, b.NNRightEntranceTelePoint, b.NNRightEntranceDirection, b.NNRightStageIndex, b.NNRightRoomRandomSetting,
            b.NNRightRoomSurpriseId, b.NNRightEntranceAssetBundleName, b.NNRightEntranceAssetName, b.NNRightEntranceMarkerSprite);
    }
}
