-- A life's attributes: whole numbers by attribute type, summed from what was applied. Each life has its own copy.
AttribType = {
    MaxHP = 2, MaxMP = 3, Attack = 4, Defence = 5, MoveSpeed = 12, DmgRV = 24,
    CureBonus = 75, CureRate = 76, ExpBonus = 98, Impassable = 133, DmgRP = 147,
}

local Class = Class("LifeAttribute")

-- The fields every copy starts from: a monster's are applied after Init, a hero's come from its record.
local Defaults = { [AttribType.MaxMP] = 100 }

local function value(v)
    if type(v) == "number" then return v end
    return v.Value
end

function Class:Init(attribs)
    self.values = {}
    for attribType, amount in pairs(Defaults) do self.values[attribType] = amount end
    -- Keys are numbers; the sums do not depend on the order they are added in.
    for attribType, amount in pairs(attribs) do self:ApplyAttrib(attribType, amount) end
end

function Class:Values()
    if not self.values then self:Init({}) end
    return self.values
end

function Class:ApplyAttrib(attribType, amount)
    local values = self:Values()
    values[attribType] = (values[attribType] or 0) + value(amount)
end

function Class:RemoveAttrib(attribType, amount)
    local values = self:Values()
    values[attribType] = (values[attribType] or 0) - value(amount)
end

function Class:Recycle() self.values = nil end

function Class:GetValue(attribType) return LuaLong.New(self:Values()[attribType] or 0) end

function Class:GetMaxHP() return self:GetValue(AttribType.MaxHP) end

function Class:GetMaxMP() return self:GetValue(AttribType.MaxMP) end

-- Nothing is derived from other attributes, so a change needs no recomputation.
function Class:Dirty(attribType) end

function Class:PrintAllAttr()
    local types = {}
    for attribType in pairs(self:Values()) do types[#types + 1] = attribType end
    table.sort(types)
    local parts = {}
    for _, attribType in ipairs(types) do parts[#parts + 1] = attribType .. "=" .. self.values[attribType] end
    _LogInfo("LifeAttribute JingJie=" .. tostring(self.JingJie) .. " " .. table.concat(parts, " "))
end
