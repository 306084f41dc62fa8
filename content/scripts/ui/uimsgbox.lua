-- The message box: keeps the boxes broadcast with "Key_NewMsgBoxInfo" while it is open and answers the oldest one
-- through the window manager. The OK button reaches the window as a click, the cancel button as an event-trigger
-- click. The window stays open from the start on, so its face and buttons show only while a box waits: idle, they
-- would lie over the hall's stick and take its presses.
UIMsgBox = Class("UIMsgBox", UIWindow)

UIMsgBox.Parts = { "Content", "Ok", "Cancel" }

-- The oldest box is the one the buttons answer, so its text is the one shown; typed tags show as typed.
function UIMsgBox:ShowParts()
    local oldest = self.boxes[1]
    self.bind.Text.Text = oldest and UIText.EscapeTags(oldest.szContent or "") or ""
    for _, name in ipairs(UIMsgBox.Parts) do
        local part = SceneObjects.Find(self.bind.gameObject, name)
        if part then SceneObjects.SetActive(part, oldest ~= nil) end
    end
end

function UIMsgBox:OpenWindow(bind)
    self.bind = bind
    self.boxes = {}
    self.path = bind.agent.LuaTableName
    LuaMessenger.AddListener("Key_NewMsgBoxInfo", self.path, "LuaTableCallBack")
    self:ShowParts()
end

function UIMsgBox:CloseWindow()
    LuaMessenger.RemoveListener("Key_NewMsgBoxInfo", self.path, "LuaTableCallBack")
    self.boxes = {}
    self.bind = nil
end

function UIMsgBox:LuaTableCallBack(eventType, box)
    table.insert(self.boxes, box)
    self:ShowParts()
end

function UIMsgBox:Answer(isOk)
    local box = table.remove(self.boxes, 1)
    self:ShowParts()
    if box then UIManager.MessageBoxCallBack(box.szCallback or "", isOk) end
end

function UIMsgBox:OnClickEvent(clickObj) self:Answer(true) end
function UIMsgBox:OnEventTriggerOnClick(obj) self:Answer(false) end
