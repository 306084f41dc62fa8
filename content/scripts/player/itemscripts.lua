-- The item part's script side: attribute names and ids for the item tables, suite names and resources, realm names.
local attributeIds = { life = 1, defence = 2, attack = 3, speed = 4 }

AttributeHelper = {}

function AttributeHelper:GetAttribIdByString(name)
    return attributeIds[name] or 0
end

local attributeNames = {}

-- Fills the id-to-name table from the name-to-id one.
function AttributeHelper:SwapEnumKeyAndValue()
    attributeNames = {}
    for name, id in pairs(attributeIds) do
        attributeNames[id] = name
    end
end

function AttributeHelper:GetAttribStringById(id)
    if next(attributeNames) == nil then
        self:SwapEnumKeyAndValue()
    end
    return attributeNames[id] or ""
end

SuiteSetting = {}

function SuiteSetting.GetSuiteIconNameFromNative(suiteId)
    return "Suite " .. suiteId
end

function SuiteSetting.GetSuiteResIndexFromNative(suiteId)
    return suiteId
end

CultivationManager = {}

local realmNames = { "Novice", "Adept", "Master" }

function CultivationManager.GetCulPreNameByIndex(index)
    return realmNames[index] or ""
end

-- The boss bar names the boss's realm by its level; levels past the table have no name.
function CultivationManager.GetCultivationNameByLevel(level)
    return realmNames[level] or ""
end
