-- The scripts' side of the head portraits. The client asks here for a role's portrait data; a real build asks the
-- game server. The sample answers from its own table at once: roles of this server through UpdatePortraitData,
-- roles of another server (an entry with a server id) through ManualSetPortraitData. The global is the client's
-- head-portrait class, so the member is set raw beside the class's. In a script state without that class it is a
-- table of its own.
HeadPortraitMgr = HeadPortraitMgr or {}

-- identifier -> { roleId, uuid, version, frame[, serverId] }
local samples = {
    ["30001"] = { roleId = 30001, uuid = "sample-portrait-1", version = 1, frame = 2 },
    ["30002"] = { roleId = 30002, uuid = "", version = 0, frame = 7 },
    ["other-20001"] = { roleId = 20001, version = 1, frame = 2, serverId = 9 },
}

local asked = {}

rawset(HeadPortraitMgr, "Samples", samples)
rawset(HeadPortraitMgr, "Asked", asked)

rawset(HeadPortraitMgr, "QueryHeadPortraitDataFromServer", function(identifier)
    asked[#asked + 1] = identifier
    local entry = samples[identifier]
    local manager = HeadPortraitMgr.Instance
    if entry == nil or manager == nil then
        return
    end

    if entry.serverId ~= nil then
        manager:ManualSetPortraitData(identifier, entry.roleId, entry.version, entry.frame, entry.serverId)
    else
        manager:UpdatePortraitData(identifier, entry.roleId, entry.uuid, entry.version, entry.frame)
    end
end)
