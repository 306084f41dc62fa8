/*
 * Checks who owns an icon at each moment: a window while it is lent, the pool's queue while it is
 * free. FreeCount is the number waiting in the queue and MadeCount the number of the pool's icons
 * that still exist, so the two together reveal whether an icon was reused, kept or destroyed. The
 * click test at the end uses IconClickReceiver and an icon built directly in the scene, outside
 * the pool.
 */
using Client.Core.Messenger;
using Client.Player;
using Client.Ui;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Player;

/// <summary>The icon pool and the glow pool: lending, giving back, the queue's limit, not-recycle windows and advance creation.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class IconPoolTests
{
    [Fact]
    public void A_lent_icon_takes_its_parent_place_name_and_layer_and_comes_back_reset_under_the_pool()
    {
        using var scene = new IconScene();
        var window = scene.Window();
        var parent = scene.Parent();

        var icon = scene.Pool.GetPropItem(window, parent, 3, 4, 0, "slot1", UIHelper.PropItemLayer, perStep: true)!;

        Assert.Equal(("slot1", true, 8), (icon.GameObject.Name, icon.GameObject.ActiveSelf, icon.QltBg!.GameObject.Layer));
        Assert.Same(parent, icon.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), icon.Transform.LocalPosition);
        // Asking for perStep registers one step hook, and the release has to remove it, or a
        // hidden icon would go on being stepped.
        Assert.Equal(1, scene.Pool.StepHookCount);

        scene.Pool.Release(window, icon);

        Assert.Equal((false, 5, 0, 1), (icon.GameObject.ActiveSelf, icon.QltBg.GameObject.Layer, scene.Pool.StepHookCount, scene.Pool.FreeCount));
        Assert.Same(scene.Pool.Transform, icon.Transform.Parent);
        // The free icon goes to a different window, so the queue is shared and not kept for each
        // window.
        Assert.Same(icon, scene.Lend(scene.Window("other")));
    }

    [Fact]
    public void The_101st_icon_given_back_while_100_wait_is_destroyed()
    {
        using var scene = new IconScene();
        var window = scene.Window();
        var icons = Enumerable.Range(0, 101).Select(_ => scene.Lend(window)).ToArray();

        // The icons come back in the order they were lent, so the first 100 fill the queue and the
        // one at index 100 finds it full. A frame runs before the checks so that its destruction
        // has taken effect, and MadeCount falls from 101 to 100.
        scene.Pool.ReleaseAll(window);
        scene.Scene.Frames(1);

        Assert.Equal(100, scene.Pool.FreeCount);
        Assert.Equal(100, scene.Pool.MadeCount);
        Assert.True(icons[100].IsDestroyed);
        Assert.All(icons[..100], i => Assert.False(i.IsDestroyed));
    }

    [Fact]
    public void A_window_marked_not_recycle_destroys_its_icons_and_the_mark_ends_with_its_release()
    {
        using var scene = new IconScene();
        var window = scene.Window();
        scene.Pool.MarkNotRecycle(window);
        var (one, two) = (scene.Lend(window), scene.Lend(window));

        scene.Pool.Release(window, one);
        // Closing the window releases what it still holds, here the second icon; the first was
        // already given back by hand. The mark ends with this release, which is why the third
        // icon, lent to the same window afterwards, is kept in the queue.
        Messenger<UIBase>.Broadcast(MessengerKeyDefine.Key_CloseUI, window);
        scene.Scene.Frames(1);

        Assert.True(one.IsDestroyed);
        Assert.True(two.IsDestroyed);
        Assert.Equal((0, 0), (scene.Pool.FreeCount, scene.Pool.MadeCount));
        var three = scene.Lend(window);
        scene.Pool.ReleaseAll(window);
        Assert.False(three.IsDestroyed);
        Assert.Equal(1, scene.Pool.FreeCount);
    }

    [Fact]
    public void A_destroyed_free_icon_is_skipped_and_an_icon_of_another_pool_is_only_hidden()
    {
        using var scene = new IconScene();
        var window = scene.Window();
        var freed = scene.Lend(window);
        scene.Pool.Release(window, freed);
        // The object dies while its icon is waiting in the queue, so the next loan has to notice
        // this and supply another icon.
        EngineObject.Destroy(freed.GameObject);
        scene.Scene.Frames(1);

        var fresh = scene.Lend(window);
        var stranger = new GameObject("stranger", scene.Scene.World).AddComponent<UIPropItem>();
        // The pool did not lend this icon to the window, so it is switched off but not queued;
        // FreeCount stays 0.
        scene.Pool.Release(window, stranger);

        Assert.NotSame(freed, fresh);
        Assert.False(stranger.GameObject.ActiveSelf);
        Assert.Equal(0, scene.Pool.FreeCount);
    }

    [Fact]
    public void Advance_creation_makes_4_icons_in_the_first_frame_and_5_in_each_later_one()
    {
        // Twelve icons are spread over frames: none at once, then 4, then 5 more to make 9, and
        // the last 3 in the third frame.
        using var scene = new IconScene(initCount: 12);
        var counts = new List<int> { scene.Pool.FreeCount };
        for (var i = 0; i < 3; i++)
        {
            scene.Scene.Frames(1);
            counts.Add(scene.Pool.FreeCount);
        }

        Assert.Equal([0, 4, 9, 12], counts);
        Assert.All(scene.Pool.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Lists_fill_their_missing_icons_from_the_pool_instead_of_throwing()
    {
        using var scene = new IconScene();
        var window = scene.Window();
        var parent = scene.Parent();

        // No icon exists yet, so all three have to be made and placed under the parent; the
        // distinct count rules out one icon being handed out several times.
        var icons = UIHelper.GetOrRequestPropItem(window, parent, 3);

        Assert.Equal(3, icons.Distinct().Count());
        Assert.All(icons, i => Assert.Same(parent, i.Transform.Parent));
        Assert.Equal(3, scene.Pool.MadeCount);
    }
}

/// <summary>A receiver of icon clicks for the tests.</summary>
public sealed class IconClickReceiver : Behaviour
{
    public List<GameObject> Clicked { get; } = [];

    /// <summary>
    /// The click test hands this method over by name, as a string, so its parameter has to suit
    /// what the click passes: the icon's object.
    /// </summary>
    public void OnIcon(GameObject icon) => Clicked.Add(icon);
}

/// <summary>Clicks on an icon: a receiver that took the click over hears it with the icon's object.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class IconClickTests
{
    [Fact]
    public void A_receiver_set_on_the_icon_hears_its_click_with_the_icon_and_no_tip_is_asked_for()
    {
        using var scene = new IconScene(withGlows: false);
        var icon = scene.Scene.Add<UIPropItem>("Icon");
        // The click goes through the scene's driver by path, not through a direct OnClick call, so
        // the icon gets an 80 by 80 collider and a button, and one frame runs before it is used.
        var box = icon.GameObject.AddComponent<BoxCollider>();
        box.Size = new System.Numerics.Vector3(80, 80, 0);
        icon.GameObject.AddComponent<UIButton>();
        var receiver = scene.Scene.Add<IconClickReceiver>("Receiver");
        scene.Scene.Frames(1);

        // Naming a receiver turns the default click off, so UseClickDefault is false while the
        // icon stays clickable.
        icon.FastSetClickEvent(receiver, nameof(IconClickReceiver.OnIcon), null);
        scene.Scene.Driver.Click("UIRoot/Icon");

        Assert.Equal([icon.GameObject], receiver.Clicked);
        Assert.False(icon.UseClickDefault);
        Assert.True(icon.CanClick);
    }
}
