-- The base of window scripts: every member the client calls on a window's copy, doing nothing. A window class
-- derives from it and overrides what it needs.
UIWindow = Class("UIWindow")

function UIWindow:OpenWindow(bind) self.bind = bind end
function UIWindow:CloseWindow() self.bind = nil end
function UIWindow:OnEnable() end
function UIWindow:Start() end
function UIWindow:OnDisable() end
function UIWindow:OnAssetLoaded(request) end
function UIWindow:OnGameObjectRequestBack(request) end
function UIWindow:OnClickEvent(clickObj) end
function UIWindow:OnTweenOver(obj) end
function UIWindow:OnToggleChange(toggle) end
function UIWindow:OnSliderChange() end
function UIWindow:RefreshEvent(uiClassName) end
function UIWindow:CheckEvent(uiClassName) return true end
function UIWindow:OnEventTriggerOnClick(obj) end
