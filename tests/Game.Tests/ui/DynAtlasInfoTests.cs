/*
 * Tests DynAtlasInfo, which fills one texture with icons at run time. An OftenUse atlas is a grid
 * of equal cells: FillSprite puts an icon into a cell, DelSprite moves it to a cache that keeps
 * its pixels, and when no cell is free a new icon takes the cell released longest ago. A Once
 * atlas packs its icons afresh on each change. The host's clock supplies the release times, and
 * pixels are read back from the texture, counted from the bottom-left by Icons.At.
 */
using Client.Ui;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

[Collection(AtlasCollection.Name)]
public sealed class DynAtlasInfoTests : IDisposable
{
    /// <summary>
    /// Both colours differ from Color.Clear, so a pixel shows whether it was painted or cleared.
    /// </summary>
    private static readonly Color Paint = new(9, 9, 9);
    private static readonly Color Ink = new(200, 30, 30);
    private readonly Host host = new();
    private readonly ManualClock clock;

    public DynAtlasInfoTests() => clock = new ManualClock(host, 1f);

    public void Dispose() => host.Quit();

    /// <summary>
    /// The margin is what whole cells leave over: 1024 holds ten cells of 100 with 24 to spare, or
    /// six of 170 with 4 to spare.
    /// </summary>
    [Theory]
    [InlineData(100, 1024, 10, 24)]
    [InlineData(170, 1024, 6, 4)]
    public void The_start_up_grids_cut_their_texture_into_whole_cells_and_clear_the_margin(int cell, int size, int n, int margin)
    {
        var atlas = new DynAtlasInfo("grid", cell, size, DynAtlasType.OftenUse);
        var image = atlas.Texture.ToImage();

        Assert.Equal(n * n, atlas.mCount);
        Assert.Equal(size - margin, n * cell);
        // mWhitePlace lists the cells that no fill has cleared yet, so a new grid lists all of
        // them.
        Assert.Equal(Enumerable.Range(0, n * n), atlas.mWhitePlace);
        var last = atlas.mSpriteInfo[^1];
        Assert.Equal(((n - 1) * cell, (n - 1) * cell), (last.mStartX, last.mStartY));
        // The far corner pixel belongs to no cell, so only the clearing at construction can have
        // reached it.
        Assert.Equal(Color.Clear, Icons.At(image, size - 1, size - 1));
        Assert.Equal(1, atlas.Texture.Version);
        Assert.True(atlas.MyAtlas.IsDynamicAtlas);
        Assert.Equal(Shader.DefaultName, atlas.MyAtlas.Material!.Shader.Name);
    }

    [Fact]
    public void A_name_already_in_use_is_refused_and_leaves_the_atlas_unchanged()
    {
        var atlas = new DynAtlasInfo("grid", 100, 1024, DynAtlasType.OftenUse);
        Assert.True(atlas.FillSprite("a", Icons.Solid("a", 50, 50, Ink)));
        var version = atlas.Texture.Version;
        var sprites = atlas.MyAtlas.Sprites.ToArray();

        // The second icon differs in size and colour, so a replacement would show in the version
        // or in the sprite list; a null texture is refused as well.
        Assert.False(atlas.FillSprite("a", Icons.Solid("a2", 60, 60, Paint)));
        Assert.False(atlas.FillSprite("b", null));

        Assert.Equal(version, atlas.Texture.Version);
        Assert.Equal(sprites, atlas.MyAtlas.Sprites);
        Assert.Equal(["a"], atlas.mUsedSpriteInfoDict.Keys);
    }

    [Fact]
    public void A_released_icon_placed_again_takes_its_cell_back_without_a_copy_and_with_the_same_rectangle()
    {
        var atlas = new DynAtlasInfo("grid", 100, 1024, DynAtlasType.OftenUse);
        atlas.FillSprite("a", Icons.Solid("a", 80, 60, Ink));
        var rect = atlas.MyAtlas.GetSprite("a");
        atlas.DelSprite("a");
        Assert.True(atlas.IsSpriteCached("a"));
        Assert.Empty(atlas.MyAtlas.Sprites);
        var version = atlas.Texture.Version;

        // The atlas's own texture is passed as the source, since the pixels are still in the cell.
        // An unchanged version proves that nothing was copied.
        Assert.True(atlas.FillSprite("a", atlas.Texture));

        Assert.Equal(version, atlas.Texture.Version);
        Assert.Equal(rect, atlas.MyAtlas.GetSprite("a"));
        Assert.False(atlas.IsSpriteCached("a"));
        Assert.True(atlas.HasSprite("a"));
    }

    [Fact]
    public void A_100_cell_grid_takes_100_names_and_then_no_more()
    {
        var atlas = new DynAtlasInfo("grid", 100, 1024, DynAtlasType.OftenUse);
        var icon = Icons.Solid("i", 10, 10, Ink);
        for (var i = 0; i < 100; i++)
        {
            Assert.True(atlas.CanAddSprite());
            atlas.FillSprite($"n{i}", icon);
        }

        Assert.False(atlas.CanAddSprite());
        // On a full grid FillSprite still returns true although it places nothing, so its result
        // does not prove that the icon is there; CanAddSprite or HasSprite tells.
        Assert.True(atlas.FillSprite("extra", icon));
        Assert.False(atlas.HasSprite("extra"));
        Assert.Equal(100, atlas.MyAtlas.Sprites.Count);
        atlas.DelSprite("not-there");
        Assert.Equal(100, atlas.mUsedSpriteInfoDict.Count);
    }

    /// <summary>
    /// A texture of 200 with cells of 100 has four cells, all filled. In the second case n2 leaves
    /// at second 3 and n1 at second 1, so n1 is evicted although it is listed later.
    /// </summary>
    [Theory]
    [InlineData(new[] { "n0", "n1" }, new[] { 1, 2 }, "n0")] // released longest ago
    [InlineData(new[] { "n2", "n1" }, new[] { 3, 1 }, "n1")]
    [InlineData(new[] { "n3", "n1" }, new[] { 2, 2 }, "n3")] // a tie: the first in the cached map
    public void With_no_free_cell_the_icon_released_longest_ago_leaves_its_cell(string[] released, int[] atSecond, string evicted)
    {
        var atlas = new DynAtlasInfo("grid", 100, 200, DynAtlasType.OftenUse);
        for (var i = 0; i < 4; i++)
        {
            atlas.FillSprite($"n{i}", Icons.Solid("i", 100, 100, Ink));
        }

        // OrderBy is stable, so with equal seconds n3 is still released before n1, as the tie case
        // needs.
        foreach (var (name, second) in released.Zip(atSecond).OrderBy(r => r.Second))
        {
            while (host.Time.Elapsed < second)
            {
                clock.RunFrames(1);
            }

            atlas.DelSprite(name);
        }

        // Fetched before the fill, because eviction takes the name out of the cached map; the same
        // cell object must then belong to the new icon.
        var cell = atlas.mCachedSpriteInfoDic[evicted];
        atlas.FillSprite("new", Icons.Solid("new", 50, 50, Paint));

        Assert.False(atlas.IsSpriteCached(evicted));
        Assert.Same(cell, atlas.mUsedSpriteInfoDict["new"]);
        Assert.Single(atlas.mCachedSpriteInfoDic);
    }

    [Fact]
    public void The_first_icon_clears_its_cell_and_three_neighbours_and_the_second_only_those_never_cleared()
    {
        const int n = 10;
        var atlas = new DynAtlasInfo("grid", 100, 1024, DynAtlasType.OftenUse);
        var icon = Icons.Solid("i", 10, 10, Ink);
        // Paints over the whole texture, so that the cells cleared by the next fill stand out.
        atlas.Texture.Fill(0, 0, 1024, 1024, Paint);

        atlas.FillSprite("first", icon);
        // The icon goes into cell 0, and cells 1, 10 and 11 beside it are cleared with it.
        Assert.Equal([0, 1, n, n + 1], ClearedCells(atlas));

        atlas.Texture.Fill(0, 0, 1024, 1024, Paint);
        atlas.FillSprite("second", icon);
        // The second icon goes into cell 1, which is cleared around it. Of its neighbours 2, 11
        // and 12, cell 11 was cleared by the first fill and is now left alone, so it keeps the
        // paint.
        Assert.Equal([1, 2, n + 2], ClearedCells(atlas));
        Assert.DoesNotContain(n + 1, atlas.mWhitePlace);
    }

    [Fact]
    public void An_80_by_60_icon_sits_on_the_top_edge_of_its_cell_with_the_rest_of_the_cell_cleared()
    {
        // Four cells of 100 full of old pixels; the icon takes an evicted cell, which nothing cleared beforehand.
        var atlas = new DynAtlasInfo("grid", 100, 200, DynAtlasType.OftenUse);
        for (var i = 0; i < 4; i++)
        {
            atlas.FillSprite($"n{i}", Icons.Solid("old", 100, 100, Paint));
        }

        atlas.DelSprite("n3");
        var (x, y) = (atlas.mSpriteInfo[3].mStartX, atlas.mSpriteInfo[3].mStartY);

        atlas.FillSprite("icon", Icons.Solid("icon", 80, 60, Ink));
        var image = atlas.Texture.ToImage();

        Assert.Equal((100, 100), (x, y));
        // The icon is 60 high in a cell of 100, so counted from the bottom it starts at 40 and
        // ends at the cell's top edge.
        Assert.All(Block(image, x, y + 40, 80, 60), c => Assert.Equal(Ink, c));
        Assert.All(Block(image, x + 80, y, 20, 100), c => Assert.Equal(Color.Clear, c));
        Assert.All(Block(image, x, y, 80, 40), c => Assert.Equal(Color.Clear, c));
        // Sprite rectangles count from the top: 200 - 100 - 100 = 0 for this upper cell.
        Assert.Equal(new UISpriteData("icon", x, 200 - y - 100, 80, 60), atlas.MyAtlas.GetSprite("icon"));
    }

    [Fact]
    public void A_texture_too_large_for_its_cell_is_warned_about_and_kept_inside_the_cell()
    {
        using var log = new CapturingLogSink();
        var atlas = new DynAtlasInfo("grid", 100, 200, DynAtlasType.OftenUse);

        Assert.True(atlas.FillSprite("big", Icons.Solid("big", 130, 120, Ink)));
        var image = atlas.Texture.ToImage();

        Assert.True(log.Contains(LogLevel.Warning, "DynammicAtlasMgr not support icon size larger than 100"));
        // The icon of 130 by 120 is cut to 100 by 100; the two checks after this one show that
        // nothing spilled into the other three cells.
        Assert.Equal(new UISpriteData("big", 0, 100, 100, 100), atlas.MyAtlas.GetSprite("big"));
        Assert.All(Block(image, 100, 0, 100, 200), c => Assert.Equal(Color.Clear, c));
        Assert.All(Block(image, 0, 100, 100, 100), c => Assert.Equal(Color.Clear, c));
    }

    [Fact]
    public void A_packed_atlas_packs_every_icon_again_on_each_change_and_tells_its_sprites()
    {
        var atlas = new DynAtlasInfo("once", 100, 1024, DynAtlasType.Once);
        var changes = 0;
        atlas.MyAtlas.Changed += _ => changes++;

        // Both icons exceed the cell size of 100 in one direction, yet a packed atlas keeps their
        // full size.
        atlas.FillSprite("wide", Icons.Solid("wide", 180, 100, Ink));
        atlas.FillSprite("tall", Icons.Solid("tall", 120, 200, Paint));
        var image = atlas.Texture.ToImage();
        var wide = atlas.MyAtlas.GetSprite("wide")!;
        var tall = atlas.MyAtlas.GetSprite("tall")!;

        Assert.True(atlas.CanAddSprite());
        Assert.Equal((180, 100, 120, 200), (wide.Width, wide.Height, tall.Width, tall.Height));
        // Sprite rectangles and GetPixel both count from the top, so no flip is needed here; one
        // corner of each icon shows that its pixels lie where its rectangle says.
        Assert.Equal(Ink, image.GetPixel(wide.X, wide.Y));
        Assert.Equal(Paint, image.GetPixel(tall.X + tall.Width - 1, tall.Y + tall.Height - 1));
        Assert.Equal(2, changes);

        atlas.DelSprite("tall");

        Assert.Equal(["wide"], atlas.MyAtlas.Sprites.Select(s => s.Name));
        // In a packed atlas mSpriteInfo has one entry for each icon held, not one for each cell as
        // in a grid.
        Assert.Single(atlas.mSpriteInfo);
        Assert.Equal(3, changes);
    }

    /// <summary>
    /// Samples one point 50 in from a cell's corner, so it suits cells of 100; the small test icons
    /// sit at the edge and do not cover that point.
    /// </summary>
    private static int[] ClearedCells(DynAtlasInfo atlas)
    {
        var image = atlas.Texture.ToImage();
        return Enumerable.Range(0, atlas.mCount)
            .Where(i => Icons.At(image, atlas.mSpriteInfo[i].mStartX + 50, atlas.mSpriteInfo[i].mStartY + 50) == Color.Clear)
            .ToArray();
    }

    /// <summary>
    /// Yields the pixels of a rectangle whose corner (x, y) is counted from the bottom-left, as the
    /// cells' start positions are.
    /// </summary>
    private static IEnumerable<Color> Block(Image image, int x, int y, int width, int height) =>
        from dy in Enumerable.Range(y, height) from dx in Enumerable.Range(x, width) select Icons.At(image, dx, dy);
}
