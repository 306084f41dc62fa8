-- The setting managers the dungeon reads its records through. Random choices take values the caller drew
-- (0 to 10000), or draw from the run's own generator, so that every client of a run chooses alike.
local Data = SettingData

-- The entry of a weighted list that a value of 0 to 10000 falls on; the last entry takes the rest.
local function pick(entries, value)
    local total = 0
    for _, entry in ipairs(entries) do total = total + entry.Weight end
    if #entries == 0 or total <= 0 then return nil end
    local point = value * total // 10001
    for _, entry in ipairs(entries) do
        if point < entry.Weight then return entry end
        point = point - entry.Weight
    end
    return entries[#entries]
end

SettingPick = pick

LuaDungeonSettingManager = { byId = {} }
for _, dungeon in ipairs(Data.Dungeons) do LuaDungeonSettingManager.byId[dungeon.Id] = dungeon end

function LuaDungeonSettingManager:GetDungeonSetting(dungeonId) return self.byId[dungeonId] end

LuaDungeonRoomSettingManager = { byName = {} }
for _, room in ipairs(Data.Rooms) do LuaDungeonRoomSettingManager.byName[room.Name] = room end

function LuaDungeonRoomSettingManager:GetRoomSetting(roomName) return self.byName[roomName] end

function LuaDungeonRoomSettingManager:RandBornPoint(poolId, randomValue, dungeonId)
    local pool = Data.BornPools[poolId]
    local entry = pool and pick(pool, randomValue)
    if not entry then return nil end
    return { BornGroup = entry.BornGroup, BornPoint = entry.BornPoint }
end

-- The sample has no number gates.
function LuaDungeonRoomSettingManager:GetNumberGateBornSettings(groupId) return nil end

LuaMonsterSettingManager = {}

-- A fresh record per call: HP and attack grow by half of the base for each realm level above 1.
function LuaMonsterSettingManager:GetMonsterSetting(monsterId, jingJie)
    local base = Data.Monsters[monsterId]
    if not base then return nil end
    local level = math.max(jingJie, 1)
    local setting = setmetatable({}, { __index = base })
    setting.Hp = base.Hp + base.Hp * (level - 1) // 2
    setting.Attack = base.Attack + base.Attack * (level - 1) // 2
    return setting
end

function LuaMonsterSettingManager:GetMonsterAbilityData(monsterId, abilityName)
    local ability = Data.MonsterAbilities[abilityName]
    if not Data.Monsters[monsterId] or not ability then return nil end
    return {
        PreSpellAnimationName = ability.Pre, PreSpellAnimationLoop = 0, PreSpellTime = ability.PreTime, PreSpellCanChangeLook = 1,
        SpellAnimationName = ability.Spell, SpellAnimationLoop = 0, SpellTime = ability.SpellTime, SpellCanChangeLook = 0,
        PostSpellAnimationName = ability.Post, PostSpellAnimationLoop = 0, PostSpellTime = ability.PostTime, PostSpellCanChangeLook = 0,
        FirePosOffset = FVector2.New(FScalar.FromRaw(ability.Fire[1]), FScalar.FromRaw(ability.Fire[2])),
        HitPosOffset = FVector2.New(FScalar.zero, FScalar.FromRaw(512)),
    }
end

LuaLootSettingManager = {}

function LuaLootSettingManager:GetLootSetting(lootId)
    local loot = Data.Loots[lootId]
    if not loot then return nil end
    return {
        Id = loot.Id, Name = loot.Name, Type = loot.Type, AssetBundleName = loot.AssetBundleName, AssetName = loot.AssetName,
        MarkerSprite = "", ColliderRadius = 512, ColliderCenterX = 0, ColliderCenterY = 0,
        TriggerAction = loot.TriggerAction, Int32Param1 = loot.Int32Param1,
    }
end

LuaMonsterLootSettingManager = {}

-- One loot per drawn value; a drop that falls on nothing adds no id.
function LuaMonsterLootSettingManager:RandMonsterLoots(dropId, count, randomValues)
    local loots = {}
    local drops = Data.MonsterLoots[dropId]
    if not drops then return loots end
    for i = 1, count do
        local entry = pick(drops, randomValues[i] or 0)
        if entry and entry.Loot > 0 then loots[#loots + 1] = entry.Loot end
    end
    return loots
end

LuaSurpriseSettingManager = {}

function LuaSurpriseSettingManager:GetSurpriseSetting(surpriseId) return Data.Surprises[surpriseId] end

-- Draws from the run's own generator, so every client of a run picks alike.
function LuaSurpriseSettingManager:RandSurpriseId(randSurpriseId)
    local pool = Data.RandSurprises[randSurpriseId]
    if not pool then return 0 end
    if #pool == 1 then return pool[1].Id end
    local value = LuaHelper.FScalarRandom(FScalar.zero, FScalar.New(10000)).whole
    return pick(pool, value).Id
end
