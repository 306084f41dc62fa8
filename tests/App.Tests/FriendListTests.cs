/*
 * Boots the client to the hall, sends four friend requests through the script table
 * RelationsManager, and checks both ends: the requests the local game server took in and the
 * script calls its answers caused. The calls gather in RelationsManager.Received in order, with
 * name and args, and the checks index that list from 1, as Lua does.
 */
using Client.Core.Script;
using Client.Core.Session;
using LocalServer.Roles;

namespace App.Tests;

/// <summary>The friends client in the App, against the scripted friend list of the local test server's game server.</summary>
public sealed class FriendListTests
{
    /// <summary>
    /// Joins the received calls' names with commas, so one comparison covers their order and their
    /// number.
    /// </summary>
    private const string Names = """
        local names = {}
        for i, call in ipairs(RelationsManager.Received) do names[i] = call.name end
        return table.concat(names, ",")
        """;

    [Fact]
    public void The_local_game_server_s_friend_list_search_and_recommendations_reach_the_sample_script_table()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var scripts = LuaScriptMgr.Instance!;
        var friends = world.App!.LocalServer!.GameServer.Friends;

        scripts.DoString("""
            local relations = RelationsManager.Instance
            relations:RequestSendFriendList()
            relations:FindFriend("Fay")
            relations:FindFriend("Nobody")
            relations:RequestFriendRecommend()
            """);
        // Seven calls bring the friend list, one the application, two the searches and one the
        // recommendations: 7 + 1 + 2 + 1 = 11. Script integers arrive as boxed longs, hence the
        // cast.
        world.RunUntil(() => (long)scripts.DoString("return #RelationsManager.Received")![0]! >= 11, "the relation answers");

        Assert.Equal(
            "SetRelationsSyncState,S2C_SyncRoleIds,S2C_SyncRelation,S2C_SyncRelation,S2C_SyncRelation,S2C_SyncRelation,SetRelationsSyncState,"
            + "S2C_ApplyFriend,S2C_FindFriendResult,S2C_FindFriendResult,S2C_FriendRecommends",
            scripts.DoString(Names)![0]);
        // The first byte of each request, in the order sent; the two 7s are the two FindFriend
        // calls.
        Assert.Equal([(byte)11, 7, 7, 8], friends.Requests.Select(r => r[0]));
        Assert.Equal(true, scripts.DoString("return RelationsManager.bSynced")![0]);
        object?[] Ask(string chunk) => scripts.DoString("local r = RelationsManager.Received; return " + chunk)!;

        // The first argument lists three role ids and the second starts with the fourth, 604.
        Assert.Equal([601L, 602L, 603L, 604L], Ask("r[2].args[1][1], r[2].args[1][2], r[2].args[1][3], r[2].args[2][1]"));
        Assert.Equal(["Ann", 2L, 0L, 0L], Ask("r[3].args[1].szName, r[3].args[1].nRelationType, r[3].args[1].nPos, r[3].args[1].nOfflineTime"));
        Assert.Equal(["Bo", 1_700_000_100L, "Dee", 1L], Ask("r[4].args[1].szName, r[4].args[1].nOfflineTime, r[6].args[1].szName, r[6].args[1].nRelationType"));
        Assert.Equal(["Eve", 0L, 1_700_000_500L], Ask("r[8].args[1].szName, r[8].args[1].nOfflineTime, r[8].args[1].nRequestTime"));
        Assert.Equal([true, "Fay", 1_700_000_600L, "Dusk"], Ask("r[9].args[1].bSucceed, r[9].args[1].szName, r[9].args[1].nOfflineTime, r[9].args[1].szKinName"));
        // The inner next gives the table's first key and the outer one the key after it; null
        // means the failed answer holds bSucceed and nothing else.
        Assert.Equal([false, null], Ask("r[10].args[1].bSucceed, next(r[10].args[1], next(r[10].args[1]))"));
        Assert.Equal(["Gus", "Hal", 1_700_000_700L], Ask("r[11].args[1][1].szName, r[11].args[1][2].szName, r[11].args[1][2].nOfflineTime"));
        Assert.Equal(FriendListScript.FriendType, (int)(long)Ask("r[5].args[1].nRelationType")[0]!);
    }
}
