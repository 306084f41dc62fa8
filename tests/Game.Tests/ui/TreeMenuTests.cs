/*
 * Drives a two-level menu through clicks and through index paths, and checks which entries are
 * selected, which branches are open and which paths are broadcast. MenuScene builds the menu from
 * MenuData and collects the broadcast paths in Picks. In the two-entry menu, A is a branch with
 * the leaves A1 and A2, and B is a leaf, so A2 has the path [0, 1] and B the path [1]. A leaf
 * broadcasts when it becomes selected, while a branch just opens or closes its grid.
 */
using Client.Ui;
using Engine.UI;

namespace Client.Tests.Ui;

public sealed class TreeMenuTests
{
    [Fact]
    public void A_branch_opens_on_click_its_leaf_broadcasts_its_path_and_another_leaf_takes_the_selection()
    {
        using var menu = new MenuScene();
        menu.Build(MenuScene.TwoEntries());

        menu.Click(menu.A);
        Assert.Equal(["A1", "A2"], menu.A.SubMenuItems.Select(i => i.DescribeLabel!.Text));
        Assert.True(menu.GridOf(menu.A).GameObject.ActiveSelf);
        Assert.Equal(1f, menu.GridOf(menu.A).Transform.LocalScale.Y);
        Assert.Empty(menu.Picks);

        var a2 = menu.A.SubMenuItems[1];
        menu.Click(a2);
        Assert.Equal([[0, 1]], menu.Picks);
        Assert.Equal(MenuScene.Selected, a2.MenuBtn!.NormalSprite);

        // Picking B takes the selection from A2 but leaves branch A open and marked, because a
        // branch's IsSelect follows its open state and not the controller's SelectedItem.
        menu.Click(menu.B);
        Assert.Equal([[0, 1], [1]], menu.Picks);
        Assert.Equal((false, MenuScene.Unselected), (a2.IsSelect, a2.MenuBtn.NormalSprite));
        Assert.True(menu.A.IsSelect && menu.GridOf(menu.A).GameObject.ActiveSelf);
        Assert.Same(menu.B, menu.Controller.SelectedItem);
    }

    [Fact]
    public void The_selected_leaf_clicked_again_does_nothing_and_an_open_branch_clicked_closes_without_a_broadcast()
    {
        using var menu = new MenuScene();
        menu.Build(MenuScene.TwoEntries());
        menu.Click(menu.B);
        menu.Click(menu.A);

        // B is already the selected leaf, so this adds no second [1] to Picks; the next click
        // finds A open and closes it.
        menu.Click(menu.B);
        menu.Click(menu.A);

        Assert.Equal([[1]], menu.Picks);
        Assert.True(menu.B.IsSelect);
        Assert.False(menu.A.IsSelect);
        Assert.Equal(MenuScene.Unselected, menu.A.MenuBtn!.NormalSprite);
        Assert.False(menu.GridOf(menu.A).GameObject.ActiveSelf);
        Assert.Equal(0f, menu.GridOf(menu.A).Transform.LocalScale.Y);
    }

    [Fact]
    public void Selecting_a_leaf_s_path_selects_and_broadcasts_it_and_a_branch_s_path_opens_and_closes_it_at_once()
    {
        using var menu = new MenuScene();
        menu.Build(MenuScene.TwoEntries());

        // The path leads through a closed branch, so A has to open on the way, yet the one
        // broadcast is the full path of the leaf.
        menu.Controller.SelectMenuItem([0, 1]);
        menu.Scene.Frames(30);
        Assert.Equal([[0, 1]], menu.Picks);
        Assert.Same(menu.A.SubMenuItems[1], menu.Controller.SelectedItem);
        Assert.True(menu.A.IsSelect);

        // A is open from the step before, so a path that ends on it toggles it shut and Picks
        // keeps its single entry.
        menu.Controller.SelectMenuItem([0]);
        menu.Scene.Frames(30);
        Assert.Single(menu.Picks);
        Assert.False(menu.A.IsSelect);
        Assert.False(menu.GridOf(menu.A).GameObject.ActiveSelf);
    }

    /// <summary>
    /// [5] matches no entry, and [0, 7] reaches A but no leaf below it, so neither broadcasts. [1,
    /// 0] reaches B, which has no children, so B is selected and [1] is broadcast without the rest
    /// of the path.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 0, 7 })]
    [InlineData(new[] { 1, 0 })]
    public void A_path_beyond_the_entries_stops_where_it_leaves_them(int[] path)
    {
        using var menu = new MenuScene();
        menu.Build(MenuScene.TwoEntries());

        menu.Controller.SelectMenuItem(path);
        menu.Scene.Frames(5);

        Assert.Equal(path[0] == 1 ? [[1]] : [], menu.Picks);
        Assert.Null(path[0] == 1 ? null : menu.Controller.SelectedItem);
    }

    [Fact]
    public void A_branch_closed_half_way_through_opening_closes_in_time_proportional_to_its_height()
    {
        using var menu = new MenuScene(tweenSeconds: 1f);
        menu.Build(MenuScene.TwoEntries());
        var grid = menu.GridOf(menu.A);
        var tween = grid.GameObject.GetComponent<TweenScale>()!;

        // The driver is clicked directly and the frames are counted here, so that the second click
        // lands while the grid is still growing.
        menu.Scene.Driver.Click(menu.A.Transform.GetPath());
        menu.Scene.Frames(29);
        var height = grid.Transform.LocalScale.Y;
        menu.Scene.Driver.Click(menu.A.Transform.GetPath());

        Assert.InRange(height, 0.45f, 0.55f);
        // The closing time is the full second times the height reached: from 0.5 it takes about
        // 0.5 seconds, or 30 frames. That is why the grid is still active after 27 frames and gone
        // after 33.
        Assert.Equal(tween.Duration, height, 0.05f);
        menu.Scene.Frames(27);
        Assert.True(grid.GameObject.ActiveSelf);
        menu.Scene.Frames(6);
        Assert.False(grid.GameObject.ActiveSelf);
        Assert.Equal(0f, grid.Transform.LocalScale.Y);
    }

    [Fact]
    public void An_empty_menu_deactivates_every_entry_and_entries_are_reused_when_it_fills_again()
    {
        using var menu = new MenuScene();
        menu.Build(MenuScene.TwoEntries());
        var entries = menu.Controller.MenuItems.ToArray();

        menu.Build([]);
        Assert.Empty(menu.Controller.MenuItems);
        // The entries are switched off and not destroyed, which lets the next build hand out the
        // same objects in the same order.
        Assert.All(entries, e => Assert.False(e.GameObject.ActiveSelf));

        menu.Build(MenuScene.TwoEntries());
        Assert.Equal(entries, menu.Controller.MenuItems);
    }

    [Fact]
    public void Selecting_springs_the_panel_so_that_the_selected_entry_comes_into_view()
    {
        using var menu = new MenuScene();
        var many = Enumerable.Range(0, 40).Select(i => new MenuData { DisplayString = $"E{i}" }).ToArray();
        menu.Build(many);

        menu.Controller.SelectMenuItem([39]);
        menu.Scene.Frames(120);

        var panel = menu.Controller.MenuPanel!;
        Assert.Equal([[39]], menu.Picks);
        // Asking for the spring again serves as the check for being in view: no spring, or a
        // disabled one, means that the entry needs no more movement.
        Assert.Null(UIHelper.DragTargetToPanel(panel, menu.Controller.MenuItems[39].Transform, 13f) is { Enabled: true } ? "moving" : null);
        Assert.Equal(0f, panel.Transform.LocalPosition.X);
        // Later entries lie lower, so the panel has to move up to show the last one, and sideways
        // it must not move.
        Assert.True(panel.Transform.LocalPosition.Y > 0f);
    }
}
