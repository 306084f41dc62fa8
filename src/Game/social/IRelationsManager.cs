using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>The scripts' relation manager at the global "RelationsManager": the friends windows and lists live there.</summary>
public interface IRelationsManager
{
    void S2C_SyncRoleIds(LuaTable friendRoleIds, LuaTable blackRoleIds);

    void S2C_ApplyFriend(LuaTable application);

    void S2C_FindFriendResult(LuaTable result);

    void S2C_FriendRecommends(LuaTable recommends);

    void S2C_NotifyOnline(LuaTable notice);

    void S2C_SyncRelation(LuaTable relation);

    void S2C_DelRelation(LuaTable relation);

    void S2C_SyncFriendInfo(LuaTable friend);

    void S2C_NotifyRelation(LuaTable notice);

    void SetRelationsSyncState(bool synced);
}
