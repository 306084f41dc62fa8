using Client.Core.Script;
using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>Asks the scripts which loots a monster drops; the monster skips ids of 0 or less.</summary>
public sealed class MonsterLootSettingManager : Singleton<MonsterLootSettingManager>, IDisposable
{
    private const string ScriptPath = "LuaMonsterLootSettingManager";

    // More loots than this in one roll are read item by item.
    private const int ReadAtOnce = 16;

    private LuaMonsterLootSettingManager? _luaManager;
    private bool _disposed;

    ~MonsterLootSettingManager() => _disposed = true;

    public void Init() => _luaManager = ScriptRecords.Find<LuaMonsterLootSettingManager>(ScriptPath);

    /// <summary>Whether the scripts' manager was found in a script state still open, so that a roll can be asked for.</summary>
    public bool IsReady => _luaManager is Core.Script.Binding.ILuaTableBridge { Table.Env.IsDisposed: false };

    /// <summary>The scripts' list (1 to its length) as it stands; an answer of nothing is an empty list.</summary>
    public IReadOnlyList<int> RandMonsterLoots(int dropId, int count, IReadOnlyList<uint> randomValues)
    {
        ArgumentNullException.ThrowIfNull(randomValues);
        var scripts = ScriptRecords.Required(_luaManager, ScriptPath);
        var env = LuaScriptMgr.Instance?.GlobalLuaEnv ?? throw new InvalidOperationException("the Lua environment is not there");
        using var values = env.NewTable();
        for (var i = 0; i < randomValues.Count; i++)
        {
            values.Set(i + 1, (long)randomValues[i]);
        }

        using var loots = scripts.RandMonsterLoots(dropId, count, values);
        if (loots is null)
        {
            return [];
        }

        // A list of whole numbers that fits is read in one pass; any other answer item by item, as before.
        Span<long> read = stackalloc long[ReadAtOnce];
        if (loots.TryReadIntegers(read, out int length) && FitsInt(read[..length]))
        {
            var rolled = new int[length];
            for (var i = 0; i < length; i++)
            {
                rolled[i] = (int)read[i];
            }

            return rolled;
        }

        var ids = new int[loots.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = loots.Get<int>(i + 1);
        }

        return ids;
    }

    private static bool FitsInt(ReadOnlySpan<long> values)
    {
        foreach (var value in values)
        {
            if (value is < int.MinValue or > int.MaxValue)
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _luaManager = null;
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}
