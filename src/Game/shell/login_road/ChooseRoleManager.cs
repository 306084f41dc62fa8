using Client.Net.Connection;
using Client.Net.Messages;

namespace Client.Shell.LoginRoad;

/// <summary>The role-name check at the gateway; one for the process.</summary>
public sealed class ChooseRoleManager
{
    public static ChooseRoleManager Instance { get; } = new();

    public void VerifyRoleName(string name) => PwNetAgent.Instance?.Send(new VerifyRoleName { szRoleName = name });
}
