namespace yvLockstep;

/// <summary>One frame's input. Hosts derive from it; the frame driver reads only the index.</summary>
public class SyncFrame
{
    public int frameIndex;
}

/// <summary>Applies one frame's input.</summary>
public delegate void LockstepExecuteFrameDelegate(SyncFrame frame);

/// <summary>Runs once after each simulated frame.</summary>
public delegate void LockstepUpdateDelegate();

/// <summary>Takes a frame back when the driver is done with it or refuses it.</summary>
public delegate void LockstepRecycleFrameDelegate(SyncFrame frame);
