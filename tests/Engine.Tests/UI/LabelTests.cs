/*
 * Checks how label text is parsed, measured, laid out and drawn. The parser tests call UIText
 * directly on strings, with no scene. The others put a UILabel in a UIScene and read either its
 * layout, which is worked out on demand, or the draw calls the scene's renderer recorded during a
 * frame. Sizes follow from the font size of 20: a narrow character takes 10 units, a Chinese one
 * 20, and a line is 20 high.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LabelTests
{
    private static readonly FontAsset Font = new("font", new byte[16]);

    /// <summary>
    /// Colours nest: in the fourth row [-] after "b" returns to the red of "a", and the next [-] to
    /// the base white. Six hex digits mean full opacity, eight carry their own alpha. Malformed
    /// tags stay as text, and "[[]" yields a literal "[", so "[[]ff0000]" shows as "[ff0000]".
    /// </summary>
    public static TheoryData<string, string> Tags => new()
    {
        // text -> runs as "text@RRGGBBAA" (b = bold, u:target = link)
        { "[ff0000]red", "red@FF0000FF" },
        { "[00ff0080]half", "half@00FF0080" },
        { "[ff0000]a[-]b", "a@FF0000FF|b@FFFFFFFF" },
        { "[ff0000]a[00ff00]b[-]c[-]d", "a@FF0000FF|b@00FF00FF|c@FF0000FF|d@FFFFFFFF" },
        { "[b]bold[/b]", "bold@FFFFFFFF b" },
        { "[url=shop]go[/url] on", "go@FFFFFFFF u:shop| on@FFFFFFFF" },
        { "[b][ff0000]x[/b]", "x@FF0000FF b" },
        { "[12345]", "[12345]@FFFFFFFF" },
        { "[zzzzzz]", "[zzzzzz]@FFFFFFFF" },
        { "[url=broken", "[url=broken@FFFFFFFF" },
        { "[[000000]x", "[@FFFFFFFF|x@000000FF" },
        { "[[]ff0000]x[[]-] [[]url=a]", "[ff0000]x[-] [url=a]@FFFFFFFF" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Tags_are_read_and_anything_else_is_shown_as_it_stands(string text, string expected)
    {
        var runs = UIText.Parse(text, Color.White, readTags: true);
        // Flattens the runs into one string so that a failure shows them all at once; [1..] cuts
        // the leading character of the colour's text, leaving RRGGBBAA.
        var shown = string.Join("|", runs.Select(r => $"{r.Text}@{r.Color.ToString()[1..]}{(r.Bold ? " b" : "")}{(r.Url is { } u ? " u:" + u : "")}"));
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData("1234", true, true)]
    [InlineData("", true, true)]
    [InlineData("[ff0000]12", true, false)]
    [InlineData("[ff0000]12", false, true)]
    [InlineData("a:)b", true, false)]
    [InlineData("a<b", true, true)]
    [InlineData("<3 back", false, false)]
    public void A_text_taken_as_plain_is_the_single_run_the_parser_gives_it(string text, bool readTags, bool plain)
    {
        // The entry with an empty sequence must match nothing, or "1234" would not count as plain.
        // "a<b" is plain because "<3" is not complete in it, whereas "<3 back" is not plain even
        // with tags off, since symbols are looked for either way.
        UIFontSymbol[] symbols = [new(":)", "smile"), new("<3", "heart"), new("", "none")];

        Assert.Equal(plain, UIText.IsPlain(text, readTags, symbols));
        // IsPlain has to agree with the parser: when it says yes, parsing gives one unstyled run
        // holding the whole text, or no run for an empty text. A caller relying on the answer
        // could otherwise draw something different.
        if (plain)
        {
            var runs = UIText.Parse(text, Color.White, readTags, symbols);
            Assert.Equal(text.Length == 0 ? [] : [new UITextRun(text, Color.White, false, null, null)], runs);
        }
    }

    [Fact]
    public void With_tag_encoding_off_the_text_is_shown_as_typed()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var label = scene.Add<UILabel>("L", panel.Transform);
        (label.Font, label.SupportEncoding, label.Text) = (Font, false, "[ff0000]x");
        scene.Frame();
        var call = Assert.Single(scene.Renderer.Calls);
        Assert.Equal("[ff0000]x", call.Label);
        Assert.Equal(Color.White, call.Color);
    }

    /// <summary>
    /// Narrow characters are 10 wide, so 25 of them wrap at 100 into lines of 10, 10 and 5: three
    /// lines, 60 high. Sized freely, the longer line "aaaa" gives a width of 40 and two lines a
    /// height of 40.
    /// </summary>
    [Theory]
    [InlineData(UILabelOverflow.ResizeHeight, "aaaaaaaaaaaaaaaaaaaaaaaaa", 100, 60)]
    [InlineData(UILabelOverflow.ResizeFreely, "aaaa\naa", 40, 40)]
    public void A_label_sized_by_its_text_has_the_new_texts_corners_before_it_is_drawn(UILabelOverflow overflow, string text, int width, int height)
    {
        var scene = new UIScene();
        var label = scene.Add<UILabel>("L");
        (label.Font, label.FontSize, label.Overflow, label.Width, label.Pivot) = (Font, 20, overflow, 100, UIPivot.TopLeft);
        label.Text = "a";
        // Lays out the short text first, so that sizes left over from it would show up below.
        scene.Frame();

        label.Text = text;
        // No frame runs between the new text and this read, so asking for the corners must itself
        // bring the layout up to date.
        var corners = label.LocalCorners;

        Assert.Equal((width, height), ((int)(corners[2].X - corners[0].X), (int)(corners[1].Y - corners[0].Y)));
        Assert.Equal((width, height), (label.Width, label.Height));
    }

    [Fact]
    public void The_link_under_a_world_point_is_found_and_none_between_links()
    {
        var scene = new UIScene();
        var label = scene.Add<UILabel>("L");
        (label.Font, label.FontSize, label.Pivot) = (Font, 20, UIPivot.TopLeft);
        label.Text = "[url=a]aaaa[/url]    [url=b]bbbb[/url]";
        // 20 units per em, narrow characters half an em: "aaaa" spans 0..40, the gap 40..80, "bbbb" 80..120.
        var m = label.Transform.LocalToWorld;
        // The method takes a world point, hence the transform; y = -10 is the middle of the
        // 20-high line hanging below the top-left pivot.
        Assert.Equal("a", label.GetUrlAtPosition(Vector3.Transform(new Vector3(20, -10, 0), m)));
        Assert.Null(label.GetUrlAtPosition(Vector3.Transform(new Vector3(60, -10, 0), m)));
        Assert.Equal("b", label.GetUrlAtPosition(Vector3.Transform(new Vector3(100, -10, 0), m)));
        // Twelve visible characters of 10 units; the tags add no width.
        Assert.Equal(120, label.MeasuredWidth);
    }

    [Fact]
    public void The_text_hook_runs_once_per_stored_text_and_the_own_font_is_kept_when_asked()
    {
        var scene = new UIScene();
        var label = scene.Add<UILabel>("L");
        var calls = 0;
        label.BeforeSetValue = t => { calls++; return t.Replace("gold", "金币", StringComparison.Ordinal); };
        label.Text = "10 gold";
        Assert.Equal("10 金币", label.Text);
        // Checked after Text has been read back, so the hook runs on storing and not on reading.
        Assert.Equal(1, calls);

        var own = new FontAsset("own", new byte[16]);
        var other = scene.Add<UILabel>("Other");
        (label.Font, label.UseSelfFont, other.Font) = (own, true, own);
        // Only the label with UseSelfFont set keeps its font; the other, which also had one
        // assigned, takes the default.
        label.ApplyDefaultFont(Font);
        other.ApplyDefaultFont(Font);
        Assert.Same(own, label.Font);
        Assert.Same(Font, other.Font);
    }

    [Fact]
    public void A_symbol_sequence_draws_its_sprite_tinted_when_marked()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var atlas = new AtlasAsset("emoji", new Texture("emoji", MemoryAssetSource.SolidPng(64, 32, Color.White)));
        // The sprite lies in the right half of the 64 by 32 sheet, so the source rectangle below
        // tells it apart from the whole texture.
        atlas.Add(new UISpriteData("smile", 32, 0, 32, 32));
        var label = scene.Add<UILabel>("L", panel.Transform);
        (label.Font, label.SymbolAtlas, label.Color) = (Font, atlas, new Color(255, 0, 0));
        label.Symbols.Add(new UIFontSymbol(":)", "smile") { Colored = true });
        label.Text = "hi:)";
        scene.Frame();
        // The text before the symbol and the symbol's sprite are separate draw calls, in reading
        // order, and ":)" itself is not drawn as text. Being marked Colored, the sprite takes the
        // label's red.
        Assert.Equal(["text:hi", "sprite:emoji"], scene.Renderer.Calls.Select(c => c.What));
        var sprite = scene.Renderer.Calls[1];
        Assert.Equal(new Engine.Core.Rect(32, 0, 32, 32), sprite.Source);
        Assert.Equal(new Color(255, 0, 0), sprite.Color);
    }

    [Fact]
    public void A_line_of_Chinese_text_lays_out_and_wraps_at_the_width()
    {
        var scene = new UIScene();
        var label = scene.Add<UILabel>("L");
        (label.Font, label.FontSize, label.Overflow, label.Width) = (Font, 20, UILabelOverflow.ResizeHeight, 100);
        label.Text = "你好世界你好世界";
        // Five characters of 20 fill the width of 100, so the eight break into five and three with
        // no space to break at. Reading Placed lays the text out without a frame.
        var lines = label.Placed.Select(p => (p.Run.Text, p.Y)).ToList();
        Assert.Equal([("你好世界你", 0f), ("好世界", 20f)], lines);
        Assert.Equal(40, label.Height);
    }
}
