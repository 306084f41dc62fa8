using Engine.Core;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// One conversion of a room scene: the room, the converter that made its logic objects and the scene's root. The
/// room's game component keeps it and reaches the room through it.
/// </summary>
public sealed class ForwardContext(DungeonRoom room, GameForward forward, GameObject? rootObject = null)
{
    public DungeonRoom Room { get; } = room ?? throw new ArgumentNullException(nameof(room));

    public GameForward Forward { get; } = forward ?? throw new ArgumentNullException(nameof(forward));

    /// <summary>The root engine object of the room's scene instance.</summary>
    public GameObject? RootObject { get; } = rootObject;

    /// <summary>The logic object that received the room's game component; none until the scene's root was converted.</summary>
    public LGameObject? RootLObject { get; set; }
}
