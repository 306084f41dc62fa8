-- The run's script side: entering the sample dungeon, the hero records, progress, death and revive rules, the team,
-- the boss room's announcements and the end of the run.
LuaDungeonManager = { progress = {}, deaths = 0, maxRevives = 1 }

local HeroHp, HeroMp, HeroAttack = 1000, 100, 50

-- The local player's run record: named by the player's role, with the sample hero's abilities.
local function newHero(name, roleId)
    local hero = SHero.New()
    hero.HeroName = name
    hero.HeroRoleId = roleId
    hero.Level = LuaLong.New(1)
    hero.Exp = LuaLong.Zero
    hero.NextLevelExp = 30
    -- What the hero wears, holds and rides: the sample wardrobe's robe, sword, mount, cape and xian-qi, and its gourd.
    hero.Sex = 1
    hero.WardrobeId = 1001
    hero.RideId = 2001
    hero.BackId = 3001
    hero.XianQiId = 8001
    -- The wardrobe's sword (kind 3), drawn from its weapon kind's model folder.
    hero.WeaponData = WeaponSetting.GetWeaponData(3, 4001)
    hero.WeaponTypeData = WeaponSetting.WeaponTypeDatas[3]
    -- The gourd that flies behind the hero, drawn from its own folder under model/hulu.
    hero.HuluResName = "hulu_1"
    local life = SLife.New()
    life.Hp = LuaLong.New(HeroHp)
    life.Mp = LuaLong.New(HeroMp)
    -- A hero's attributes start from its own copy's Init; the system's Init is the monster factory's.
    local attributes = life.Attribute.luaTable
    attributes.JingJie, attributes.Element = 1, 1
    attributes:Init({})
    life.Attribute:ApplyAttrib(AttribType.MaxHP, LuaLong.New(HeroHp))
    life.Attribute:ApplyAttrib(AttribType.Attack, LuaLong.New(HeroAttack))
    hero.Life = life
    local movement = SMovement.New()
    movement.Speed = FScalar.New(3)
    hero.Movement = movement
    hero.AbilityContainer = SAbilityContainer.New()
    return hero
end

function LuaDungeonManager:BuildSingleSHero()
    local me = Player.me
    local hero = newHero(me.RoleName, me.RoleId)
    self.localHero = hero
    return { hero }
end

-- Every member of the run's party, the local player included, in the party's order.
function LuaDungeonManager:BuildTeamSHero()
    local heroes = {}
    for _, member in ipairs(Team.members) do
        local hero = newHero(member.RoleName, member.RoleId)
        if member.RoleId == Player.me.RoleId then self.localHero = hero end
        heroes[#heroes + 1] = hero
    end
    return heroes
end

-- Abilities once per record, so a hero that goes from room to room keeps its own.
-- The container keeps its record, so that the damage the hero deals is counted there.
function LuaDungeonManager:InitSHero(dungeonId, hero)
    local container = hero.AbilityContainer.LuaContainer
    container:SetSHero(hero)
    if hero.IsInited then return end
    for _, key in ipairs(HeroAbilities) do container:AddAbility(key) end
    container:SetNormalAbility(HeroAbilities[1])
    hero.IsInited = true
end

-- The progress is kept here between rooms; a run without a game-server link has nowhere else to send it.
function LuaDungeonManager:UploadDungeonProgress(dungeonId, hero)
    self.progress[dungeonId] = {
        Room = RoomCtx.DungeonBlackboard and RoomCtx.DungeonBlackboard.NextRoomName or "",
        Level = hero.Level.Value, Exp = hero.Exp.Value,
    }
end

function LuaDungeonManager:UploadDungeonProgressCache() end

function LuaDungeonManager:OverwriteDungeonProgress()
    local hero = self.localHero
    local saved = self.progress[GameClientDL.Instance.CurrentDungeonId]
    if hero and saved then
        hero.Level = LuaLong.New(saved.Level)
        hero.Exp = LuaLong.New(saved.Exp)
    end
end

-- The room reports a death only when it offers a revive, in the frame it opens the revive window; the offer is marked
-- open here, in the simulation, since the window itself opens whenever its bundle is in.
function LuaDungeonManager:ReportHeroDead(dungeonId)
    self.deaths = self.deaths + 1
    local room = RoomCtx.RoomBlackboard
    if room then room.IsInReviveProgress = true end
end

function LuaDungeonManager:CanRevive(dungeonId) return self.deaths <= self.maxRevives end

function LuaDungeonManager:CanDungeonContinue() return self.progress[GameClientDL.Instance.CurrentDungeonId] ~= nil end

function LuaDungeonManager:AddOtherInitedAbilty(hero) end

-- A flat table of numbers, strings and booleans as a JSON object with its keys sorted.
function LuaDungeonManager:SerializeTableToString(tab)
    local keys = {}
    for key in pairs(tab) do keys[#keys + 1] = tostring(key) end
    table.sort(keys)
    local parts = {}
    for _, key in ipairs(keys) do
        local value = tab[key]
        local text = type(value) == "string" and string.format("%q", value) or tostring(value)
        parts[#parts + 1] = string.format("%q", key) .. ":" .. text
    end
    return "{" .. table.concat(parts, ",") .. "}"
end

function LuaDungeonManager:ParseJsonStringToTable(json)
    local result = {}
    local at = 1
    while true do
        local keyStart, keyEnd, key = json:find('"([^"]*)"%s*:%s*', at)
        if not keyStart then return result end
        local value
        if json:sub(keyEnd + 1, keyEnd + 1) == '"' then
            local close = json:find('"', keyEnd + 2, true)
            value, at = json:sub(keyEnd + 2, close - 1), close + 1
        else
            local raw = json:match("^[^,}]+", keyEnd + 1)
            at = keyEnd + 1 + #raw
            raw = raw:match("^%s*(.-)%s*$")
            if raw == "true" or raw == "false" then value = raw == "true"
            else value = math.tointeger(tonumber(raw)) or tonumber(raw) end
        end
        result[key] = value
    end
end

-- The party of a team run, as the game server announces it: RoleId, RoleName for each member.
Team = { members = {} }

function Team.GetTeamMemberCount() return #Team.members end

function Team.SetMembers(members) Team.members = members end

-- The team entry: the game server pairs the first two roles that ask and sends each the run's match.
function Team.AskMatch(dungeonId) _CallServerScript({ "AskTeamMatch", dungeonId, Player.me.RoleId }) end

function Team.OnMatch(match) return SampleDungeon.EnterMultiPlayer(match.DungeonId, match) end

ClientEvent.Handlers.TeamMatch = Team.OnMatch

-- Where the scripts start the sample. The host refuses, with its own error, a start while another run's id is set
-- and a dungeon id the settings lack (it sets the id back to -1); true when the run has begun.
SampleDungeon = {}

function SampleDungeon.Enter(dungeonId)
    local host = GameClientDL.Instance
    local idle = host.CurrentDungeonId == -1
    GameDLEntry.StartGame(dungeonId)
    if not idle or host.CurrentDungeonId ~= dungeonId then return false end
    SampleDungeon.Begin()
    return true
end

function SampleDungeon.Begin()
    SampleDungeon.running = true
    LuaDungeonManager.deaths = 0
    LuaMessenger.AddListener("WorldBossReportDamage", "WorldBoss", "CallBack")
    LuaMessenger.AddListener("Key_HandleUIInterfaceAction", "ReviveAnswers", "LuaTableCallBack")
end

-- A team run, from the match the game server sends: the dungeon server's endpoint (TCP and WebSocket), the run's
-- index and token, the seed pair every member shares and the party; then the run starts as a single one does.
function SampleDungeon.EnterMultiPlayer(dungeonId, match)
    if not LuaDungeonSettingManager:GetDungeonSetting(dungeonId) then return false end
    local host = GameClientDL.Instance
    if host.CurrentDungeonId ~= -1 then return false end
    host.ServerDomain = match.Domain or ""
    host.ServerHost = match.Host or ""
    host.ServerTcpPort = match.TcpPort or 0
    host.ServerUdpPort = match.UdpPort or 0
    host.ServerWebSocketDomain = match.WebSocketDomain or ""
    host.ServerWebSocketPort = match.WebSocketPort or 0
    host.ServerWebSocketUsingSSL = match.WebSocketUsingSSL or 0
    host.DungeonIndex = match.DungeonIndex or 0
    host.DungeonToken = match.DungeonToken or ""
    host.DungeonRngInitState = match.SeedState
    host.DungeonRngInitSeq = match.SeedSequence
    Team.SetMembers(match.Members)
    GameDLEntry.StartGame(dungeonId)
    if host.CurrentDungeonId ~= dungeonId then return false end
    SampleDungeon.Begin()
    return true
end

-- Once per logic tick: the boss room's announcement, and the end of the run after a failure or the final room.
function SampleDungeon.GameDLUpdate()
    if not SampleDungeon.running then return end
    local dungeon = RoomCtx.DungeonBlackboard
    local room = RoomCtx.RoomBlackboard
    if not dungeon or not room or dungeon.IsFinished then return end
    WorldBoss.Announce(room)
    if room.IsRoomEnd and (not dungeon.IsLastRoomPassed or SampleDungeon.IsFinalRoom(dungeon)) then
        dungeon.IsFinished = true
        SampleDungeon.running = false
    end
end

-- Stage indexes count from 0.
function SampleDungeon.IsFinalRoom(dungeon)
    local setting = LuaDungeonSettingManager:GetDungeonSetting(dungeon.DungeonId)
    return setting ~= nil and dungeon.CurrentStageIndex >= #setting.Stages - 1
end

-- The boss of the sample's final room: announced once the room has started, closed when it is gone.
WorldBoss = {}

function WorldBoss.Announce(room)
    local current = RoomCtx.Room
    local setting = current and LuaDungeonRoomSettingManager:GetRoomSetting(current.Name)
    if not setting or setting.RoomTemplate ~= "SoloWorldBoss" or not room.IsInitialized then return end
    if room:GetLuaLong("WorldBossServerIndex") > 0 then return end
    local boss = SettingData.Boss
    local hp = LuaMonsterSettingManager:GetMonsterSetting(boss.Id, boss.JingJie).Hp
    room:SetLuaLong("WorldBossId", boss.Id)
    room:SetLuaLong("WorldBossJingJie", boss.JingJie)
    room:SetLuaLong("WorldBossHp", hp)
    room:SetLuaLong("WorldBossMaxHp", hp)
    room:SetLuaLong("WorldBossServerIndex", 1)
end

-- The room reports each second what the heroes dealt; the boss's held HP follows it.
function WorldBoss:CallBack(eventType)
    local room = RoomCtx.RoomBlackboard
    local hero = LuaDungeonManager.localHero
    if not room or not hero then return end
    local hp = room:GetLuaLong("WorldBossHp") - hero.DamageStatistics.Value
    room:SetLuaLong("WorldBossHp", math.max(hp, 0))
end

-- The boss is gone and none is announced: the room closes with success.
function WorldBoss.RebornWorldBoss(closing)
    local room = RoomCtx.RoomBlackboard
    if room and closing then room:SetLuaLong("WorldBossClose", 1) end
end

-- The revive offer's window (the offer itself is marked open by the death report), declined by its cancel button.
-- The answer is an action of the next local frame: the run changes when that frame executes, on every client alike.
UIRevive = Class("UIRevive", UIWindow)

-- The UI-interface code of a declined offer; the client's own codes stop below it.
UIRevive.GiveUpCode = 100
local ReviveCode = 6

function UIRevive:OpenWindow(bind) self.bind = bind end

function UIRevive:Answer(revive)
    local gameDL = RoomCtx.GameDL
    if gameDL then gameDL:AddLocalUIAction(revive and ReviveCode or UIRevive.GiveUpCode) end
    UIManager.Instance:CloseUI("UIRevive")
end

-- A declined offer ends the decliner's own revive progress; another player's answer is that player's matter.
ReviveAnswers = {}

function ReviveAnswers:LuaTableCallBack(action)
    if action.nActionType ~= UIRevive.GiveUpCode then return end
    local hero = RoomCtx.PlayerHero
    local room = RoomCtx.RoomBlackboard
    if not hero or not room or action.nRoleId ~= hero.HeroRoleId then return end
    room.IsGiveUpRevive = true
    room.IsInReviveProgress = false
end

function UIRevive:OnClickEvent(clickObj) self:Answer(true) end
function UIRevive:OnEventTriggerOnClick(obj) self:Answer(false) end
