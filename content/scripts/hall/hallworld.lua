-- The hall's world: its map with the walkable surface, the local avatar and a second player's, an NPC with its plate
-- on "UIMain", the ornament and the two followers. Built each time the hall is entered, taken down when it is left;
-- the stick on "UIMain" walks the local avatar. Nothing here touches a run: the hall is views only.
HallWorld = {
    MapBundle = "art/hall", MapAsset = "hall",
    NpcBundle = "art/hall", NpcAsset = "hallnpc",
    NpcModelBundle = "model/npc/npc_1", NpcModelAsset = "npc_1",
    HuluBundle = "model/hulu/hulu_1", HuluAsset = "hulu_1",
    PetBundle = "model/pet/pet_1", PetAsset = "pet_1",
    PendantName = "pendant_1",
    -- The camera's box: the map is 24 x 24 and the camera sees 7.2 x 15.6 units.
    ViewCenter = { x = 12, y = 12, z = 0 },
    ViewSize = { x = 16.8, y = 8.4, z = 0 },
    Start = { x = 5, y = 8 },
    NpcAt = { x = 18, y = 8 },
    NpcName = "Elder",
    OtherName = "Wanderer",
    -- The second player walks between these points, one every WalkFrames rendered frames.
    OtherRoute = { { x = 14, y = 12 }, { x = 20, y = 12 }, { x = 20, y = 4 }, { x = 14, y = 4 } },
    WalkFrames = 150,
    MoveSpeed = 6,
    state = { inHall = false },
}

-- The client's hall state (GameStateType.Hall), as "Key_GameStateChange" names it.
local HallStateType = 7

local function pool() return GameObjectPool.Instance end

local function release(request)
    if request then request:Release(true) end
end

-- The avatar's record: the role's own looks from the sample wardrobe.
local function avatarData(roleId)
    local data = RPGPlayerData.New()
    data.RoleId = roleId
    data.WardrobeId = 1001
    data.Sex = 1
    -- The wardrobe's sword (kind 3), as the dungeon hero holds it.
    data.Weapon = WeaponSetting.GetWeaponData(3, 4001)
    data.BackId = 3001
    data.RideId = 0
    data.MoveSpeed = HallWorld.MoveSpeed
    return data
end

local function newAvatar(name, roleId, at, moveSync)
    local go = SceneObjects.New(name)
    SceneObjects.SetPosition(go, at.x, at.y, 0)
    local avatar = SceneObjects.AddComponent(go, "RPGPlayer")
    avatar:Init(avatarData(roleId), moveSync)
    return go, avatar
end

-- Called once the script state is up: the hall is built and taken down with the client's states.
function HallWorld.Listen()
    LuaMessenger.AddListener("Key_GameStateChange", "HallWorld", "IntCallBack")
    LuaMessenger.AddListener("RpgNpcTrigger", "HallWorld", "Int_BoolCallBack")
end

function HallWorld:IntCallBack(eventType, stateType)
    if stateType == HallStateType then HallWorld.Enter() else HallWorld.Leave() end
end

-- The local avatar stepped into or out of an NPC's area; its button shows by itself, the scripts only note it.
function HallWorld:Int_BoolCallBack(eventType, templateId, entered)
    HallWorld.state.nearNpc = entered and templateId or nil
end

function HallWorld.Enter()
    local state = HallWorld.state
    -- A script host without the scene pool (the scripts alone) has no hall to show.
    if state.inHall or not GameObjectPool or not GameObjectPool.Instance then return end
    state.inHall = true
    HallWorld.ShowStick()
    state.mapRequest = HallWorld.Request(HallWorld.MapBundle, HallWorld.MapAsset, HallWorld.OnMapLoaded)
end

-- The main window's stick works in the hall only: a main window kept open through a run must not steer its rooms,
-- which the fight window's own stick does.
function HallWorld.ShowStick()
    local state = HallWorld.state
    if state.mainWindow then
        SceneObjects.SetActive(SceneObjects.Find(state.mainWindow.gameObject, "Joystick"), state.inHall)
    end
end

-- A pooled instance for this visit of the hall; one arriving after the hall was left is ignored (leaving gave it back).
function HallWorld.Request(bundle, asset, arrived)
    local visit = HallWorld.state
    return pool():Request(bundle, asset, function(request)
        if HallWorld.state ~= visit then return end
        arrived(request)
    end)
end

function HallWorld.OnMapLoaded(request)
    local state = HallWorld.state
    if request.IsFailed or not request.obj then
        _LogError("the hall map did not load: " .. request.Error)
        return
    end
    SceneObjects.SetPosition(request.obj, 0, 0, 0)
    SceneObjects.SetActive(request.obj, true)
    state.map = request.obj
    CameraProxy.Instance:SetCameraViewBounds(HallWorld.ViewCenter, HallWorld.ViewSize)
    HallWorld.MakeAvatars()
    HallWorld.MakePlates()
    HallWorld.MakeNpc()
    HallWorld.MakeFollowers()
end

function HallWorld.MakeAvatars()
    local state = HallWorld.state
    local me = Player.me.RoleId
    state.avatarObj, state.avatar = newAvatar("HallAvatar", me, HallWorld.Start, HallWorld.OnMoveSync)
    local first = HallWorld.OtherRoute[1]
    state.otherObj, state.other = newAvatar("HallOtherAvatar", me + 1, first, nil)
    state.otherStep, state.otherFrames = 1, 0
    state.pendantObj = SceneObjects.New("HallPendant")
    SceneObjects.SetPosition(state.pendantObj, HallWorld.Start.x, HallWorld.Start.y, 0)
    local pendant = SceneObjects.AddComponent(state.pendantObj, "RpgPendant")
    pendant.ResName = HallWorld.PendantName
    pendant.Player = state.avatar
    pendant:LoadModel()
end

function HallWorld.MakeNpc()
    local state = HallWorld.state
    state.npcRequest = HallWorld.Request(HallWorld.NpcBundle, HallWorld.NpcAsset, function(request)
        if not request.obj then return end
        local go = request.obj
        SceneObjects.SetPosition(go, HallWorld.NpcAt.x, HallWorld.NpcAt.y, 0)
        SceneObjects.SetActive(go, true)
        state.npcObj = go
        state.npc = SceneObjects.GetComponent(go, "RpgNpc")
        state.npc:LoadModel(HallWorld.NpcModelBundle, HallWorld.NpcModelAsset)
        HallWorld.MakePlates()
    end)
end

-- A copy of one of the main window's hidden plates, kept over its target; none without the window.
local function copyPlate(original, name, target, text)
    local window = HallWorld.state.mainWindow
    local plate = LuaHelper.Instantiate(SceneObjects.Find(window.gameObject, original), window.transform, name)
    local ui = SceneObjects.GetComponent(plate, "RpgNpcUI")
    ui.Target = target
    ui.lbName.Text = UIText.EscapeTags(text)
    return plate, ui
end

-- Plates need both their targets and the main window, whichever comes last makes them: the NPC's with its button,
-- and a name over each avatar.
function HallWorld.MakePlates()
    local state = HallWorld.state
    if not state.mainWindow then return end
    if state.npc and not state.plate then
        local plate, ui = copyPlate("NpcPlate", "NpcPlate_" .. state.npc.TemplateId, state.npcObj, HallWorld.NpcName)
        state.npc.npcUI = ui
        state.plate = plate
    end
    if state.avatarObj and not state.names then
        state.names = {
            copyPlate("NamePlate", "NamePlate_Avatar", state.avatarObj, Player.me.RoleName),
            copyPlate("NamePlate", "NamePlate_Other", state.otherObj, HallWorld.OtherName),
        }
    end
end

-- The window is going, or the hall: the plates go with it.
function HallWorld.DropPlates()
    local state = HallWorld.state
    if state.plate then
        if state.npc then state.npc.npcUI = nil end
        SceneObjects.Destroy(state.plate)
        state.plate = nil
    end
    for _, plate in ipairs(state.names or {}) do SceneObjects.Destroy(plate) end
    state.names = nil
end

function HallWorld.MakeFollowers()
    local state = HallWorld.state
    state.huluRequest = HallWorld.Request(HallWorld.HuluBundle, HallWorld.HuluAsset, function(request)
        if not request.obj then return end
        local go = request.obj
        SceneObjects.SetActive(go, true)
        local follow = SceneObjects.GetComponent(go, "BigWorldHuluFollow") or SceneObjects.AddComponent(go, "BigWorldHuluFollow")
        follow:SetSkeletonAnim(SceneObjects.GetComponentInChildren(go, "SkeletonAnimation"))
        follow:SetTarget(SceneObjects.TransformOf(state.otherObj))
        state.hulu = go
    end)
    state.petRequest = HallWorld.Request(HallWorld.PetBundle, HallWorld.PetAsset, function(request)
        if not request.obj then return end
        local go = request.obj
        SceneObjects.SetActive(go, true)
        local follow = SceneObjects.GetComponent(go, "BigWorldNavMeshAgentFollow") or SceneObjects.AddComponent(go, "BigWorldNavMeshAgentFollow")
        follow:SetSkeletonAnim(SceneObjects.GetComponentInChildren(go, "SkeletonAnimation"))
        local x, y = SceneObjects.GetPosition(state.avatarObj)
        follow:SetFollowTarget(SceneObjects.TransformOf(state.avatarObj), { x = x - 1, y = y, z = 0 })
        state.pet = go
    end)
end

-- The local avatar's walk as it would go to the game server; the sample's server keeps no hall positions.
function HallWorld.OnMoveSync(x, y, z, seconds)
    HallWorld.state.lastSync = { x = x, y = y, z = z, seconds = seconds }
end

-- Every rendered frame: the stick's direction walks the local avatar, the second player takes its next point.
function HallWorld.Update()
    local state = HallWorld.state
    if not state.inHall then return end
    local window = state.mainWindow
    if state.avatar and window then
        state.stick = state.stick or SceneObjects.GetComponent(SceneObjects.Find(window.gameObject, "Joystick"), "UIJoystick")
        state.avatar:DoClientInputMove(state.stick:GetMoveDir())
    end
    if state.other then
        state.otherFrames = state.otherFrames + 1
        if state.otherFrames >= HallWorld.WalkFrames then
            state.otherFrames = 0
            state.otherStep = state.otherStep % #HallWorld.OtherRoute + 1
            local point = HallWorld.OtherRoute[state.otherStep]
            state.other:SmoothPosition(point.x, point.y)
        end
    end
end

-- The main window carries the stick and the hidden plates, the originals of the NPC's and the avatars' copies.
function HallWorld.SetMainWindow(bind)
    local state = HallWorld.state
    if not bind then HallWorld.DropPlates() end
    state.mainWindow = bind
    state.stick = nil
    HallWorld.ShowStick()
    HallWorld.MakePlates()
end

-- The hall is left: everything it made goes, the pooled parts back to the pool, so no later scene finds them.
function HallWorld.Leave()
    local state = HallWorld.state
    if not state.inHall then return end
    HallWorld.DropPlates()
    if state.npc then state.npc:Release() end
    SceneObjects.Destroy(state.avatarObj)
    SceneObjects.Destroy(state.otherObj)
    SceneObjects.Destroy(state.pendantObj)
    release(state.npcRequest)
    release(state.huluRequest)
    release(state.petRequest)
    release(state.mapRequest)
    HallWorld.state = { inHall = false, mainWindow = state.mainWindow, stick = state.stick }
    HallWorld.ShowStick()
end

-- The NPC plate's button; the sample's NPC has nothing to say beyond its greeting.
function HallWorld.Talk()
    local state = HallWorld.state
    if not state.nearNpc then return end
    state.talks = (state.talks or 0) + 1
    _LogInfo("HallWorld: " .. HallWorld.NpcName .. " greets the player")
end
