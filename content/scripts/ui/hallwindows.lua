-- The hall's windows: the main window and the dungeon entry.
UIMain = Class("UIMain", UIWindow)

UIDungeon = Class("UIDungeon", UIWindow)

-- The entry button starts the sample dungeon alone; the team button asks the game server for a party of the sample
-- team dungeon, whose match starts the run.
UIDungeon.DungeonId = 1
UIDungeon.TeamDungeonId = 2

function UIDungeon:OnClickEvent(clickObj) SampleDungeon.Enter(UIDungeon.DungeonId) end
function UIDungeon:OnEventTriggerOnClick(obj) Team.AskMatch(UIDungeon.TeamDungeonId) end
