-- An actor's abilities: the container each hero and monster owns a copy of, the ability records it holds, and the
-- hero definition the hero factory reads. Cooldowns and casts count simulated frames.
HeroDefine = {
    MoveCenterRadius = FScalar.FromRaw(410),
    MoveCenterOffset = FVector2.New(FScalar.zero, FScalar.FromRaw(205)),
    FirePosOffset = FVector2.New(FScalar.zero, FScalar.FromRaw(768)),
    HitPosOffset = FVector2.New(FScalar.zero, FScalar.FromRaw(512)),
    HitColliderRadius = FScalar.FromRaw(512),
    XianQiOffset = { 0.4, 1.2 },
    PreShieldHp = 0.2,
    MaxShieldNum = 3,
}

-- Ability records by key. Ranges are in units (the AI compares them as numbers); damage and healing in
-- ten-thousandths of the caster's attack or maximum HP.
AbilityDefine = {
    Strike = { Name = "Strike", Range = 1.5, CD = 18, CastFrames = 6, Damage = 10000, Team = 1 },
    Shot = { Name = "Shot", Range = 6, CD = 36, CastFrames = 9, Damage = 8000, Team = 1, Projectile = "arrow", Flight = 54, Speed = 12 },
    Heal = { Name = "Heal", Range = 0, CD = 180, CastFrames = 12, Heal = 2000, Team = 0, Manual = true },
}

-- The hero's three, in slot order; a monster adds those of its setting.
HeroAbilities = { "Strike", "Shot", "Heal" }

-- The projectile motion that turns towards the target every frame and moves on.
local TrackKind = 2

local Ability = Class("Ability")

function Ability.New(container, key)
    local define = AbilityDefine[key] or error("no ability " .. tostring(key))
    local ability = setmetatable({
        Caster = container, define = define, Name = define.Name, AbilityKey = key, SpellRange = define.Range,
        SpellCD = define.CD, IsManual = define.Manual == true, NeedBaTi = false, NeedHiding = false,
        LifeTeam = define.Team, cooldown = 0,
    }, { __index = Ability })
    return ability
end

function Ability:CanSpell() return self.cooldown <= 0 and not self.Caster.Spelling end

-- The effect lands on the cast's last frame.
function Ability:Land()
    local container = self.Caster
    local cs = container.CSContainer
    local define = self.define
    if not cs then return end
    if define.Heal then
        local life = cs.Life
        if life then life:Cure(LuaLong.New(container:AttribValue(AttribType.MaxHP) * define.Heal // 10000)) end
    elseif define.Projectile then
        local target = cs.target
        if not target then return end
        -- Turned fully towards the target each frame, the shot flies straight at it and hits on contact.
        local projectile = ProjectileManager.LuaCreateProjectile({
            LuaAbility = self, ResName = define.Projectile, SpawnPos = cs.transform.position, Target = target,
            ExpireFrame = define.Flight, ActiveType = { TrackKind },
        })
        projectile.Velocity = FScalar.New(define.Speed)
        projectile.RotateSpeed = FScalar.New(18)
        projectile:AddCircleCollider(FScalar.FromRaw(256))
    else
        local target = cs.target
        if target then self:Deal(target) end
    end
end

function Ability:Damage() return self.Caster:AttribValue(AttribType.Attack) * self.define.Damage // 10000 end

-- A hero's damage also counts in its run record, which the boss rooms report and clear.
function Ability:Deal(life)
    local damage = self:Damage()
    life:Hurt(LuaLong.New(damage))
    -- The hit's number floats over the life it hurt; only the HUD sees it.
    if JumpWordController then JumpWordController.JumpString(tostring(damage), life, 28) end
    local record = self.Caster.sHero
    if record then record.DamageStatistics = LuaLong.New(record.DamageStatistics.Value + damage) end
end

-- The script side of a projectile hit (the projectile, then the life it hit): the shot's damage.
function Ability:OnProjectileHit(projectile, life) self:Deal(life) end

local Container = Class("AbilityContainer")

function Container:Init()
    self.Spelling = false
    self.AbilityIndexes = {}
    self.abilities = {}
    self.casting = nil
    self.castLeft = 0
end

function Container:SetCSContainer(container) self.CSContainer = container end

function Container:SetSHero(sHero) self.sHero = sHero end

function Container:SetLuaAttribute(attribute, isFaXiang)
    self.attribute = attribute
    self.isFaXiang = isFaXiang
end

function Container:AttribValue(attribType)
    if not self.attribute then return 0 end
    return self.attribute:GetValue(attribType).Value
end

function Container:AddAbility(abilityKey)
    for _, ability in ipairs(self.abilities) do
        if ability.AbilityKey == abilityKey then return end
    end
    self.abilities[#self.abilities + 1] = Ability.New(self, abilityKey)
    self.AbilityIndexes[#self.AbilityIndexes + 1] = #self.abilities
end

function Container:SetNormalAbility(abilityKey)
    self:AddAbility(abilityKey)
    self.normal = abilityKey
end

function Container:GetAbilityInfoByIndex(index) return self.abilities[index] end

function Container:PreSpellAbilityByIndex(index) self.prepared = index end

function Container:SpellAbilityByIndex(index)
    local ability = self.abilities[index]
    if not ability or not ability:CanSpell() then return false end
    ability.cooldown = ability.SpellCD
    self.casting = ability
    self.castLeft = ability.define.CastFrames
    self.Spelling = true
    return true
end

function Container:BreakSpell()
    self.casting = nil
    self.castLeft = 0
    self.Spelling = false
end

function Container:Update()
    for _, ability in ipairs(self.abilities) do
        if ability.cooldown > 0 then ability.cooldown = ability.cooldown - 1 end
    end
    if not self.casting then return end
    self.castLeft = self.castLeft - 1
    if self.castLeft <= 0 then
        local ability = self.casting
        self:BreakSpell()
        ability:Land()
    end
end

-- A container bound to a new actor starts with its cooldowns run out and no cast.
function Container:Reset()
    self:BreakSpell()
    self.prepared = nil
    for _, ability in ipairs(self.abilities) do ability.cooldown = 0 end
end

function Container:OnDied() self:BreakSpell() end

function Container:MarkPlayerHero(isPlayerHero) self.isPlayerHero = isPlayerHero end

function Container:GetAlertRadius() return FScalar.New(8) end

function Container:GetAttackRadius() return FScalar.FromRaw(1536) end

-- Events by code: 10 level-up, 12 ling-qi gained, 22 revived; the rest need nothing here.
function Container:TriggerEvent(code, data)
    if code == 10 then self.levelUps = (self.levelUps or 0) + 1 end
    if code == 22 then self:Reset() end
end
