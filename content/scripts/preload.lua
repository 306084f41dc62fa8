-- The first module the host runs; it names the modules to load after it, in order.
tbLoadScript = {
    "common/util",
    "common/class",
    "system/settingmanager",
    "dungeon/settingdata",
    "dungeon/settingmanagers",
    "combat/lifeattribute",
    "combat/abilitycontainer",
    "combat/lootmanager",
    "ai/monsterai",
    "system/sampleagent",
    "system/systementry",
    "ui/uiwindow",
    "ui/uimsgbox",
    "ui/uinoticeandmessage",
    "ui/uinewbieguide",
    "dungeon/dungeonmanager",
}
