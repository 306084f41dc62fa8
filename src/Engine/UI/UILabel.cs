using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.UI;

public enum UILabelOverflow
{
    /// <summary>The widget takes the size of its text, one line per line break.</summary>
    ResizeFreely,

    /// <summary>Lines wrap at the width; the height follows the text.</summary>
    ResizeHeight,

    /// <summary>Lines wrap at the width; lines below the height are not shown.</summary>
    ClampContent,
}

/// <summary>
/// A widget of text in a TrueType or OpenType font: inline tags (see <see cref="UIText"/>), font symbols, links and
/// a text hook. The text is laid out again only when it, the font, the size or the width changes.
/// </summary>
public sealed class UILabel : UIWidget
{
    private static readonly NullRenderer _fallbackMeasure = new();

    private readonly List<PlacedRun> _placed = [];
    private readonly List<UITextRun> _plainRun = new(1);
    private string _text = string.Empty;
    private FontAsset? _font;
    private int _fontSize = 24;
    private bool _supportEncoding = true;
    private bool _dirty = true;
    private int _laidOutWidth = -1;
    private Color _laidOutColor;
    private Vector2 _printedSize;

    /// <summary>Applied to every text before it is stored.</summary>
    public Func<string, string>? BeforeSetValue { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            var text = value ?? string.Empty;
            if (BeforeSetValue is { } hook)
            {
                text = hook(text) ?? string.Empty;
            }

            if (text == _text)
            {
                return;
            }

            _text = text;
            _font?.RequestCharacters(text);
            _dirty = true;
        }
    }

    public FontAsset? Font
    {
        get => _font;
        set
        {
            _font = value;
            _font?.RequestCharacters(_text);
            _dirty = true;
        }
    }

    /// <summary>Keeps this label's own font when a window gives its labels the default font.</summary>
    public bool UseSelfFont { get; set; }

    /// <summary>UI units per em.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(1, value);
            _dirty = true;
        }
    }

    public int SpacingY { get; set; }

    public UILabelOverflow Overflow { get; set; } = UILabelOverflow.ResizeFreely;

    /// <summary>Whether tags are read (on) or shown as typed (off).</summary>
    public bool SupportEncoding
    {
        get => _supportEncoding;
        set
        {
            _supportEncoding = value;
            _dirty = true;
        }
    }

    public IUIAtlas? SymbolAtlas { get; set; }

    public List<UIFontSymbol> Symbols { get; set; } = [];

    /// <summary>The size of the laid-out text in UI units.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            Layout();
            return _printedSize;
        }
    }

    public float MeasuredWidth => PrintedSize.X;

    /// <summary>Gives the label the default font unless it keeps its own.</summary>
    public void ApplyDefaultFont(FontAsset font)
    {
        if (!UseSelfFont)
        {
            Font = font;
        }
    }

    /// <summary>The link target under a world point, or null between links.</summary>
    public string? GetUrlAtPosition(Vector3 worldPoint)
    {
        Layout();
        var local = Vector3.Transform(worldPoint, Transform.WorldToLocal);
        var origin = TextOrigin();
        foreach (var run in _placed)
        {
            if (run.Run.Url is { } url && local.X >= origin.X + run.X && local.X <= origin.X + run.X + run.Width &&
                local.Y <= origin.Y - run.Y && local.Y >= origin.Y - run.Y - _fontSize)
            {
                return url;
            }
        }

        return null;
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        _dirty = true;
        Layout();
    }

    public override void MarkAsChanged() => _dirty = true;

    // A label sized by its text has the size of the text it holds now, not of the one it last drew.
    private protected override void FitContent() => Layout();

    internal IReadOnlyList<PlacedRun> Placed
    {
        get
        {
            Layout();
            return _placed;
        }
    }

    internal override void Draw(IRenderer renderer, in Matrix4x4 world, Color tint)
    {
        Layout();
        if (_font is null)
        {
            return;
        }

        var origin = TextOrigin();
        var alpha = tint.A / 255f;
        foreach (var placed in _placed)
        {
            var run = placed.Run;
            var m = Matrix4x4.CreateTranslation(origin.X + placed.X, origin.Y - placed.Y, 0) * world;
            var colour = run.Color with { A = (byte)(run.Color.A * alpha) };
            if (run.Symbol is { } symbol)
            {
                DrawSymbol(renderer, m, placed.Width, symbol, colour);
                continue;
            }

            renderer.DrawText(_font, run.Text, m, _fontSize, colour, new Vector2(0, 1));
            if (run.Bold)
            {
                // The renderer has no bold faces: a second pass a little to the right thickens the strokes.
                var shifted = Matrix4x4.CreateTranslation(MathF.Max(1f, _fontSize * 0.04f), 0, 0) * m;
                renderer.DrawText(_font, run.Text, shifted, _fontSize, colour, new Vector2(0, 1));
            }
        }
    }

    private void DrawSymbol(IRenderer renderer, in Matrix4x4 m, float width, UIFontSymbol symbol, Color colour)
    {
        if (SymbolAtlas?.Texture is not { } texture || SymbolAtlas.GetSprite(symbol.SpriteName) is not { } sprite)
        {
            return;
        }

        renderer.DrawSprite(texture, m, new Rect(0, -_fontSize, width, _fontSize), new Rect(sprite.X, sprite.Y, sprite.Width, sprite.Height), colour);
    }

    /// <summary>The top-left corner of the text in local units, placed by the pivot inside the widget.</summary>
    private Vector2 TextOrigin()
    {
        var rect = LocalRect;
        var pivot = PivotOffset;
        var x = rect.X + ((rect.Width - _printedSize.X) * pivot.X);
        var y = rect.YMax - ((rect.Height - _printedSize.Y) * (1f - pivot.Y));
        return new Vector2(x, y);
    }

    private void Layout()
    {
        var wraps = Overflow != UILabelOverflow.ResizeFreely;
        if (!_dirty && (!wraps || _laidOutWidth == Width) && _laidOutColor == Color)
        {
            return;
        }

        _dirty = false;
        _laidOutWidth = Width;
        _laidOutColor = Color;
        _placed.Clear();
        var measure = Host.Current?.Renderer ?? _fallbackMeasure;
        var lineHeight = _fontSize + SpacingY;
        float x = 0, y = 0, widest = 0;
        var lines = 1;
        var maxWidth = wraps ? Width : float.MaxValue;
        foreach (var run in Runs())
        {
            if (run.Symbol is { } symbol)
            {
                var w = SymbolWidth(symbol);
                if (x > 0 && x + w > maxWidth)
                {
                    (x, y, lines) = (0, y + lineHeight, lines + 1);
                }

                _placed.Add(new PlacedRun(run, x, y, w));
                x += w;
                widest = MathF.Max(widest, x);
                continue;
            }

            var start = 0;
            var startX = x;
            for (var i = 0; i < run.Text.Length; i++)
            {
                var c = run.Text[i];
                if (c == '\n')
                {
                    Place(run, start, i, startX, x, y);
                    (x, y, lines) = (0, y + lineHeight, lines + 1);
                    (start, startX) = (i + 1, 0);
                    continue;
                }

                var width = CharWidth(measure, run.Text, i);
                if (x > 0 && x + width > maxWidth)
                {
                    Place(run, start, i, startX, x, y);
                    (x, y, lines) = (0, y + lineHeight, lines + 1);
                    (start, startX) = (i, 0);
                }

                x += width;
                widest = MathF.Max(widest, x);
                if (char.IsHighSurrogate(c) && i + 1 < run.Text.Length)
                {
                    i++;
                }
            }

            Place(run, start, run.Text.Length, startX, x, y);
        }

        if (Overflow == UILabelOverflow.ClampContent)
        {
            // No lambda here: its captures would make every draw, laid out or not, allocate on entry.
            var below = Math.Max(1, (Height + SpacingY) / Math.Max(1, lineHeight)) * lineHeight;
            for (var i = _placed.Count - 1; i >= 0; i--)
            {
                if (_placed[i].Y >= below)
                {
                    _placed.RemoveAt(i);
                }
            }
        }

        _printedSize = new Vector2(MathF.Ceiling(widest), (lines * lineHeight) - SpacingY);
        switch (Overflow)
        {
            case UILabelOverflow.ResizeFreely:
                Width = (int)_printedSize.X;
                Height = (int)_printedSize.Y;
                break;
            case UILabelOverflow.ResizeHeight:
                Height = (int)_printedSize.Y;
                break;
        }
    }

    // A text in which no tag or symbol can be read is its own single run: a label whose number changes every hit (a
    // damage figure) is laid out again without the parser's lists and copies.
    private List<UITextRun> Runs()
    {
        if (!UIText.IsPlain(_text, _supportEncoding, Symbols))
        {
            return UIText.Parse(_text, Color, _supportEncoding, Symbols);
        }

        _plainRun.Clear();
        if (_text.Length > 0)
        {
            _plainRun.Add(new UITextRun(_text, Color, false, null, null));
        }

        return _plainRun;
    }

    private void Place(UITextRun run, int start, int end, float startX, float endX, float y)
    {
        if (end > start)
        {
            var placed = start == 0 && end == run.Text.Length ? run : run with { Text = run.Text[start..end] };
            _placed.Add(new PlacedRun(placed, startX, y, endX - startX));
        }
    }

    private float CharWidth(IRenderer measure, string text, int i)
    {
        if (_font is null)
        {
            return 0f;
        }

        var character = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? text.Substring(i, 2) : CharacterTexts.Of(text[i]);
        return measure.MeasureText(_font, character, _fontSize).X;
    }

    private float SymbolWidth(UIFontSymbol symbol) =>
        SymbolAtlas?.GetSprite(symbol.SpriteName) is { Height: > 0 } sprite ? sprite.Width * (float)_fontSize / sprite.Height : _fontSize;

    internal readonly record struct PlacedRun(UITextRun Run, float X, float Y, float Width);
}
