-- The scripts' side of the chat hub. The sample has no chat windows: it files every message, allows every send,
-- knows no dynamic channel and shows a link as its kind and values. Each send is kept in order (Sent) for whoever
-- looks. The global is the client's own hub class, so the members are set raw beside the class's. In a script state
-- without that class it is a table of its own.
ChatManager = ChatManager or {}

local sent = {}

local function member(name, fn) rawset(ChatManager, name, fn) end

rawset(ChatManager, "Sent", sent)

local kinds = { "Item", "RoleInfo", "RolePos", "TeamRecruit", "Sticker", "FamilyInfo" }

-- The link's kind and its values from index `from` on, as "RolePos:1,2,3,4".
local function describe(t, kindAt, from)
    local values = {}
    for i = from, #t do values[#values + 1] = tostring(t[i]) end
    local kind = kinds[t[kindAt]] or ("Link" .. tostring(t[kindAt]))
    return kind .. ":" .. table.concat(values, ",")
end

member("GetChatLinkInputDesc", function(self, t) return describe(t, 1, 2) end)

member("ParseLinkData", function(self, t)
    return "[url=link" .. tostring(t[2]) .. "]<" .. describe(t, 2, 3) .. ">[/url]"
end)

member("AddChat", function(self, chatInfo) return true end)
member("CanSend", function(self, channel, targetRoleId) return true end)
member("IsDynChannel", function(self, channel) return false end)

member("OnChatSend", function(self, channel, targetRoleId, text)
    sent[#sent + 1] = { channel = channel, target = targetRoleId, text = text }
end)

member("MakeRoomId", function(self, channel, roomId) return tostring(channel) .. "_" .. tostring(roomId) end)
member("ParseChannelIdFromRoomId", function(self, channel, roomId) return channel end)
member("JoinIMRoom", function(self) end)
member("MakeSelfJsonData", function(self, channel) return nil end)
member("ParseImJsonData", function(self, chatInfo, json) end)
