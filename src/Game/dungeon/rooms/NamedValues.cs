using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// The rule of the scripts' named values on the run's and the rooms' blackboards: a 64-bit 0 or a blank string removes
/// the name, and a missing name, or one of another kind, reads as 0 or the empty string.
/// </summary>
public static class NamedValues
{
    public static T Get<T>(Dictionary<string, BBVariable> variables, string key)
        where T : struct =>
        variables.TryGetValue(key, out var variable) && variable is BBVariable<T> typed ? typed.Value : default;

    public static string GetString(Dictionary<string, BBVariable> variables, string key) =>
        variables.TryGetValue(key, out var variable) && variable is BBVariable<string> typed ? typed.Value : string.Empty;

    public static void SetLuaLong(Dictionary<string, BBVariable> variables, string key, LuaLong value)
    {
        if (value.Value == 0)
        {
            variables.Remove(key);
        }
        else
        {
            variables[key] = new BBVariable<LuaLong> { Name = key, Value = value };
        }
    }

    public static void SetString(Dictionary<string, BBVariable> variables, string key, string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            variables.Remove(key);
        }
        else
        {
            variables[key] = new BBVariable<string> { Name = key, Value = value };
        }
    }
}
