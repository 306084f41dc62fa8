using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Diagnostics;

namespace Client.Dungeon.Settings;

/// <summary>What the setting managers share: finding their script object and converting script records with clear errors.</summary>
internal static class ScriptRecords
{
    /// <summary>The script object at the path as the interface, or null with the error "Get " + path + " failed.".</summary>
    public static T? Find<T>(string path)
        where T : class
    {
        var found = LuaScriptMgr.Instance?.GetLuaMemberInPath<T>(path);
        if (found is null)
        {
            Log.Error("Get " + path + " failed.");
        }

        return found;
    }

    /// <summary>The script object, or an error saying that <see cref="Find{T}"/> found none.</summary>
    public static T Required<T>(T? manager, string path)
        where T : class =>
        manager ?? throw new InvalidOperationException($"the script object {path} is missing: the manager was not initialised with it");

    /// <summary>Runs a conversion; a script value of the wrong kind becomes an error naming the record and the member.</summary>
    public static T Convert<T>(string record, object id, Func<T> convert)
    {
        try
        {
            return convert();
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidDataException($"{record} {id}: {e.Message}", e);
        }
    }

    /// <summary>A script list that may be missing, as a list to walk.</summary>
    public static IReadOnlyList<T> Items<T>(IReadOnlyList<T>? list) => list ?? [];
}
