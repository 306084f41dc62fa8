/*
 * Drives UIImprovedWrapContent inside a scroll view, where a few children are moved along the
 * slots and refilled as the data scrolls past. Build creates the panel, view, list, children and
 * entries and runs a frame; ScrollAlong then moves the content, and Indexes reads which entry each
 * cached child stands for. OnUpdateItem records the text given to a child in _shown, which tests
 * compare with the child's position. The list knows only the number of entries, so after changing
 * _data a test must tell it through RemoveIndex or SetMaxCount.
 */
using System.Numerics;
using Client.Ui;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>
/// The recycling list under a clipping scroll view five slots long: which data entry each child shows while the view
/// scrolls, the end of the data, and entries taken out while the list is on screen.
/// </summary>
public sealed class RecyclingListTests
{
    private const int Slot = 100;

    private readonly UiScene _scene = new();
    private readonly List<string> _data = [];
    /// <summary>
    /// The last text handed to each child. It is keyed by transform, so an entry stays with its
    /// child when that child moves to another slot.
    /// </summary>
    private readonly Dictionary<Transform, string> _shown = [];
    private UIScrollView _view = null!;
    private UIImprovedWrapContent _list = null!;
    private int _wrapEnds;

    [Fact]
    public void A_vertical_list_shows_the_first_entries_and_reaches_the_last_with_one_end_call()
    {
        Build(vertical: true, children: 5, entries: 20);

        // A vertical list counts downwards into negative indexes, so 20 entries end at -(20 - 1).
        Assert.Equal(-19, _list.MinIndex);
        Assert.Equal([0, 1, 2, 3, 4], Indexes());

        // Fifteen slots bring entries 15 to 19 into view, and 19 is the last. Wrapped children
        // keep their place in CachedChildren, so the indexes are sorted before comparing.
        ScrollAlong(15);
        Assert.Equal([15, 16, 17, 18, 19], Indexes().Order());
        Assert.Equal(0, _wrapEnds);

        // This step goes past the last entry: no child wraps, and the end callback runs for the
        // first time.
        ScrollAlong(1);
        Assert.Equal([15, 16, 17, 18, 19], Indexes().Order());
        Assert.Equal(1, _wrapEnds);
    }

    [Fact]
    public void A_horizontal_list_counts_from_the_left_and_refuses_a_move_left_of_slot_0()
    {
        Build(vertical: false, children: 5, entries: 20);
        Assert.Equal([0, 1, 2, 3, 4], Indexes());
        Assert.Equal(400f, _list.CachedChildren[4].LocalPosition.X);

        // Wrapping here would put child 4 at x = -100, which would be slot -1. It stays at 4 * 100
        // = 400 instead.
        ScrollAlong(-1);

        Assert.Equal([0, 1, 2, 3, 4], Indexes());
        Assert.Equal(400f, _list.CachedChildren[4].LocalPosition.X);
        Assert.True(_view.RestrictWithinPanel);
        Assert.Equal(0, _wrapEnds);
    }

    [Fact]
    public void Fewer_entries_than_children_keeps_that_many_children_active()
    {
        Build(vertical: true, children: 5, entries: 20);

        _list.SetMaxCount(2);

        // The surplus children leave CachedChildren and are switched off, but they remain under
        // the list's transform.
        Assert.Equal(2, _list.CachedChildren.Count);
        Assert.Equal([true, true, false, false, false], _list.Transform.Children.Select(c => c.GameObject.ActiveSelf));
    }

    /// <summary>
    /// With five children the valid indexes are 0 to 4, so these are the nearest values outside on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_child_index_outside_the_cached_children_has_no_data_index(int childIndex)
    {
        Build(vertical: true, children: 5, entries: 20);

        Assert.Equal(-1, _list.GetRealIndex(childIndex));
    }

    [Fact]
    public void Removing_an_entry_above_the_view_keeps_every_visible_text_in_its_place()
    {
        Build(vertical: true, children: 5, entries: 20);
        ScrollAlong(5);
        var before = ShownOnScreen();

        // The data changes first, because RemoveIndex may refill children through the callback,
        // which reads _data.
        _data.RemoveAt(2);
        _list.RemoveIndex(2);

        Assert.Equal(before, ShownOnScreen());
        // The view showed entries 5 to 9. With entry 2 gone the same texts have indexes 4 to 8, so
        // the indexes shift while the screen doesn't.
        Assert.Equal([4, 5, 6, 7, 8], Indexes().Order());
    }

    [Fact]
    public void Removing_the_last_of_five_shown_entries_places_the_children_from_slot_0()
    {
        Build(vertical: true, children: 5, entries: 5);

        _data.RemoveAt(4);
        _list.RemoveIndex(4);

        Assert.Equal(4, _list.CachedChildren.Count);
        Assert.Equal([0, -100, -200, -300], _list.CachedChildren.Select(c => c.LocalPosition.Y));
        Assert.Equal(["e0", "e1", "e2", "e3"], _list.CachedChildren.Select(c => _shown[c]));
        Assert.False(_list.Transform.GetChild(4).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The view starts at entry 5. With 20 entries the children are placed from slot 4, one before
    /// it. With 7 the last five slots start at 7 - 5 = 2, and a single entry can only lie in slot
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(20, 4)]
    [InlineData(7, 2)]
    [InlineData(1, 0)]
    public void Children_placed_after_a_data_change_stay_within_the_entry_count(int entries, int firstSlot)
    {
        Build(vertical: true, children: 5, entries: 20);
        ScrollAlong(5);
        _data.RemoveRange(entries, _data.Count - entries);

        _list.SetMaxCount(entries);
        _list.SetChildPositionAppropriate();

        // Turns a position back into a slot number: y = -400 gives 400 / 100 = 4.
        var slots = _list.CachedChildren.Select(c => (int)MathF.Round(-c.LocalPosition.Y / Slot)).ToArray();
        Assert.Equal(Enumerable.Range(firstSlot, Math.Min(entries, 5)), slots);
        Assert.All(_list.CachedChildren, c => Assert.Equal(_data[(int)MathF.Round(-c.LocalPosition.Y / Slot)], _shown[c]));
    }

    [Fact]
    public void Entries_in_the_middle_of_the_view_refill_only_from_the_removed_one_on()
    {
        Build(vertical: true, children: 5, entries: 20);
        ScrollAlong(5);
        // Emptied so that it holds only the refills caused by the removal. Entries 5 to 7 stay
        // untouched, slot 8 takes e9 and slot 9 takes e10. Ordinal sorting puts "e10" before "e9".
        _shown.Clear();

        _data.RemoveAt(8);
        _list.RemoveIndex(8);

        Assert.Equal(["e10", "e9"], _shown.Values.Order(StringComparer.Ordinal));
    }

    private void Build(bool vertical, int children, int entries)
    {
        // The region is centred on the third of five slots and is 500 long, so slots 0 to 4 fit
        // exactly. Vertical slots lie at y = 0 to -400, horizontal ones at x = 0 to 400.
        var panel = _scene.Add<UIPanel>("View");
        (panel.Clipping, panel.BaseClipRegion) = vertical
            ? (UIClipping.SoftClip, new Vector4(0, -200, 300, 500))
            : (UIClipping.SoftClip, new Vector4(200, 0, 500, 300));
        _view = panel.GameObject.AddComponent<UIScrollView>();
        _view.Movement = vertical ? UIScrollMovement.Vertical : UIScrollMovement.Horizontal;
        _list = _scene.Add<UIImprovedWrapContent>("List", panel.Transform);
        (_list.ItemSize, _list.mMaxCount) = (Slot, entries);
        for (var i = 0; i < children; i++)
        {
            _scene.Box($"c{i}", _list.Transform, 0, 0, 280, Slot);
        }

        for (var i = 0; i < entries; i++)
        {
            _data.Add($"e{i}");
        }

        // The first argument is a position in CachedChildren, not a transform, and the second is
        // the entry's index in _data. Both callbacks are set before the first frame so that the
        // first fill is recorded.
        _list.OnUpdateItem = (child, index) => _shown[_list.CachedChildren[child]] = _data[index];
        _list.OnWrapEnd = () => _wrapEnds++;
        _scene.Frames(1);
    }

    /// <summary>Scrolls the content one slot at a time towards the end of the list (backwards for a negative count).</summary>
    private void ScrollAlong(int slots)
    {
        // Later entries come into view when vertical content moves up or horizontal content moves
        // left. A count of -1 on a horizontal list therefore moves it 100 to the right.
        var step = _view.Movement == UIScrollMovement.Vertical ? new Vector3(0, Slot, 0) : new Vector3(-Slot, 0, 0);
        for (var i = 0; i < Math.Abs(slots); i++)
        {
            _view.MoveRelative(step * Math.Sign(slots));
        }
    }

    private int[] Indexes() => Enumerable.Range(0, _list.CachedChildren.Count).Select(_list.GetRealIndex).ToArray();

    /// <summary>
    /// Uses world positions, which include the scrolling, rounded to absorb float error. Sorting by
    /// height makes the result independent of which child shows which text.
    /// </summary>
    private List<(float Y, string Text)> ShownOnScreen() =>
        _list.CachedChildren.Select(c => (MathF.Round(c.Position.Y, 2), _shown[c])).OrderBy(p => p.Item1).ToList();
}
