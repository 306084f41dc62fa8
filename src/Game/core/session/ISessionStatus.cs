using System.Collections;
using Engine.Loop;

namespace Client.Core.Session;

/// <summary>What the parts below the shell read of the application shell's client root and reconnect manager, and the client root's routines they run.</summary>
public interface ISessionStatus
{
    /// <summary>The client root is there and its login has ended; false without a client root.</summary>
    bool IsLoginEnd { get; }

    /// <summary>The reconnect manager is there and is reconnecting; false without one.</summary>
    bool IsReconnecting { get; }

    /// <summary>The logic ticks per second of the client root; <see cref="ShellAccess.LogicFrameRate"/> without one.</summary>
    ulong TargetFramerate { get; }

    /// <summary>
    /// Runs the routine on the client root; none without a client root. Stopping a routine does not release what it
    /// holds, so when the client root is destroyed before the routine ends, <paramref name="whenRootDestroyed"/> is called.
    /// </summary>
    Routine? StartRoutine(IEnumerator routine, Action whenRootDestroyed);
}
