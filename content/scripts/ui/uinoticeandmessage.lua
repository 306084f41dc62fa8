-- Screen tips: keeps the tips in arrival order while the window is open.
UINoticeAndMessage = Class("UINoticeAndMessage", UIWindow)

function UINoticeAndMessage:OpenWindow(bind)
    self.bind = bind
    self.tips = {}
    self.path = bind.agent.LuaTableName
    LuaMessenger.AddListener("Key_PushScreenTips", self.path, "StringCallBack")
end

function UINoticeAndMessage:CloseWindow()
    LuaMessenger.RemoveListener("Key_PushScreenTips", self.path, "StringCallBack")
    self.bind = nil
end

function UINoticeAndMessage:StringCallBack(eventType, text) table.insert(self.tips, text) end
