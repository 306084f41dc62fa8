-- The scripts' entry object: the client calls it at the end of the boot, every frame and every logic tick.
CopiedTables = {}
ConfigTables = {}

SystemEntry = {
    IsLoginEnd = false,
    awake = false,
    frames = 0,
    ticks = 0,
    copies = 0,
    levels = {},
}

function SystemEntry:Awake()
    self.awake = true
    local tables = TableMgr.Instance
    if tables then
        tables:LuaAddHandler("sample", false)
        tables:LuaAddHandler("scriptconst", true)
    end
    if HallWorld then HallWorld.Listen() end
end

-- The copies belong to the windows of this script state; none outlives it.
function SystemEntry:OnDestroy()
    self.awake = false
    CopiedTables = {}
end
function SystemEntry:Update()
    self.frames = self.frames + 1
    if HallWorld then HallWorld.Update() end
end
function SystemEntry:FixedUpdate() end
function SystemEntry:GameDLUpdate()
    self.ticks = self.ticks + 1
    if SampleDungeon then SampleDungeon.GameDLUpdate() end
end

-- The copies of one class share one metatable; a class replaced by a reload gets its own, and the old one goes
-- with the old class.
local copyMetatables = setmetatable({}, { __mode = "k" })

-- The path names the copy for its destruction; the copy itself comes too, so the caller need not look it up.
function SystemEntry:CopyTable(className)
    local class = _G[className]
    if type(class) ~= "table" then return "" end
    self.copies = self.copies + 1
    local key = className .. "_" .. self.copies
    local metatable = copyMetatables[class]
    if not metatable then
        metatable = { __index = class }
        copyMetatables[class] = metatable
    end
    local copy = setmetatable({}, metatable)
    CopiedTables[key] = copy
    return "CopiedTables." .. key, copy
end

function SystemEntry:DestroyCopyedTable(key)
    CopiedTables[key] = nil
end

-- Rows from 3 on, keyed by the first column, each row a list of its cells.
function SystemEntry:OnConfigLoad(name, tab)
    local rows = {}
    for row = 3, tab:GetHeight() do
        local cells = {}
        for column = 1, tab.Columns do cells[column] = tab:GetString(row, column) end
        rows[cells[1]] = cells
    end
    ConfigTables[name] = rows
end

function SystemEntry:OnLoginEnd() self.loginEnded = true end
function SystemEntry:OnLevelUp(old, new) table.insert(self.levels, old .. "->" .. new) end
