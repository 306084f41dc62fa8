using BenchmarkDotNet.Attributes;
using Client.Ui;
using Engine.Core;
using Engine.Loop;

namespace Game.Bench.Ui;

/// <summary>
/// The tab buttons of a window with 12 tabs built again, as a window does whenever its tabs change: every button
/// renamed, its state and tip set, the grid laid out and the entrance selected. The buttons exist already.
/// </summary>
[MemoryDiagnoser]
public class TabButtonsBench
{
    private const int Tabs = 12;

    private Host _host = null!;
    private UIBaseWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        var root = new GameObject("UIMain", _host.World);
        _window = root.AddComponent<UIBaseWindow>();
        var grid = new GameObject("Tabs", _host.World);
        grid.Transform.SetParent(root.Transform, worldPositionStays: false);
        var button = new GameObject("tab", _host.World);
        button.Transform.SetParent(grid.Transform, worldPositionStays: false);
        _window.TabBtns.Add(button.AddComponent<UIGeneralItem>());

        var detail = new UISystemDetailInfo { ClassName = "UIMain", AssetBundleName = "ui/uimain", PrefabName = "UIMain" };
        for (var i = 0; i < Tabs; i++)
        {
            detail.AddTab(new UISystemTabInfo { ClassName = $"UIMain_Tab{i}", BelongSystem = "UIMain", TabDisplayName = $"Tab {i}", ShowLockBtn = true, IsDefault = i == 0 });
        }

        _window.Init(new UIInfo(detail));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    [Benchmark]
    public void Rebuild_the_buttons_of_12_tabs() => _window.InitBtns();
}
