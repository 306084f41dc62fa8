using Client.Core.Script;

namespace Client.Player;

/// <summary>The script-side attribute table, the script global "AttributeHelper".</summary>
public interface IAttributeHelper
{
    ushort GetAttribIdByString(string name);

    string GetAttribStringById(ushort id);

    void SwapEnumKeyAndValue();
}

/// <summary>
/// Attribute names to ids and back, as the scripts' attribute table answers them. The item tables ask from the
/// background table thread; every call into the scripts takes the script host's lock, so it never runs beside the
/// main thread's script calls.
/// </summary>
public static class MagicDesc
{
    public const string AttributeHelperGlobal = "AttributeHelper";

    private static readonly object _gate = new();

    // The table found for a script host, asked for again when the host changes.
    private static (LuaScriptMgr Host, IAttributeHelper Helper)? _helper;

    public static ushort GetIdFromString(string name) => Helper(name).GetAttribIdByString(name);

    public static string GetStringFromId(ushort id) => Helper(id.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetAttribStringById(id);

    private static IAttributeHelper Helper(string asked)
    {
        var host = LuaScriptMgr.Instance;
        lock (_gate)
        {
            if (_helper is { } kept && ReferenceEquals(kept.Host, host))
            {
                return kept.Helper;
            }

            var helper = host?.GetLuaMember<IAttributeHelper>(AttributeHelperGlobal)
                ?? throw new InvalidOperationException($"the script global {AttributeHelperGlobal} is not there to name attribute \"{asked}\"");
            _helper = (host!, helper);
            return helper;
        }
    }
}
