using Client.Core.Pool;
using DLProto;

namespace Client.Shell;

/// <summary>The base of what travels with a <see cref="GameStateEvent"/>.</summary>
public class GameStateEventArgs
{
}

/// <summary>
/// One frame packet of the dungeon server. The raiser takes it from <see cref="ObjectPool{T}"/>, raises
/// <see cref="GameStateEvent.GameWorldFrame"/> and gives it back as soon as the event returns: a handler uses the
/// packet during the call and keeps neither.
/// </summary>
public sealed class GameWorldFrameEventArgs : GameStateEventArgs, IPoolObject
{
    public FramePacket? Frame { get; set; }

    public void Recycle() => Frame = null;
}

/// <summary>The dungeon server's answer to the attach.</summary>
public sealed class GameWorldAttachEndEventArgs : GameStateEventArgs
{
    public AttachResponse? Response { get; set; }
}
