-- The login window: its start button signs in through the app module; a signed-in account fetches the server
-- list, and once the list and the account's own servers are in, the gateway sign-in starts.
UILogin = Class("UILogin", UIWindow)

local function login() return GameLogin.Instance end

function UILogin:OpenWindow(bind)
    self.bind = bind
    self.path = bind.agent.LuaTableName
    self.listReady = false
    self.signingIn = false
    LuaMessenger.AddListener("Key_SdkLoginSucc", self.path, "CallBack")
    LuaMessenger.AddListener("Key_SvrLstReady", self.path, "CallBack")
    LuaMessenger.AddListener("Key_GetSvrLstState", self.path, "BoolCallBack")
    LuaMessenger.AddListener("Key_SdkLoginFail", self.path, "CallBack")
end

function UILogin:CloseWindow()
    LuaMessenger.RemoveListener("Key_SdkLoginSucc", self.path, "CallBack")
    LuaMessenger.RemoveListener("Key_SvrLstReady", self.path, "CallBack")
    LuaMessenger.RemoveListener("Key_GetSvrLstState", self.path, "BoolCallBack")
    LuaMessenger.RemoveListener("Key_SdkLoginFail", self.path, "CallBack")
    self.bind = nil
end

-- A second press while a sign-in is under way does nothing; a failed sign-in frees the button again.
function UILogin:OnClickEvent(clickObj)
    if self.signingIn then return end
    self.signingIn = true
    self.listReady = false
    login():StartSDKLogin()
end

function UILogin:CallBack(eventType)
    if eventType == "Key_SdkLoginSucc" then
        ServerLstMgr.Instance:RequestServerLst()
    elseif eventType == "Key_SvrLstReady" then
        if self.listReady then
            self.listReady = false
            login():StartLogin()
        end
    elseif eventType == "Key_SdkLoginFail" then
        self.signingIn = false
        self.listReady = false
    end
end

function UILogin:BoolCallBack(eventType, isOk)
    if not isOk then
        self.signingIn = false
        return
    end
    self.listReady = true
    ServerLstMgr.Instance:RequestMyServerLst()
end
