-- The message box: keeps the boxes broadcast with "Key_NewMsgBoxInfo" while it is open and answers the oldest one
-- through the window manager. The OK button reaches the window as a click, the cancel button as an event-trigger
-- click. The window stands open from start-up, so its text and buttons show only while a box waits for its answer:
-- otherwise its buttons would sit over the hall's stick.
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

function UIMsgBox:LuaTableCallBack(eventType, box)
    table.insert(self.boxes, box)
    self:ShowOldest()
end

function UIMsgBox:ShowOldest()
    local box = self.boxes[1]
    self.bind.Content.Text = box and UIText.EscapeTags(box.szContent or "") or ""
    SceneObjects.SetActive(self.bind.Ok, box ~= nil)
    SceneObjects.SetActive(self.bind.Cancel, box ~= nil)
end

function UIMsgBox:Answer(isOk)
    local box = table.remove(self.boxes, 1)
    if box then
        self:ShowOldest()
        UIManager.MessageBoxCallBack(box.szCallback or "", isOk)
    end
end

function UIMsgBox:OnClickEvent(clickObj) self:Answer(true) end
function UIMsgBox:OnEventTriggerOnClick(obj) self:Answer(false) end
