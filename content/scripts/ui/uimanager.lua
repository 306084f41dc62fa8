-- The scripts' side of the window manager. The client asks it whether a window may open; the global is the
-- client's own window-manager class, so the members are set raw beside the class's. In a script state without
-- that class it is a table of its own.
UIManager = UIManager or {}

-- Windows the scripts keep shut, by class name (a system not yet open, for instance).
local vetoed = {}

local function member(name, fn) rawset(UIManager, name, fn) end

member("Veto", function(self, uiClassName, shut) vetoed[uiClassName] = shut and true or nil end)

member("CanOpenUI", function(self, uiClassName) return not vetoed[uiClassName] end)

member("IsOpen", function(self, uiClassName, bPushTips)
    local manager = UIManager.Instance
    local open = manager ~= nil and manager:IsOpened(uiClassName)
    if not open and bPushTips then _LogWarning("window not open: " .. tostring(uiClassName)) end
    return open
end)

-- The sample has no currencies; the two store calls only say so.
member("DoAddCurrency", function(self, currency, uIBase) _LogWarning("DoAddCurrency: the sample has no currencies") end)

member("ShowEcNumNotEnough", function(self, currencyType, need, customDesc, requestTrackUI)
    _LogWarning("ShowEcNumNotEnough: the sample has no currencies")
end)
