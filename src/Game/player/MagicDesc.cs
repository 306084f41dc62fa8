using Client.Core.Script;

namespace Client.Player;

/// <summary>The script-side attribute table, the script global "AttributeHelper".</summary>
public interface IAttributeHelper
{
    ushort GetAttribIdByString(string name);
}

/// <summary>Attribute names to ids, as the scripts' attribute table answers them.</summary>
public static class MagicDesc
{
    public const string AttributeHelperGlobal = "AttributeHelper";

    public static ushort GetIdFromString(string name)
    {
        var helper = LuaScriptMgr.Instance?.GetLuaMember<IAttributeHelper>(AttributeHelperGlobal)
            ?? throw new InvalidOperationException($"the script global {AttributeHelperGlobal} is not there to name attribute \"{name}\"");
        return helper.GetAttribIdByString(name);
    }
}
