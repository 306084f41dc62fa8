using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Session;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>
/// Packaged copies with a part missing, where the App's own start takes another road than the start-up states alone:
/// the hot update's patch and the local server's address. The other missing parts end the same way with or without
/// the App, and their rows stand with the start-up states.
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    private const string Fatal = "The client cannot start: ";

    private readonly AppWorld _world = new();
    private readonly List<string> _tips = [];
    private readonly Callback<string> _onTip;

    public StartupFaultTests()
    {
        _world.AcceptPrivacy();
        _onTip = _tips.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_LoadingTips, _onTip);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_LoadingTips, _onTip);
        _world.Dispose();
    }

    [Fact]
    public void Without_the_packaged_settings_the_patch_s_settings_take_their_place_and_the_boot_reaches_the_login()
    {
        File.Delete(_world.ContentFile("settings.abpack"));

        _world.BootTo(GameStateType.Login);

        Assert.DoesNotContain(_tips, t => t.StartsWith(Fatal, StringComparison.Ordinal));
        Assert.Equal("patched", LuaScriptMgr.Instance!.DoString("return ConfigTables.sample['3'][2]")![0]);
    }

    [Fact]
    public void Without_the_edition_file_the_local_server_still_starts_and_the_start_up_names_the_edition()
    {
        File.Delete(_world.ContentFile(Path.Combine("edition", "LocalHost.json")));

        var app = _world.Start();
        _world.RunUntil(() => _tips.Any(t => t.StartsWith(Fatal, StringComparison.Ordinal)), "the fatal message");
        _world.Clock.RunFrames(30);

        Assert.Equal(_world.Port, app.LocalServer?.HttpPort);
        var fatal = Assert.Single(_tips, t => t.StartsWith(Fatal, StringComparison.Ordinal));
        Assert.Contains("\"Edition/LocalHost\"", fatal, StringComparison.Ordinal);
        Assert.Equal(GameStateType.LoadConfig, _world.State);
    }
}
