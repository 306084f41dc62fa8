/*
 * Checks how system buttons and their tip objects follow unlocks and tip events. The constructor
 * loads two windows with one tab each and gives the four names ids 1 to 4, the numbers that Unlock
 * takes. One test drives buttons directly; the others hand them to a UISystemOpenController and
 * then broadcast through Messenger. Unlocks and tip states outlive a test, so the constructor and
 * Dispose both call Unlock with no ids.
 */
using Client.Core.Messenger;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.UI;
using static Client.Tests.Ui.WindowTableKit;

namespace Client.Tests.Ui;

/// <summary>System buttons shown by unlock state, with their tips.</summary>
[Collection(ScriptCollection.Name)]
public sealed class SystemButtonTests : IDisposable
{
    private readonly Host host = new();

    public SystemButtonTests()
    {
        LoadWindows([Window("UIBag"), Window("UIShop")], Tab("UIBagGems", "UIBag"), Tab("UIShopVip", "UIShop"));
        OpenSystemManager.Instance.LoadOpenSystemData("OpenSystem", Table("Id\tLevel\tDungeonId\tForbidden\tUIName\tOpenDay\tBelongPlatforms",
            "1\t1\t0\t0\tUIBag\t0\t", "2\t1\t0\t0\tUIBagGems\t0\t", "3\t1\t0\t0\tUIShop\t0\t", "4\t1\t0\t0\tUIShopVip\t0\t"));
        Unlock();
    }

    public void Dispose()
    {
        Unlock();
        host.Quit();
    }

    [Fact]
    public void A_locked_button_keeps_its_tips_and_an_open_one_shows_exactly_its_kind()
    {
        var locked = Button("UIBag");
        var open = Button("UIShop");
        locked.SetState(false);
        open.SetState(true);
        // The locked button starts with the opposite of what Ad sets, so any change made to it
        // would show in the assertion.
        locked.TipsObj!.SetActive(true);
        locked.AdTips!.SetActive(false);

        locked.SetTipsState(eRedTipsState.Ad);
        open.SetTipsState(eRedTipsState.Ad);

        Assert.Equal((true, false), (locked.TipsObj.ActiveSelf, locked.AdTips.ActiveSelf));
        Assert.Equal((false, true), (open.TipsObj!.ActiveSelf, open.AdTips!.ActiveSelf));
    }

    [Fact]
    public void An_unlock_refreshes_the_window_s_button_and_a_tab_s_button_only_beside_its_window_s()
    {
        var bag = Button("UIBag");
        var gems = Button("UIBagGems");
        var vip = Button("UIShopVip");
        Controller(bag, gems, vip);
        // Id 3 is left out, so UIShop stays locked while its tab UIShopVip is unlocked.
        Unlock(1, 2, 4);

        // UIBag itself is not named, yet its button opens along with the tab's. UIShopVip stays
        // closed despite its unlock, as no open UIShop button stands beside it in the controller.
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenSystem, "UIBagGems");
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenSystem, "UIShopVip");

        Assert.Equal((true, true, false), (bag.IsOpen, gems.IsOpen, vip.IsOpen));
        Assert.True(bag.SystemBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tip_event_applies_the_stored_states_of_the_window_and_the_tab()
    {
        var bag = Button("UIBag");
        var gems = Button("UIBagGems");
        Controller(bag, gems);
        Unlock(1, 2);
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenSystem, string.Empty);
        UIManager.Instance.SetTipState("UIBagGems", eRedTipsState.Normal);

        // The event carries Ad while the stored state is Normal. Applying Ad would hide TipsObj,
        // so finding it active on both buttons shows that the stored state counts, for the window
        // as well as for its tab.
        Messenger<string, int>.Broadcast(MessengerKeyDefine.Key_SystemTabTips, "UIBagGems", (int)eRedTipsState.Ad);

        Assert.Equal((true, true), (bag.TipsObj!.ActiveSelf, gems.TipsObj!.ActiveSelf));
        // The stored tip belongs to the shared UIManager instance and would otherwise reach later
        // tests.
        UIManager.Instance.GetUISystemDetailInfo("UIBag")!.ClearTipsState();
    }

    private UISystemBtnInfo Button(string name) => new()
    {
        UIClassName = name,
        SystemBtn = new GameObject(name, host.World).AddComponent<UIButton>(),
        TipsObj = new GameObject(name + "Tips", host.World),
        AdTips = new GameObject(name + "Ad", host.World),
    };

    private void Controller(params UISystemBtnInfo[] buttons)
    {
        var go = new GameObject("Buttons", host.World);
        // Kept inactive until SystemBtns is assigned, so that the controller already has its
        // buttons when it wakes.
        go.SetActive(false);
        go.AddComponent<UISystemOpenController>().SystemBtns = [.. buttons];
        go.SetActive(true);
    }
}
