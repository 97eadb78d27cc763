using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Engine.UI;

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
    private static readonly int[] AtlasSizes = { 28, 64 };

    private readonly Dictionary<int, GlyphMetric> _metrics = new();
    private readonly byte[]? _file;
    private Font[]? _gpu;
    private bool _gpuTried;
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
        // Cyrillic without the combining marks (U+0483..U+0489), which have no advance of their own.
        for (var c = 0x400; c <= 0x4FF; c++)
            if (c < 0x483 || c > 0x489) list.Add(c);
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

    /// <summary>The GPU atlas best suited to a drawing size, or null without a window (then the default font).</summary>
    internal unsafe bool TryGetAtlas(float size, out Font font)
    {
        font = default;
        if (!Raylib.IsWindowReady()) return false;
        if (!_gpuTried)
        {
            _gpuTried = true;
            if (_file != null)
            {
                _gpu = new Font[AtlasSizes.Length];
                var cps = Codepoints;
                for (var i = 0; i < AtlasSizes.Length; i++)
                {
                    fixed (byte* d = _file)
                    fixed (int* c = cps)
                    fixed (byte* ext = ".ttf\0"u8)
                        _gpu[i] = Raylib.LoadFontFromMemory((sbyte*)ext, d, _file.Length, AtlasSizes[i], c, cps.Length);
                    Raylib.SetTextureFilter(_gpu[i].Texture, TextureFilter.Bilinear);
                }
                Log.Info($"[UIFont] loaded {System.IO.Path.GetFileName(Path)} at {string.Join(", ", AtlasSizes)} px, {cps.Length} glyphs");
            }
            else
            {
                Log.Warning("[UIFont] drawing with the built-in bitmap font");
            }
        }
        if (_gpu == null)
        {
            font = Raylib.GetFontDefault();
            return true;
        }
        var pick = _gpu.Length - 1;
        for (var i = 0; i < _gpu.Length; i++)
            if (AtlasSizes[i] >= size * 0.9f) { pick = i; break; }
        font = _gpu[pick];
        return true;
    }

    internal void ReleaseGpu()
    {
        if (_gpu != null && Raylib.IsWindowReady())
            foreach (var f in _gpu) Raylib.UnloadFont(f);
        _gpu = null;
        _gpuTried = false;
    }

    internal static void ReleaseAll()
    {
        _regular?.ReleaseGpu();
        _bold?.ReleaseGpu();
    }
}
