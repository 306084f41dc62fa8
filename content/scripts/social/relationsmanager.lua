-- The scripts' side of the friends client. The client hands it every relation message of the game server as plain
-- tables; the sample has no friends windows, so it keeps each call in order (Received) for whoever looks. The global
-- is the client's own relation class, so the members are set raw beside the class's. In a script state without
-- that class it is a table of its own.
RelationsManager = RelationsManager or {}

local received = {}

local function member(name, fn) rawset(RelationsManager, name, fn) end

rawset(RelationsManager, "Received", received)

-- Whether a full relation sync has ended; a sync starts with false and ends with true.
rawset(RelationsManager, "bSynced", false)

local function recorder(name)
    member(name, function(self, ...)
        received[#received + 1] = { name = name, args = { ... } }
    end)
end

for _, name in ipairs({
    "S2C_SyncRoleIds", "S2C_ApplyFriend", "S2C_FindFriendResult", "S2C_FriendRecommends", "S2C_NotifyOnline",
    "S2C_SyncRelation", "S2C_DelRelation", "S2C_SyncFriendInfo", "S2C_NotifyRelation",
}) do
    recorder(name)
end

member("SetRelationsSyncState", function(self, synced)
    rawset(RelationsManager, "bSynced", synced)
    received[#received + 1] = { name = "SetRelationsSyncState", args = { synced } }
end)
