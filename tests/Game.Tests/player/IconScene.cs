using System.Collections;
using Client.Core.Session;
using Client.Player;
using Client.Tests.Ui;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Tests.Player;

/// <summary>
/// The icon pool and the glow pool on the null renderer, with an icon template of a frame, an icon, a name and a
/// count, a glow template of a sprite and its animation, and windows to lend to. With glows the session counts as
/// signed in (glows are given back only then), which is the shell's process-wide state.
/// </summary>
internal sealed class IconScene : IDisposable
{
    private readonly ISessionStatus? _savedStatus = ShellAccess.Status;

    public IconScene(int initCount = 0, bool withGlows = true)
    {
        if (withGlows)
        {
            ShellAccess.Status = new SignedIn();
        }

        Scene.World.Layers.SetName(5, UIPropItemMgr.UILayerName);
        Scene.World.Layers.SetName(8, UIHelper.PropItemLayer);
        Template = new GameObject("icon", Scene.World, active: false);
        var icon = Template.AddComponent<UIPropItem>();
        icon.QltBg = Scene.Add<UISprite>("Frame", Template.Transform);
        icon.QltBg.Depth = 10;
        icon.Icon = Scene.Add<UISprite>("Icon", Template.Transform);
        icon.PropNameLabel = Scene.Add<UILabel>("Name", Template.Transform);
        icon.NumLabel = Scene.Add<UILabel>("Num", Template.Transform);
        if (withGlows)
        {
            var glows = new GameObject("glows", Scene.World, active: false);
            Glows = glows.AddComponent<UIPropBgEffectMgr>();
            Glows.mTemp = new GameObject("glow", Scene.World, active: false);
            Glows.mTemp.AddComponent<UISprite>();
            Glows.mTemp.AddComponent<UISpriteAnimation>();
            glows.SetActive(true);
        }

        var pool = new GameObject("icons", Scene.World, active: false);
        Pool = pool.AddComponent<UIPropItemMgr>();
        Pool.mTemp = Template;
        Pool.mInitCount = initCount;
        pool.SetActive(true);
    }

    public UiScene Scene { get; } = new();

    public GameObject Template { get; }

    public UIPropItemMgr Pool { get; }

    public UIPropBgEffectMgr? Glows { get; }

    public TestWindow Window(string name = "window") => Scene.Add<TestWindow>(name);

    public Transform Parent(string name = "list") => new GameObject(name, Scene.World).Transform;

    public UIPropItem Lend(UIBase window, Transform? parent = null) =>
        Pool.GetPropItem(window, parent ?? Parent(), 0, 0, 0, "item", UIHelper.PropItemLayer, false)!;

    public void Dispose()
    {
        Scene.Host.Quit();
        ShellAccess.Status = _savedStatus;
    }

    private sealed class SignedIn : ISessionStatus
    {
        public bool IsLoginEnd => true;

        public bool IsReconnecting => false;

        public ulong TargetFramerate => 15;

        public Routine? StartRoutine(IEnumerator routine, Action whenRootDestroyed) => throw new NotSupportedException("the icon scene runs no client root");
    }
}
