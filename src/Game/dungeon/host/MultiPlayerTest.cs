using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Engine.Diagnostics;

namespace Client.Dungeon.Host;

/// <summary>Whether a run that may be played alone or in a team is a team's: the scripts' team counts the members, and the boot settings may force it.</summary>
public static class MultiPlayerTest
{
    private const string TeamMemberCountPath = "Team.GetTeamMemberCount";

    public static bool IsMultiPlayer() => TeamMemberCount() > 1 || ShellAccess.Boot?.Settings?.forceMultiPlayer == true;

    // None when the team has no counter, the counter gives nothing or no integer, or it fails.
    private static long? TeamMemberCount()
    {
        using var count = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(TeamMemberCountPath);
        if (count is null)
        {
            return null;
        }

        try
        {
            return count.Call() is [long members, ..] ? members : null;
        }
        catch (LuaException e)
        {
            Log.Exception(e, TeamMemberCountPath + " failed");
            return null;
        }
    }
}
