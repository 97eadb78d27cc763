/*
 * Turns a string into positioned glyphs and draws them as textured quads inside the element's
 * rectangle. Work runs in stages: setters raise a dirty flag, EnsureParsed fills the glyph list
 * through RichText, EnsureLayout wraps, measures and aligns into the placed array, and Draw reads
 * that array. Getters that need a stage's result call the matching Ensure method first, so callers
 * need no set order. Layout coordinates run y down from the top of the text block, and Draw flips
 * them into the rectangle's y-up space.
 */
using System.Numerics;
using Raylib_cs;

namespace Kerbside.Engine.UI;

/// <summary>
/// Text with rich-text tags, alignment, word wrapping and optional auto size. Parsing and layout run only when
/// the text, size or rectangle change; <see cref="SetText(ReadOnlySpan{char})"/> changes text without allocating.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// One laid-out glyph. X counts from the line start until the last pass of Layout adds the
    /// alignment offset; Glyph indexes _glyphs, which also holds the newlines that are never
    /// placed.
    /// </summary>
    private struct Placed
    {
        public float X, Top, Size;
        public int Glyph;
        public int Line;
    }

    /// <summary>Share of the font size above the baseline.</summary>
    private const float Ascent = 0.8f;

    /// <summary>
    /// Buffer with spare room: just the first _length characters are text, so read it through
    /// AsSpan(0, _length).
    /// </summary>
    private char[] _chars = new char[16];
    private int _length;
    /// <summary>
    /// Null means the string has not been built since the last span update; the Text getter then
    /// builds it once.
    /// </summary>
    private string? _textCache = "";
    private float _fontSize = 24f;
    private bool _bold;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private bool _rich = true;
    private float _lineSpacing = 1f;
    private bool _autoSize;
    private float _minSize = 10f, _maxSize = 72f;
    private SpriteAtlas? _atlas;

    /// <summary>
    /// Parsing feeds layout, so a parse also sets _layoutDirty, while a layout change leaves the
    /// parsed glyphs in place.
    /// </summary>
    private bool _parseDirty = true;
    private bool _layoutDirty = true;
    private readonly List<RichGlyph> _glyphs = new();
    private Placed[] _placed = new Placed[16];
    private int _placedCount;
    /// <summary>
    /// Indexed by line and valid up to _lineCount; Layout keeps both arrays the same length.
    /// </summary>
    private float[] _lineWidth = new float[4];
    private float[] _lineHeight = new float[4];
    private int _lineCount;
    /// <summary>
    /// Rectangle size the last layout was made for; EnsureLayout compares it to notice a resize
    /// that no setter reports.
    /// </summary>
    private Vector2 _layoutBox = new(-1, -1);
    private float _renderedSize;
    private Vector2 _textSize;

    internal override int ContentHash() => HashCode.Combine(string.GetHashCode(_chars.AsSpan(0, _length)), _fontSize, _alignment);

    public string Text
    {
        get => _textCache ??= new string(_chars, 0, _length);
        set => SetText((value ?? "").AsSpan(), value ?? "");
    }

    /// <summary>Replaces the text; nothing is redone when it is unchanged.</summary>
    public void SetText(ReadOnlySpan<char> text) => SetText(text, null);

    private void SetText(ReadOnlySpan<char> text, string? source)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length)))
        {
            // Keeping the caller's string spares the next Text read an allocation.
            if (source != null) _textCache = source;
            return;
        }
        // At least doubles the buffer, so text that grows bit by bit seldom reallocates. Old
        // characters need no copy because the new text overwrites them.
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _textCache = source;
        Reparse();
    }

    /// <summary>
    /// Needs a new parse, not just a layout, because the size is handed to RichText.Parse and each
    /// glyph carries its own size.
    /// </summary>
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Reparse(); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Reparse(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Relayout(); } } }
    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Relayout(); } } }
    public bool RichTextEnabled { get => _rich; set { if (_rich != value) { _rich = value; Reparse(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Relayout(); } } }
    /// <summary>Shrinks or grows the font between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> to fit.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; Relayout(); } } }
    public float MinFontSize { get => _minSize; set { if (_minSize != value) { _minSize = value; Relayout(); } } }
    public float MaxFontSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; Relayout(); } } }
    /// <summary>Atlas searched first for sprite tags (then the registered ones and the icons).</summary>
    public SpriteAtlas? Atlas { get => _atlas; set { if (_atlas != value) { _atlas = value; Reparse(); } } }

    // The text's size is its preferred size.
    private void Reparse()
    {
        _parseDirty = true;
        PreferredSizeChanged();
    }

    private void Relayout()
    {
        _layoutDirty = true;
        PreferredSizeChanged();
    }

    /// <summary>Font size used by the last layout (differs from <see cref="FontSize"/> with auto size).</summary>
    public float RenderedFontSize { get { EnsureLayout(); return _renderedSize; } }
    /// <summary>Size of the laid-out text block.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return _textSize; } }
    public int LineCount { get { EnsureLayout(); return _lineCount; } }
    /// <summary>Visible glyphs after tag parsing.</summary>
    public IReadOnlyList<RichGlyph> Glyphs { get { EnsureParsed(); return _glyphs; } }

    /// <summary>Unwrapped width and the height at the current width.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            EnsureParsed();
            var width = 0f;
            var line = 0f;
            for (var i = 0; i < _glyphs.Count; i++)
            {
                // A newline closes the current line, so the result is the widest line between
                // explicit breaks, whatever the wrapping does.
                if (_glyphs[i].Codepoint == '\n') { width = MathF.Max(width, line); line = 0; continue; }
                line += Advance(_glyphs[i], 1f);
            }
            width = MathF.Max(width, line);
            // The width above ignores the rectangle, but the height depends on where lines wrap,
            // so it needs a current layout.
            EnsureLayout();
            // Rounded up to whole units: a width of 100.4 gives 101, whereas 100 would make the
            // last word wrap.
            return new Vector2(MathF.Ceiling(width), MathF.Ceiling(_textSize.Y));
        }
    }

    /// <summary>Position of a laid-out glyph's left edge and line top within the text box (y down from the top).</summary>
    public Vector2 GlyphPosition(int index)
    {
        EnsureLayout();
        for (var i = 0; i < _placedCount; i++)
            if (_placed[i].Glyph == index) return new Vector2(_placed[i].X, _placed[i].Top);
        // NaN marks an index with no placed glyph, such as a newline or one out of range.
        return new Vector2(float.NaN, float.NaN);
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        RichText.Parse(_chars.AsSpan(0, _length), _fontSize, _bold, _atlas, _glyphs, _rich);
        _parseDirty = false;
        _layoutDirty = true;
    }

    internal void EnsureLayout()
    {
        // Must come before the dirty test, since parsing is what sets _layoutDirty after a text
        // change.
        EnsureParsed();
        var box = RectTransform.Rect.Size;
        if (!_layoutDirty && box == _layoutBox) return;
        _layoutBox = box;
        _layoutDirty = false;
        // A font size of zero or less also takes this path, as the search below divides by it.
        if (!_autoSize || _fontSize <= 0)
        {
            _renderedSize = _fontSize;
            Layout(box.X, 1f);
            return;
        }
        // Largest size in range whose block fits the box.
        float lo = _minSize, hi = _maxSize;
        // Stays at the minimum when no tried size fits, so the text then overflows the box.
        var best = lo;
        // Eight halvings of the range: from 10 to 72 the first try is 41, and the last step leaves
        // a gap of about 0.24.
        for (var iter = 0; iter < 8; iter++)
        {
            var mid = (lo + hi) * 0.5f;
            Layout(box.X, mid / _fontSize);
            // Width is not tested when wrapping, since Layout already breaks lines at the box
            // width. The 0.01 absorbs float rounding.
            if (_textSize.Y <= box.Y + 0.01f && (_wrap || _textSize.X <= box.X + 0.01f)) { best = mid; lo = mid; }
            else hi = mid;
        }
        _renderedSize = best;
        // Laid out once more because the last size tried may have been one that did not fit.
        Layout(box.X, best / _fontSize);
    }

    private static float Advance(in RichGlyph g, float k)
    {
        // A sprite takes 5 % of its size as spacing; Draw shifts it by half of that, so the gap is
        // split between both sides.
        if (g.Sprite != null) return g.Size * k * g.Sprite.Aspect + g.Size * k * 0.05f;
        var font = g.Bold ? UIFont.Bold : UIFont.Regular;
        return font.Advance(g.Codepoint, g.Size * k);
    }

    /// <summary>
    /// Places the glyphs with sizes scaled by k, then measures the lines, then aligns them. It
    /// rewrites every result field it fills, so the size search can call it repeatedly.
    /// </summary>
    private void Layout(float width, float k)
    {
        var n = _glyphs.Count;
        if (_placed.Length < n) _placed = new Placed[Math.Max(n, _placed.Length * 2)];
        _placedCount = 0;
        var line = 0;
        var pen = 0f;
        var lineStart = 0;
        var lastSpace = -1;
        for (var i = 0; i < n; i++)
        {
            var g = _glyphs[i];
            if (g.Codepoint == '\n')
            {
                line++;
                pen = 0;
                lineStart = _placedCount;
                lastSpace = -1;
                continue;
            }
            var adv = Advance(g, k);
            // A line keeps at least one glyph even if that is wider than the box. A space never
            // wraps; it may hang over the edge, so the next line does not begin with it.
            if (_wrap && width > 0 && pen + adv > width + 0.01f && _placedCount > lineStart && g.Codepoint != ' ')
            {
                // lastSpace indexes _placed; -1 means the line has no space to break at, and the
                // word is then split at this glyph.
                if (lastSpace >= lineStart)
                {
                    // Move the word after the last space down to a new line.
                    var shift = lastSpace + 1 < _placedCount ? _placed[lastSpace + 1].X : pen;
                    line++;
                    for (var j = lastSpace + 1; j < _placedCount; j++)
                    {
                        // With width 100 and 20-unit glyphs, "ab cdef" overflows at e: c at 60 and
                        // d at 80 move to 0 and 20, and the pen drops from 100 to 40.
                        _placed[j].X -= shift;
                        _placed[j].Line = line;
                    }
                    pen -= shift;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    line++;
                    pen = 0;
                    lineStart = _placedCount;
                }
                lastSpace = -1;
            }
            if (g.Codepoint == ' ') lastSpace = _placedCount;
            _placed[_placedCount++] = new Placed { X = pen, Size = g.Size * k, Glyph = i, Line = line };
            pen += adv;
        }
        // Text ending in a newline counts the empty line after it: "a" plus a newline gives 2.
        _lineCount = n == 0 ? 0 : line + 1;
        if (_lineWidth.Length < _lineCount)
        {
            _lineWidth = new float[Math.Max(_lineCount, _lineWidth.Length * 2)];
            _lineHeight = new float[_lineWidth.Length];
        }
        for (var l = 0; l < _lineCount; l++)
        {
            _lineWidth[l] = 0;
            // Starts at the scaled font size so that empty lines keep their height; larger glyphs
            // raise it below.
            _lineHeight[l] = _fontSize * k;
        }
        for (var p = 0; p < _placedCount; p++)
        {
            ref var pl = ref _placed[p];
            var g = _glyphs[pl.Glyph];
            // Spaces do not widen the line, so trailing ones do not push centred or right-aligned
            // text aside.
            if (g.Codepoint != ' ') _lineWidth[pl.Line] = MathF.Max(_lineWidth[pl.Line], pl.X + Advance(g, k));
            _lineHeight[pl.Line] = MathF.Max(_lineHeight[pl.Line], pl.Size);
        }
        var total = 0f;
        var maxW = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            // Line spacing applies between lines, not after the last: two 24-unit lines at spacing
            // 1.5 give 36 + 24 = 60.
            total += _lineHeight[l] * (l == _lineCount - 1 ? 1f : _lineSpacing);
            maxW = MathF.Max(maxW, _lineWidth[l]);
        }
        _textSize = new Vector2(maxW, total);
        // Baseline-aligned tops per line, then alignment offsets.
        var col = (int)_alignment % 3;
        var top = 0f;
        var pi = 0;
        for (var l = 0; l < _lineCount; l++)
        {
            var dx = col == 0 ? 0f : col == 1 ? (width - _lineWidth[l]) * 0.5f : width - _lineWidth[l];
            // The tallest glyph sets the baseline. In a 48-unit line it lies at 38.4, so a 24-unit
            // glyph gets its top at 38.4 - 19.2 = 19.2.
            var baseline = top + _lineHeight[l] * Ascent;
            // One pass is enough because _placed is ordered by line number.
            while (pi < _placedCount && _placed[pi].Line == l)
            {
                ref var pl = ref _placed[pi];
                pl.X += dx;
                pl.Top = baseline - pl.Size * Ascent;
                pi++;
            }
            top += _lineHeight[l] * _lineSpacing;
        }
    }

    internal override unsafe void Draw()
    {
        EnsureLayout();
        if (_placedCount == 0) return;
        var r = RectTransform.Rect;
        var row = (int)_alignment / 3;
        // Top of the block in y-up space for top, middle and bottom rows. A 40-unit text in a
        // 100-unit rectangle, centred, starts 30 below YMax.
        var boxTop = row == 0 ? r.YMax : row == 1 ? r.YMax - (r.Height - _textSize.Y) * 0.5f : r.YMin + _textSize.Y;
        var rt = RectTransform;
        var baseColor = Color;
        for (var p = 0; p < _placedCount; p++)
        {
            ref var pl = ref _placed[p];
            var g = _glyphs[pl.Glyph];
            if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
            // A colour tag replaces the label's colour but is multiplied by its alpha, so fading
            // the label fades tagged text too.
            var col = g.HasColor ? g.Color.WithAlpha(g.Color.A * baseColor.A) : baseColor;
            var c = DrawColor(col);
            if (c.A == 0) continue;
            var x0 = r.XMin + pl.X;
            if (g.Sprite != null)
            {
                var sprite = g.Sprite;
                var h = pl.Size;
                var w = h * sprite.Aspect;
                var y1 = boxTop - pl.Top - pl.Size * 0.05f;
                // Without a colour tag the sprite is tinted white, so it keeps its own colours and
                // takes just the label's alpha.
                var sc = g.HasColor ? c : DrawColor(Color.White.WithAlpha(baseColor.A));
                DrawLocalRect(new Rect(x0 + pl.Size * 0.025f, y1 - h, w, h), sprite, new Rect(0, 0, 1, 1), sc);
                continue;
            }
            var face = g.Bold ? UIFont.Bold : UIFont.Regular;
            Vector2 tl, bl, br, tr;
            Vector4 uv;
            uint texId;
            if (face.TryGetGlyph(g.Codepoint, pl.Size, out var ag))
            {
                // The glyph was found but has no bitmap to draw; its advance was already counted
                // in the layout.
                if (ag.Page == null) continue;
                // One extra texel round the bitmap keeps the filtered edge.
                var scale = pl.Size / ag.Size;
                const float pad = 1f;
                var gx = x0 + (ag.OffsetX - pad) * scale;
                var gyTop = boxTop - pl.Top - (ag.OffsetY - pad) * scale;
                var gw = (ag.Rect.Width + 2 * pad) * scale;
                var gh = (ag.Rect.Height + 2 * pad) * scale;
                tl = rt.LocalToScreen(new Vector2(gx, gyTop));
                bl = rt.LocalToScreen(new Vector2(gx, gyTop - gh));
                br = rt.LocalToScreen(new Vector2(gx + gw, gyTop - gh));
                tr = rt.LocalToScreen(new Vector2(gx + gw, gyTop));
                float tw = ag.Page.Width, th = ag.Page.Height;
                // Left, top, right and bottom as texture fractions, widened by the same pad as the
                // quad so the glyph neither shifts nor stretches.
                uv = new Vector4((ag.Rect.X - pad) / tw, (ag.Rect.Y - pad) / th, (ag.Rect.XMax + pad) / tw, (ag.Rect.YMax + pad) / th);
                texId = ag.Page.GpuId;
            }
            else if (UIFont.TryGetDefaultFont(out var font))
            {
                var idx = Raylib.GetGlyphIndex(font, g.Codepoint);
                var rec = font.Recs[idx];
                var info = font.Glyphs[idx];
                // Same geometry as above, but scaled from the font's one base size and padded by
                // its own glyph padding.
                var scale = pl.Size / font.BaseSize;
                float pad = font.GlyphPadding;
                var gx = x0 + (info.OffsetX - pad) * scale;
                var gyTop = boxTop - pl.Top - (info.OffsetY - pad) * scale;
                var gw = (rec.Width + 2 * pad) * scale;
                var gh = (rec.Height + 2 * pad) * scale;
                tl = rt.LocalToScreen(new Vector2(gx, gyTop));
                bl = rt.LocalToScreen(new Vector2(gx, gyTop - gh));
                br = rt.LocalToScreen(new Vector2(gx + gw, gyTop - gh));
                tr = rt.LocalToScreen(new Vector2(gx + gw, gyTop));
                float tw = font.Texture.Width, th = font.Texture.Height;
                uv = new Vector4((rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
                texId = font.Texture.Id;
            }
            else continue;
            UIDraw.Quad(texId, tl, bl, br, tr, uv, c);
            // Without a true bold face, boldness comes from a second quad moved right by size /
            // 28, at least 1: size 56 moves it by 2. The offset is added after LocalToScreen, so
            // it is in screen units.
            if (g.Bold && !face.IsBold)
            {
                var o = new Vector2(MathF.Max(1f, pl.Size / 28f), 0);
                UIDraw.Quad(texId, tl + o, bl + o, br + o, tr + o, uv, c);
            }
        }
    }
}
