-- The first module the host runs; it names the modules to load after it, in order.
tbLoadScript = {
    "common/util",
    "common/class",
    "system/settingmanager",
    "system/sampleagent",
    "system/systementry",
    "ui/uiwindow",
    "ui/uimsgbox",
    "ui/uinoticeandmessage",
    "ui/uinewbieguide",
}
