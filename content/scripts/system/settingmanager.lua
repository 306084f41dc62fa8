-- The user's settings; the client reads and writes them through these functions.
SettingManager = {
    values = {
        bgm = true, sound = true, vibration = true, joystick = true,
        lowEffect = false, fixedJoystick = false, jumpShield = false,
    },
}

local function pair(getName, setName, key)
    SettingManager[getName] = function() return SettingManager.values[key] end
    SettingManager[setName] = function(value) SettingManager.values[key] = value end
end

pair("GetBgm", "SetBgm", "bgm")
pair("GetSound", "SetSound", "sound")
pair("GetVibration", "SetVibration", "vibration")
pair("GetJoystick", "SetJoystick", "joystick")
pair("GetLowEffect", "SetLowEffect", "lowEffect")
pair("GetFixedJoystick", "SetFixedJoystick", "fixedJoystick")
pair("GetJumpShield", "SetJumpShield", "jumpShield")
