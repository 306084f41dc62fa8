-- The loot actions the scripts define, and the gourd companion's reach.
Lua_LootManager = {}

-- "Blessing" raises the player hero's attack by the loot's parameter for the rest of the run.
local Actions = {
    Blessing = function(param)
        local hero = RoomCtx.PlayerHero
        local attribute = hero and hero.Life and hero.Life.Attribute
        if attribute then attribute:ApplyAttrib(AttribType.Attack, LuaLong.New(param)) end
    end,
}

function Lua_LootManager:TriggerLoots(action, param)
    local run = Actions[action]
    if not run then
        _LogError("Loot action " .. tostring(action) .. " is not defined")
        return
    end
    run(param)
end

-- The sample has no number gates; a gate loot reaching here is a content fault.
function Lua_LootManager:SetNumGateData(setting, data)
    error("the sample dungeon has no number-gate loot " .. tostring(setting.Id))
end

function Lua_LootManager:TriggerNumGateLoots(setting, data)
    error("the sample dungeon has no number-gate loot " .. tostring(setting.Id))
end

HuluManger = { SpellRange = FScalar.New(6) }

function HuluManger.GetHuluSpellRange(level) return HuluManger.SpellRange end
