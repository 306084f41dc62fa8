/*
 * Turns each setting into a pair of script calls: a getter runs a Get function through Read, a
 * setter runs the matching Set function through Write. Both find the function by its dotted path
 * in the script manager, so the scripts must be loaded before a setting is touched.
 */
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Core.Script;

/// <summary>
/// The user's settings as the client sees them. The values live in the scripts' own <c>SettingManager</c>; every
/// access calls its script function again, nothing is cached.
/// </summary>
public sealed class SettingManager : Singleton<SettingManager>
{
    public bool BgmOpenState
    {
        get => Read("SettingManager.GetBgm");
        set => Write("SettingManager.SetBgm", value);
    }

    public bool SoundOpenState
    {
        get => Read("SettingManager.GetSound");
        set => Write("SettingManager.SetSound", value);
    }

    public bool VibrationOpenState
    {
        get => Read("SettingManager.GetVibration");
        set => Write("SettingManager.SetVibration", value);
    }

    public bool JoystickShowState
    {
        get => Read("SettingManager.GetJoystick");
        set => Write("SettingManager.SetJoystick", value);
    }

    public bool IsLowEffect
    {
        get => Read("SettingManager.GetLowEffect");
        set => Write("SettingManager.SetLowEffect", value);
    }

    public bool IsFixedJoystick
    {
        get => Read("SettingManager.GetFixedJoystick");
        set => Write("SettingManager.SetFixedJoystick", value);
    }

    public bool IsJumpShield
    {
        get => Read("SettingManager.GetJumpShield");
        set => Write("SettingManager.SetJumpShield", value);
    }

    private static bool Read(string path)
    {
        // The function reference lives for one access and is released even when the call throws.
        using var function = Function(path);
        var results = function.Call(0L);
        // Follows Lua's truth rule: no result, nil and false read as false, and anything else as
        // true, even the number 0.
        return results.Length > 0 && results[0] is not (null or false);
    }

    private static void Write(string path, bool value)
    {
        using var function = Function(path);
        function.Call(value);
    }

    /// <summary>
    /// A missing script manager and a missing function end in the same exception, so no setting
    /// falls back to a default.
    /// </summary>
    private static LuaFunction Function(string path) =>
        LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(path)
        ?? throw new InvalidOperationException($"the script function {path} is missing");
}
