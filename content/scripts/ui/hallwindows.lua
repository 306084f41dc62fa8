-- The hall's windows: the main window and the dungeon entry.
UIMain = Class("UIMain", UIWindow)

UIDungeon = Class("UIDungeon", UIWindow)

-- The team entry of the sample team dungeon: asks the game server for a party; its match starts the run.
UIDungeon.TeamDungeonId = 2

function UIDungeon:OnClickEvent(clickObj) Team.AskMatch(UIDungeon.TeamDungeonId) end
