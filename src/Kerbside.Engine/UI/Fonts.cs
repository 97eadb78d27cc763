using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Engine.UI;

/// <summary>A glyph bitmap packed into an atlas page, with its placement at the size it was rasterised at.</summary>
internal struct AtlasGlyph
{
    public UITexture? Page;
    public Rect Rect;
    public float OffsetX, OffsetY;
    public int Size;
}

/// <summary>Advance and placement of one glyph at the font's metric size.</summary>
internal struct GlyphMetric
{
    public float Advance;
    public float OffsetX, OffsetY;
    public float Width, Height;
}

/// <summary>
/// A TTF face with Latin-1, Cyrillic and the symbols the game prints. Metrics come from the font file on the CPU,
/// so layout is the same with and without a window; glyph atlases are made when a window exists.
/// </summary>
public sealed class UIFont
{
    internal const int MetricSize = 64;
    private static readonly int[] AtlasSizes = { 24, 56 };

    private readonly Dictionary<int, GlyphMetric> _metrics = new();
    private readonly byte[]? _file;
    private Dictionary<int, AtlasGlyph>[]? _atlas;
    private GlyphMetric _fallback;

    public string? Path { get; }
    public bool IsBold { get; }
    /// <summary>False when no TTF was found and a fixed advance stands in.</summary>
    public bool HasMetrics => _metrics.Count > 0;

    private static UIFont? _regular, _bold;

    public static UIFont Regular => _regular ??= LoadFace(bold: false);
    public static UIFont Bold => _bold ??= LoadFace(bold: true) is { HasMetrics: true } b ? b : Regular;

    internal static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // Cyrillic without the combining marks (U+0483..U+0489), which have no advance of their own, and without
        // the historic ksi and the tailed short i (U+046E, U+048A), taller than the atlas cell (Raylib warns on
        // every start) and in no language the game speaks.
        for (var c = 0x400; c <= 0x4FF; c++)
            if ((c < 0x483 || c > 0x489) && c != 0x46E && c != 0x48A) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x221E });
        return list.ToArray();
    }

    private UIFont(string? path, bool bold)
    {
        Path = path;
        IsBold = bold;
        if (path != null)
        {
            try
            {
                _file = File.ReadAllBytes(path);
                ReadMetrics(_file);
            }
            catch (Exception e)
            {
                Log.Warning($"[UIFont] cannot read {path}: {e.Message}");
            }
        }
        _fallback = _metrics.TryGetValue('?', out var q) ? q : new GlyphMetric { Advance = MetricSize * 0.55f, Width = MetricSize * 0.5f, Height = MetricSize * 0.7f, OffsetY = MetricSize * 0.2f };
    }

    private static UIFont LoadFace(bool bold)
    {
        var path = FindFontFile(bold);
        if (path == null)
        {
            Log.Warning(bold ? "[UIFont] no bold face found; bold text is drawn twice" : "[UIFont] no TTF font found; using the built-in bitmap font and fixed advances");
        }
        return new UIFont(path, bold);
    }

    /// <summary>DejaVu Sans from fontconfig, then the usual install paths.</summary>
    internal static string? FindFontFile(bool bold)
    {
        var family = bold ? "DejaVu Sans:bold" : "DejaVu Sans";
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f %{{file}} \"{family}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var proc = Process.Start(psi);
            if (proc != null)
            {
                var file = proc.StandardOutput.ReadToEnd().Trim();
                proc.WaitForExit(2000);
                if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) && (!bold || file.Contains("Bold", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
        }
        catch (Exception)
        {
            // fontconfig missing: fall through to the known paths.
        }
        var candidates = bold
            ? new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "C:/Windows/Fonts/arialbd.ttf", "/Library/Fonts/Arial Bold.ttf" }
            : new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "C:/Windows/Fonts/arial.ttf", "/Library/Fonts/Arial.ttf" };
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    private unsafe void ReadMetrics(byte[] data)
    {
        var cps = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, MetricSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return;
        for (var i = 0; i < cps.Length; i++)
        {
            var g = glyphs[i];
            _metrics[g.Value] = new GlyphMetric
            {
                Advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width,
                OffsetX = g.OffsetX,
                OffsetY = g.OffsetY,
                Width = g.Image.Width,
                Height = g.Image.Height,
            };
        }
        Raylib.UnloadFontData(glyphs, cps.Length);
    }

    /// <summary>Horizontal advance of a codepoint at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        ref readonly var m = ref Metric(codepoint);
        return m.Advance * size / MetricSize;
    }

    internal ref readonly GlyphMetric Metric(int codepoint)
    {
        ref var m = ref CollectionsMarshal.GetValueRefOrNullRef(_metrics, codepoint);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref m)) return ref _fallback;
        return ref m;
    }

    /// <summary>Width of a plain string at a size (no tags, one line).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++) w += Advance(text[i], size);
        return w;
    }

    /// <summary>
    /// The packed glyph best suited to a drawing size (built on first use from the font file); false when there is
    /// no TTF (then <see cref="TryGetDefaultFont"/> stands in). An empty rectangle means nothing to draw.
    /// </summary>
    internal bool TryGetGlyph(int codepoint, float size, out AtlasGlyph glyph)
    {
        glyph = default;
        if (_file == null) return false;
        EnsureAtlas();
        var pick = _atlas!.Length - 1;
        for (var i = 0; i < _atlas.Length; i++)
            if (AtlasSizes[i] >= size * 0.9f) { pick = i; break; }
        if (_atlas[pick].TryGetValue(codepoint, out glyph)) return true;
        return _atlas[pick].TryGetValue('?', out glyph);
    }

    private unsafe void EnsureAtlas()
    {
        if (_atlas != null) return;
        _atlas = new Dictionary<int, AtlasGlyph>[AtlasSizes.Length];
        var cps = Codepoints;
        for (var s = 0; s < AtlasSizes.Length; s++)
        {
            var map = new Dictionary<int, AtlasGlyph>(cps.Length);
            _atlas[s] = map;
            GlyphInfo* glyphs;
            fixed (byte* d = _file)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, _file!.Length, AtlasSizes[s], c, cps.Length, FontType.Default);
            if (glyphs == null) continue;
            UITexture? last = null;
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                var entry = new AtlasGlyph { OffsetX = g.OffsetX, OffsetY = g.OffsetY, Size = AtlasSizes[s] };
                if (img.Width > 0 && img.Height > 0 && img.Data != null)
                {
                    var (page, rect) = AtlasPages.Allocate(img.Width, img.Height, 2);
                    var src = (byte*)img.Data;
                    var px = page.Pixels;
                    for (var y = 0; y < img.Height; y++)
                        for (var x = 0; x < img.Width; x++)
                        {
                            var o = (((int)rect.Y + y) * page.Width + (int)rect.X + x) * 4;
                            px[o] = 255; px[o + 1] = 255; px[o + 2] = 255;
                            px[o + 3] = src[y * img.Width + x];
                        }
                    entry.Page = page;
                    entry.Rect = rect;
                    if (last != page) page.Apply();
                    last = page;
                }
                map[g.Value] = entry;
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        Log.Info($"[UIFont] packed {System.IO.Path.GetFileName(Path)} at {string.Join(", ", AtlasSizes)} px, {cps.Length} glyphs");
    }

    /// <summary>Raylib's built-in font, used when no TTF was found (a window must be open).</summary>
    internal static bool TryGetDefaultFont(out Font font)
    {
        font = default;
        if (!Raylib.IsWindowReady()) return false;
        if (!_defaultLogged)
        {
            _defaultLogged = true;
            Log.Warning("[UIFont] drawing with the built-in bitmap font");
        }
        font = Raylib.GetFontDefault();
        return true;
    }

    private static bool _defaultLogged;

    internal static void ReleaseAll() { }
}
