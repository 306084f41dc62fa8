-- The chat window: the World channel's lines in a list of rows, an input box and a send button; and the broadcast
-- line's window, whose line hears the announcements itself.
UIChat = Class("UIChat", UIWindow)

-- The World channel.
UIChat.Channel = 3
-- A sticker travels in a line as a link of this type carrying its packet and sticker ids.
UIChat.StickerLink = 5

function UIChat:OpenWindow(bind)
    self.bind = bind
    self.path = bind.agent.LuaTableName
    LuaMessenger.AddListener("Key_UpdateChatChannel", self.path, "Int_IntCallBack")
    self:ShowLines()
end

function UIChat:CloseWindow()
    LuaMessenger.RemoveListener("Key_UpdateChatChannel", self.path, "Int_IntCallBack")
    self.bind = nil
end

function UIChat:Int_IntCallBack(eventType, channel, roleId)
    if channel == UIChat.Channel then self:ShowLines() end
end

function UIChat:ShowLines()
    local hub = ChatManager.Instance
    if hub == nil then return end
    self.bind.List:Refresh(hub:GetChatInfos({ UIChat.Channel }), false, true)
end

function UIChat:OnClickEvent(clickObj) self.bind.Input:DoSendChat(UIChat.Channel, 0) end

-- One line of the list: the sender's name over the text, or over the sticker the line carries. A click on the list
-- reaches the row under the touch.
UIChatRow = Class("UIChatRow")

function UIChatRow:Awake(bind) self.bind = bind end

function UIChatRow:SetChatInfo(info)
    self.bind.agent.CurChatInfo = info
    -- A name is the sender's own text: it never colours or links anything.
    self.bind.Name.Text = UIText.EscapeTags(info.Target or "")
    local sticker = UIChatRow.StickerOf(info)
    if sticker then
        self.bind.Content.Text = ""
        self.bind.Sticker:SetSticker(sticker[1], sticker[2])
    else
        -- The hub has already made the sender's typed tags plain; the links it made keep their markup.
        self.bind.Content.Text = info.ChatContent
    end
end

function UIChatRow.StickerOf(info)
    for _, link in ipairs(info:ChatLinkList()) do
        if link.LinkType == UIChat.StickerLink then
            local data = link:DataList()
            return { data[1], data[2] }
        end
    end
end

-- A click on another player's line addresses the reply to its sender.
function UIChatRow:ParseEvent()
    local info = self.bind.agent.CurChatInfo
    if info and not info.IsSelfChat then self.bind.Input:AppendContent("@" .. (info.Target or "") .. " ") end
end

function UIChatRow:Release()
    self.bind.Sticker:Reset()
    self.bind.Name.Text = ""
    self.bind.Content.Text = ""
end

function UIChatRow:OnEnable() end
function UIChatRow:Start() end
function UIChatRow:OnDisable() end
function UIChatRow:OnDestroy() self.bind = nil end
function UIChatRow:OnAssetLoaded(request) end
function UIChatRow:OnGameObjectRequestBack(request) end

UIBroadcast = Class("UIBroadcast", UIWindow)
