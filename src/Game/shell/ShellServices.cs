using Client.Core.Session;
using Client.Net.Connection;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.Handlers;
using Client.Shell.LoginRoad;
using Client.Shell.States;

namespace Client.Shell;

/// <summary>
/// Hands the parts below the shell the shell's side of their contracts: the state machine for their events, the
/// client root's and reconnect manager's status, the boot, the connection service's two handler tables, the
/// dungeon-server link's way to the current run, and the player's part its server clock and the interface's colour
/// sets. Each is a stateless way to the shell's current objects, so handing them in again changes nothing. The
/// sub-package walk also gets the local player's level here, which the player part below the shell keeps.
/// </summary>
public static class ShellServices
{
    public static void Register()
    {
        ShellAccess.GameEvents = new GameFSMEvents();
        ShellAccess.Status = new SessionStatus();
        ShellAccess.Boot = new ClientBoot();
        PwNetAgent.HandlerTables = new ShellHandlerTables();
        PlayerHandIn.Register();
        SubPackageDownloadProxy.PlayerLevel = static () => Client.Player.Player.me.Level;
        DungeonLinkNotifications.Register();
    }
}
