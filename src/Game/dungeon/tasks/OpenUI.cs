using Client.Dungeon.Rooms;
using Client.Resources;
using Client.Ui;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the window opens unless it is already open.</summary>
public sealed class OpenUI : RoomAction
{
    public string UIName { get; set; } = string.Empty;

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (!UIManager.Instance.IsOpened(UIName))
        {
            UIManager.Instance.OpenUI(UIName, null, AssetBundleLoadQueue.Quick);
        }

        return true;
    }
}
