using Client.Core.Pool;
using Client.Core.Session;
using DLProto;

namespace Client.DungeonLink;

/// <summary>
/// One frame packet of the dungeon server. The raiser takes it from <see cref="ObjectPool{T}"/>, raises
/// <see cref="GameStateEvent.GameWorldFrame"/> and gives it back as soon as the event returns: a handler uses the
/// packet during the call and keeps neither. Owned by the dungeon-server link, which raises it; it carries that
/// server's schema message, so it lives beside the link rather than with the shared events.
/// </summary>
public sealed class GameWorldFrameEventArgs : GameStateEventArgs, IPoolObject
{
    public FramePacket? Frame { get; set; }

    public void Recycle() => Frame = null;
}

/// <summary>The dungeon server's answer to the attach. Owned by the dungeon-server link, like the frame's arguments.</summary>
public sealed class GameWorldAttachEndEventArgs : GameStateEventArgs
{
    public AttachResponse? Response { get; set; }
}
