-- The hall's windows: the main window and the dungeon entry.
UIMain = Class("UIMain", UIWindow)

-- The hall's world reads the stick and copies the NPC plate from the main window while it is open.
function UIMain:OpenWindow(bind)
    self.bind = bind
    HallWorld.SetMainWindow(bind)
end

function UIMain:CloseWindow()
    HallWorld.SetMainWindow(nil)
    self.bind = nil
end

-- The NPC plate's button: the player talks to the NPC whose area the avatar stands in.
function UIMain:OnClickEvent(clickObj) HallWorld.Talk() end

UIDungeon = Class("UIDungeon", UIWindow)

-- The entry button starts the sample dungeon alone; the team button asks the game server for a party of the sample
-- team dungeon, whose match starts the run.
UIDungeon.DungeonId = 1
UIDungeon.TeamDungeonId = 2

function UIDungeon:OnClickEvent(clickObj) SampleDungeon.Enter(UIDungeon.DungeonId) end
function UIDungeon:OnEventTriggerOnClick(obj) Team.AskMatch(UIDungeon.TeamDungeonId) end
