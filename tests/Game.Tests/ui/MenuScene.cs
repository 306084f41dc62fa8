using System.Numerics;
using Client.Core.Messenger;
using Client.Ui;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>
/// A window with a tree menu: a clipping panel over a table, an entry template whose sub-menu grid opens to its
/// right with a scale tween, and a leaf template for the sub-entries; the broadcasts under its key are recorded.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    public const string Selected = "sel";
    public const string Unselected = "unsel";

    private readonly Callback<int[]> _onPick;

    public MenuScene(float tweenSeconds = 0.25f)
    {
        Key = "Key_TestMenu_" + Guid.NewGuid().ToString("N");
        var panel = Scene.Add<UIPanel>("Menu");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, 0, 1400, 1400));
        Controller = panel.GameObject.AddComponent<UIMenuController>();
        Controller.MenuPanel = panel;
        Controller.MenuTable = Scene.Add<UITable>("Table", panel.Transform);
        Controller.MenuTable.Columns = 1;
        var templates = Scene.Add<UIWidget>("Templates");
        var leaf = Entry("Leaf", templates.Transform, grid: false, tweenSeconds);
        var branch = Entry("Entry", templates.Transform, grid: true, tweenSeconds);
        branch.SubMenuItem = leaf;
        Controller.MenuItem = branch;
        templates.GameObject.SetActive(false);
        _onPick = Picks.Add;
        Messenger<int[]>.AddListener(Key, _onPick);
        Scene.Frames(1);
    }

    public UiScene Scene { get; } = new();

    public UIMenuController Controller { get; }

    public string Key { get; }

    public List<int[]> Picks { get; } = [];

    /// <summary>A (A1, A2) and B.</summary>
    public static MenuData[] TwoEntries() =>
    [
        new MenuData { DisplayString = "A", SubMenuData = [new MenuData { DisplayString = "A1" }, new MenuData { DisplayString = "A2" }] },
        new MenuData { DisplayString = "B" },
    ];

    public UIMenuItem A => Controller.MenuItems[0];

    public UIMenuItem B => Controller.MenuItems[1];

    public UIGrid GridOf(UIMenuItem item) => item.SubMenuGrid!;

    /// <summary>Builds the menu and names the entries by their texts, so the driver can aim at them.</summary>
    public void Build(MenuData[] data)
    {
        Controller.SetMenuData(Key, data);
        Name(Controller.MenuItems);
        Scene.Frames(1);
    }

    /// <summary>Clicks the entry and lets its tween run out.</summary>
    public void Click(UIMenuItem item)
    {
        Scene.Driver.Click(item.Transform.GetPath());
        Name(item.SubMenuItems);
        Scene.Frames(30);
    }

    public void Dispose() => Messenger<int[]>.RemoveListener(Key, _onPick);

    public void Name(IEnumerable<UIMenuItem> items)
    {
        foreach (var item in items)
        {
            item.GameObject.Name = item.CurMenuData!.DisplayString;
            Name(item.SubMenuItems);
        }
    }

    private UIMenuItem Entry(string name, Transform parent, bool grid, float tweenSeconds)
    {
        var body = Scene.Box(name, parent, 0, 0, 200, 60);
        body.GameObject.AddComponent<BoxCollider>().Size = new Vector3(200, 60, 0);
        var item = body.GameObject.AddComponent<UIMenuItem>();
        (item.MenuBtn, item.BtnSelSpriteName, item.BtnUnSelSpriteName) = (body.GameObject.AddComponent<UIButton>(), Selected, Unselected);
        item.DescribeLabel = Scene.Add<UILabel>("Label", body.Transform);
        if (grid)
        {
            var subGrid = Scene.Add<UIGrid>("Grid", body.Transform, new Vector3(300, 0, 0));
            (subGrid.CellWidth, subGrid.CellHeight) = (220, 60);
            subGrid.GameObject.AddComponent<TweenScale>().Duration = tweenSeconds;
            subGrid.GameObject.GetComponent<TweenScale>()!.Enabled = false;
            item.SubMenuGrid = subGrid;
        }

        return item;
    }
}
