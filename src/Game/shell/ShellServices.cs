using Client.Core.Session;
using Client.Net.Connection;
using Client.Shell.Boot;
using Client.Shell.Handlers;
using Client.Shell.LoginRoad;
using Client.Shell.States;

namespace Client.Shell;

/// <summary>
/// Hands the parts below the shell the shell's side of their contracts: the state machine for their events, the
/// client root's and reconnect manager's status, the boot, the connection service's two handler tables, and the dungeon-server link's way to the current run. Each is
/// a stateless way to the shell's current objects, so handing them in again changes nothing.
/// </summary>
public static class ShellServices
{
    public static void Register()
    {
        ShellAccess.GameEvents = new GameFSMEvents();
        ShellAccess.Status = new SessionStatus();
        ShellAccess.Boot = new ClientBoot();
        PwNetAgent.HandlerTables = new ShellHandlerTables();
        DungeonLinkNotifications.Register();
    }
}
