-- The message box: keeps the boxes broadcast with "Key_NewMsgBoxInfo" while it is open and answers the oldest one
-- through the window manager. The OK button reaches the window as a click, the cancel button as an event-trigger
-- click.
UIMsgBox = Class("UIMsgBox", UIWindow)

function UIMsgBox:OpenWindow(bind)
    self.bind = bind
    self.boxes = {}
    self.path = bind.agent.LuaTableName
    LuaMessenger.AddListener("Key_NewMsgBoxInfo", self.path, "LuaTableCallBack")
end

function UIMsgBox:CloseWindow()
    LuaMessenger.RemoveListener("Key_NewMsgBoxInfo", self.path, "LuaTableCallBack")
    self.boxes = {}
    self.bind = nil
end

function UIMsgBox:LuaTableCallBack(eventType, box) table.insert(self.boxes, box) end

function UIMsgBox:Answer(isOk)
    local box = table.remove(self.boxes, 1)
    if box then UIManager.MessageBoxCallBack(box.szCallback or "", isOk) end
end

function UIMsgBox:OnClickEvent(clickObj) self:Answer(true) end
function UIMsgBox:OnEventTriggerOnClick(obj) self:Answer(false) end
