-- The sample dungeon's records, read by the setting managers. Everything the simulation reads is in arrays or
-- looked up by key, never walked with pairs: the order of string keys differs from process to process.
SettingData = {}

local BornEffect = { ab = "effect/bat_shuaguai", asset = "bat_shuaguai", frames = 18 }

-- A spawn: monster id, born group ("" for the ungrouped points), born point; extra fields override the defaults.
local function born(id, group, point, extra)
    local setting = {
        Id = id, JingJie = 1, BornGroup = group, BornPoint = point, BornPoolId = 0, BornPoolColumn = 0,
        BornEffectABName = BornEffect.ab, BornEffectAssetName = BornEffect.asset, BornEffectTime = BornEffect.frames,
        HideBornEffect = 0, AirWallGroup = "", DeathTriggerGroup = "", LingQiDrop = 1,
        LootDropId = 1, LootDropCount = 1, LootDropId2 = 0, LootDropCount2 = 0,
        MonsterExp = 0, MonsterMp = 0, MonsterHpFactor = 10000, MonsterAttackFactor = 10000,
    }
    for _, key in ipairs({ "JingJie", "BornPoolId", "AirWallGroup", "DeathTriggerGroup", "LootDropId", "LootDropCount",
        "LootDropId2", "LootDropCount2", "MonsterExp", "HideBornEffect", "MonsterHpFactor" }) do
        if extra and extra[key] ~= nil then setting[key] = extra[key] end
    end
    return setting
end

local function wave(number, setting, delay)
    return { Wave = number, DelayTime = delay or 0, TimeOut = 0, IsSoloWave = 0, BornSetting = setting }
end

local function room(name, template, folder, tele, fields)
    local setting = {
        Name = name, RoomTemplate = template, MapAssetBundleName = "rooms/" .. folder, MapAssetName = folder,
        EntranceAssetBundleName = "", EntranceAssetName = "", EntranceMarkerSprite = "",
        DefaultEntranceDirection = 0, DefaultEntranceIndex = 0,
        BottomTelePoints = tele.bottom or {}, LeftTelePoints = tele.left or {},
        TopTelePoints = tele.top or {}, RightTelePoints = tele.right or {},
        MonsterExp = 10, MonsterMp = 5,
        WaveBornMonsters = {}, TimeBornMonsters = {}, RegionMonsters = {}, RegionBornMonsters = {}, DeathTriggerMonsters = {},
        RandSurpriseId = 0, TimeOut = 180, TimeOutResult = 0, MpAdd = 30,
        ShowWaveInfo = 1, ShowTimeOut = 1, HideLingShi = 0, HideExpBar = 0, HideProgress = 0, KuangBaoTime = 0,
    }
    for key, value in pairs(fields) do setting[key] = value end
    return setting
end

-- Monster ids.
SettingData.Imp, SettingData.Turret, SettingData.Stalker, SettingData.Warden = 101, 102, 103, 201

local function generic(mp)
    local suffix = mp and "_mp" or ""
    local template = mp and "MultiPlayer" or "Generic"
    local bossTemplate = mp and "MultiPlayer" or "SoloWorldBoss"
    local Imp, Turret, Stalker = SettingData.Imp, SettingData.Turret, SettingData.Stalker
    return {
        room("sample" .. suffix, template, "sample", { bottom = { 0 }, left = { 1 }, top = { 2 }, right = { 3 } }, {
            WaveBornMonsters = {
                wave(1, born(Imp, "", 1)), wave(1, born(Imp, "", 2)),
                wave(2, born(Stalker, "", 3, { DeathTriggerGroup = "ambush" })),
                wave(2, born(Imp, "", 4, { DeathTriggerGroup = "ambush" })),
                wave(3, born(Imp, "", -1, { BornPoolId = 1 }), 36),
            },
            TimeBornMonsters = { { Time = 540, BornSetting = born(Imp, "ambush", 1) } },
            DeathTriggerMonsters = { { DeathTrigger = "ambush", BornSetting = born(Imp, "ambush", 2) } },
            RegionMonsters = { { Name = "gate", BornGroup = "region", BornPoint = 1, ColliderRadius = 3072,
                ColliderCenterX = 0, ColliderCenterY = 0, AirWallGroup = "ambush" } },
            RegionBornMonsters = { { Name = "gate", RegionBornDelayTime = 18,
                BornSetting = born(Stalker, "boss", 1, { AirWallGroup = "ambush" }) } },
            RandSurpriseId = 1,
        }),
        room("corridor" .. suffix, template, "corridor",
            { bottom = { 0, 1 }, top = { 2, 3 }, left = { 4 }, right = { 5 } }, {
            WaveBornMonsters = {
                wave(1, born(Turret, "turret", 1, { LootDropId = 2 })), wave(1, born(Turret, "turret", 2, { LootDropId = 2 })),
                wave(2, born(Imp, "", 1)), wave(2, born(Stalker, "", 4)),
            },
            TimeBornMonsters = { { Time = 360, BornSetting = born(Imp, "", 2) } },
            RegionMonsters = { { Name = "gate", BornGroup = "region", BornPoint = 1, ColliderRadius = 2560,
                ColliderCenterX = 0, ColliderCenterY = 0, AirWallGroup = "gate" } },
            RegionBornMonsters = { { Name = "gate", RegionBornDelayTime = 18,
                BornSetting = born(Imp, "", 3, { AirWallGroup = "gate" }) } },
        }),
        room("bossden" .. suffix, bossTemplate, "bossden", { bottom = { 0 }, top = { 1 } }, {
            WaveBornMonsters = { wave(1, born(Imp, "", 1)), wave(1, born(Imp, "", 2)) },
            RegionMonsters = { { Name = "arena", BornGroup = "region", BornPoint = 1, ColliderRadius = 3072,
                ColliderCenterX = 0, ColliderCenterY = 0, AirWallGroup = "arena" } },
            TimeOut = 300,
        }),
    }
end

local function stages(mp)
    local suffix = mp and "_mp" or ""
    return {
        { ClearCount = 2, BossRooms = {},
          Rooms = { { Name = "sample" .. suffix, Weight = 1, Sole = 1, LingQiDropMax = 4, JingJie = 1 },
                    { Name = "corridor" .. suffix, Weight = 2, Sole = 0, LingQiDropMax = 4, JingJie = 1 } },
          AttribFactors = { { Hp = 10000, Attack = 10000 }, { Hp = 11000, Attack = 10500 } } },
        { ClearCount = 1, BossRooms = { "bossden" .. suffix },
          Rooms = { { Name = "bossden" .. suffix, Weight = 1, Sole = 1, LingQiDropMax = 6, JingJie = 2 } },
          AttribFactors = { { Hp = 12000, Attack = 11000 } } },
    }
end

local LevelUpExps = { { Level = 1, Exp = 30 }, { Level = 2, Exp = 80 }, { Level = 3, Exp = 150 } }

SettingData.Dungeons = {
    { Id = 1, Name = "SampleDungeon", DungeonType = 0, DungeonTemplate = "Generic", ChoiceAbilityLevelId = 1,
      HeroLevelUpExps = LevelUpExps, Rooms = { "sample", "corridor", "bossden" }, Stages = stages(false) },
    { Id = 2, Name = "SampleDungeonTeam", DungeonType = 0, DungeonTemplate = "MultiPlayer", ChoiceAbilityLevelId = 1,
      HeroLevelUpExps = LevelUpExps, Rooms = { "sample_mp", "corridor_mp", "bossden_mp" }, Stages = stages(true) },
}

SettingData.Rooms = {}
for _, mp in ipairs({ false, true }) do
    for _, setting in ipairs(generic(mp)) do table.insert(SettingData.Rooms, setting) end
end

-- Born pools: each point with its weight out of 10000.
SettingData.BornPools = {
    [1] = { { BornGroup = "", BornPoint = 1, Weight = 2500 }, { BornGroup = "", BornPoint = 2, Weight = 2500 },
            { BornGroup = "", BornPoint = 3, Weight = 2500 }, { BornGroup = "", BornPoint = 4, Weight = 2500 } },
}

-- The one sample room of the boss: announced by the scripts, not spawned by a wave.
SettingData.Boss = { Id = SettingData.Warden, JingJie = 2, Room = "bossden" }

local function monster(id, name, ai, monsterType, resType, abilities, base)
    return {
        Id = id, Name = name, AssetBundleName = "art/monster", AssetName = name, MarkerSprite = "marker_monster",
        ColliderRadius = 512, ColliderCenterX = 0, ColliderCenterY = 0, Obstacle = 1,
        MoveSpeed = base.speed, Vision = 8192, PatrolRadius = 3072, DodgeFrames = 9, DodgeRadius = 2048, BornFrames = 18,
        AIBehaviour = ai, Abilities = abilities, Modifiers = {},
        Hp = base.hp, Attack = base.attack, DmgRV = 0, DmgRP = 0, AllSResist = 0,
        ResType = resType, MonsterType = monsterType, DeadEffect = "", HeadIcon = "", Weight = 1, TotalSegment = 1, Element = base.element,
    }
end

-- By id; a realm level scales HP and attack.
SettingData.Monsters = {
    [101] = monster(101, "Imp", "Generic", 0, "Monster", { "Strike" }, { speed = 2048, hp = 60, attack = 8, element = 1 }),
    [102] = monster(102, "Turret", "HeroTurret", 0, "Turret", { "Shot" }, { speed = 0, hp = 80, attack = 6, element = 2 }),
    [103] = monster(103, "Stalker", "Stalker", 0, "Monster", { "Strike", "Shot" }, { speed = 2560, hp = 90, attack = 10, element = 3 }),
    [201] = monster(201, "Warden", "Generic", 1, "Boss", { "Strike", "Shot" }, { speed = 1536, hp = 600, attack = 14, element = 4 }),
}
-- Death looks: the imp is knocked away, the stalker dissolves, the others go at once.
SettingData.Monsters[101].DeadEffect = "R"
SettingData.Monsters[103].DeadEffect = "D"

-- The animation and timing of each monster ability, in frames; offsets raw fixed point.
SettingData.MonsterAbilities = {
    Strike = { Pre = "attack_pre", PreTime = 6, Spell = "attack", SpellTime = 6, Post = "attack_post", PostTime = 6, Fire = { 0, 512 } },
    Shot = { Pre = "shoot_pre", PreTime = 9, Spell = "shoot", SpellTime = 3, Post = "shoot_post", PostTime = 6, Fire = { 0, 768 } },
}

-- Loot types: 1 Hp, 4 LingShi, 5 LingQi. "Blessing" is an action of the scripts' loot manager.
SettingData.Loots = {
    [1] = { Id = 1, Name = "HpOrb", Type = 1, TriggerAction = "AddHp", Int32Param1 = 2000, AssetBundleName = "art/loot", AssetName = "HpOrb" },
    [2] = { Id = 2, Name = "SpiritOrbs", Type = 5, TriggerAction = "", Int32Param1 = 3, AssetBundleName = "art/loot", AssetName = "Gold" },
    [3] = { Id = 3, Name = "Blessing", Type = 4, TriggerAction = "Blessing", Int32Param1 = 15, AssetBundleName = "art/loot", AssetName = "HpOrb" },
    [4] = { Id = 4, Name = "Gold", Type = 4, TriggerAction = "AddLingShi", Int32Param1 = 10, AssetBundleName = "art/loot", AssetName = "Gold" },
}

-- A monster's drops: each loot with its weight out of 10000; 0 drops nothing.
SettingData.MonsterLoots = {
    [1] = { { Loot = 0, Weight = 5000 }, { Loot = 1, Weight = 3000 }, { Loot = 3, Weight = 2000 } },
    [2] = { { Loot = 4, Weight = 6000 }, { Loot = 1, Weight = 4000 } },
}

-- Surprise 1 drops spirit orbs and gold at the boss point of the first room once it is cleared.
SettingData.Surprises = {
    [1] = { Id = 1, BornTiming = 2, BornGroup = "boss", BornPoint = 1, EntranceAssetBundleName = "effect/scence/bat_shuaobj",
            EntranceAssetName = "bat_shuaobj", EntranceMarkerSprite = "", SurpriseType = 0,
            Int32Param1 = 2, Int32Param2 = 4, Int32Param3 = 0, StringParam1 = "", StringParam2 = "" },
}

-- A random-surprise id names the surprises it draws from, with weights.
SettingData.RandSurprises = { [1] = { { Id = 1, Weight = 1 } } }
