-- The role list of an account with several roles: the event trigger steps to the next role, the button enters
-- the game with the role shown.
UIRoleList = Class("UIRoleList", UIWindow)

function UIRoleList:OpenWindow(bind)
    self.bind = bind
    self.index = 0
end

function UIRoleList:OnEventTriggerOnClick(obj)
    local count = #GameLogin.Instance.RolesList
    if count > 0 then self.index = (self.index + 1) % count end
end

function UIRoleList:OnClickEvent(clickObj) GameLogin.Instance:SelectRole(self.index) end
