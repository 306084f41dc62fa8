-- The windows of a run: the fight's heads-up window, the disaster run's window and the settlement.
UIFighting = Class("UIFighting", UIWindow)

function UIFighting:Start() HeadInfoWidget:SetLayouts() end

-- The manual ability's button: the cast is an action of the next local frame, which the auto-battle never makes.
local UseAbilityCode = 4

function UIFighting.HealSlot()
    for slot, key in ipairs(HeroAbilities) do
        if key == "Heal" then return slot end
    end
end

function UIFighting:OnClickEvent(clickObj)
    local gameDL = RoomCtx.GameDL
    local slot = UIFighting.HealSlot()
    if gameDL and slot then gameDL:AddLocalUIAction(UseAbilityCode, slot) end
end

UIDisaster = Class("UIDisaster", UIWindow)

UISettle = Class("UISettle", UIWindow)

function UISettle:OnClickEvent(clickObj) UIManager.Instance:CloseUI("UISettle") end
