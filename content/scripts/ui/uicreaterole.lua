-- Role creation: a random name for the chosen faction (the event trigger draws another), the button sends the
-- creation, and the new role list that follows enters the game with the created role.
UICreateRole = Class("UICreateRole", UIWindow)

UICreateRole.faction = 1

function UICreateRole:OpenWindow(bind)
    self.bind = bind
    self.path = bind.agent.LuaTableName
    self.creating = false
    self:DrawName()
    LuaMessenger.AddListener("Key_RoleListReceived", self.path, "CallBack")
end

function UICreateRole:CloseWindow()
    LuaMessenger.RemoveListener("Key_RoleListReceived", self.path, "CallBack")
    self.bind = nil
end

function UICreateRole:DrawName() self.name = PlayerRandName.Instance:GetName(self.faction) end

function UICreateRole:OnEventTriggerOnClick(obj) self:DrawName() end

-- Sex 1, element 1, constitution 0, no recommended camp, no verification code.
function UICreateRole:OnClickEvent(clickObj)
    if self.creating or self.name == "" then return end
    self.creating = true
    GameLogin.Instance:OnCreateRole(self.name, 1, 1, 0, 0, self.faction, "")
end

function UICreateRole:CallBack(eventType)
    if not self.creating then return end
    local roles = GameLogin.Instance.RolesList
    for index, role in ipairs(roles) do
        if role.roleName == self.name then
            self.creating = false
            GameLogin.Instance:SelectRole(index - 1)
            return
        end
    end
end
