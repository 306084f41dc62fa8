using System.Collections;
using Client.Core.Session;
using Engine.Loop;

namespace Client.Shell.LoginRoad;

/// <summary>The client root's login end and frame rate and the reconnect manager's flag, as the parts below the shell read them.</summary>
public sealed class SessionStatus : ISessionStatus
{
    public bool IsLoginEnd => GameClient.Instance?.IsLoginEnd == true;

    public bool IsReconnecting => ReconnectManager.Instance?.IsReconnecting == true;

    public ulong TargetFramerate => GameClient.Instance?.TargetFramerate ?? GameClient.LogicFrameRate;

    public Routine? StartRoutine(IEnumerator routine, Action whenRootDestroyed) => GameClient.Instance?.HostRoutine(routine, whenRootDestroyed);
}
