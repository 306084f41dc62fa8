-- The windows of a run: the fight's heads-up window, the disaster run's window and the settlement.
UIFighting = Class("UIFighting", UIWindow)

function UIFighting:Start() HeadInfoWidget:SetLayouts() end

UIDisaster = Class("UIDisaster", UIWindow)

UISettle = Class("UISettle", UIWindow)

function UISettle:OnClickEvent(clickObj) UIManager.Instance:CloseUI("UISettle") end
