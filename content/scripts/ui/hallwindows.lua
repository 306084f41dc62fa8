-- The hall's windows: the main window and the dungeon entry.
UIMain = Class("UIMain", UIWindow)

UIDungeon = Class("UIDungeon", UIWindow)
