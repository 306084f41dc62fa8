using Client.Core.Pool;
using DLProto;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>
/// One frame of a run's input: the players' actions in the order they are applied. The host owns one local frame that
/// it pushes every tick; frames built from the dungeon server's packets come from and go back to their pool.
/// </summary>
public sealed class GameDLSyncFrame : SyncFrame, IPoolObject
{
    public enum FrameType
    {
        /// <summary>Built on this client.</summary>
        Local = 0,

        /// <summary>Built from a dungeon-server frame.</summary>
        Server = 1,
    }

    public FrameType Type;

    /// <summary>Made with the frame and kept for its whole life: emptying keeps its storage, so a tick allocates nothing.</summary>
    public List<HeroAction> HeroActions { get; } = new();

    public void Recycle()
    {
        frameIndex = 0;
        Type = FrameType.Local;
        HeroActions.Clear();
    }
}
