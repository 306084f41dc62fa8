using DLProto;
using yvLockstep;

namespace Client.Dungeon.Host;

public sealed partial class GameClientDL
{
    private GameDLSyncFrame _localFrame = new();

    public void PushLocalFrames() => throw new NotSupportedException("pushing the local frame is not built yet");

    public void PushServerFrames(FramePacket packet) => throw new NotSupportedException("pushing server frames is not built yet");

    public void MergeServerFrames(FramePacket packet) => throw new NotSupportedException("merging server frames is not built yet");

    private void OnExecuteSyncFrame(SyncFrame frame) => throw new NotSupportedException("executing a frame is not built yet");

    private void OnLockstepUpdate() => throw new NotSupportedException("the after-frame step is not built yet");

    private void OnRecycleSyncFrame(SyncFrame frame) => throw new NotSupportedException("recycling a frame is not built yet");
}

/// <summary>One frame of lockstep input.</summary>
public sealed class GameDLSyncFrame : SyncFrame;
