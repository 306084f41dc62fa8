using Client.Dungeon.Run;
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Dungeon;

/// <summary>The repository's own scripts booted from the packed sample content, with every setting manager bound to them.</summary>
public sealed class SampleScripts : IDisposable
{
    public SampleScripts(SampleBundles bundles)
    {
        PlayerLuaClasses.Register();
        World = new DungeonScripts(bundles, withManagers: false);
        SettingManagers.InitAll();
    }

    public DungeonScripts World { get; }

    public CapturingLogSink Log => World.Log;

    /// <summary>The error lines logged since the boot.</summary>
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        SettingManagers.ClearCaches();
        World.Dispose();
    }
}
