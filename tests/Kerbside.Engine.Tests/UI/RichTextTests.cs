/*
 * Checks rich text on two levels. The first tests call RichText.Parse directly and look at the
 * glyph list it fills: codepoint, bold, size, colour and sprite of each. The others put a Label on
 * a canvas, run Frame to lay it out, and compare line count, glyph positions and text size with
 * widths measured by the same font, so no pixel width is written into the tests.
 */
using System.Numerics;
using System.Text;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public sealed class RichTextTests : UITestBase
{
    /// <summary>
    /// Joins the codepoints back into a string; in the data below a sprite shows up as U+FFFC. The
    /// inputs need one char per codepoint, so index i in the expected strings is also glyph i.
    /// </summary>
    private static string Visible(List<RichGlyph> glyphs)
    {
        var sb = new StringBuilder();
        foreach (var g in glyphs) sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }

    // Columns: input, visible text, bold flags (B/-), sizes (s = 20 base, L = 48), colour marks (- none, r red, g green-half, b blue).
    [Theory]
    [InlineData("plain", "plain", "-----", "sssss", "-----")]
    [InlineData("<b>bo</b>ld", "bold", "BB--", "ssss", "----")]
    [InlineData("<color=#FF0000>r<size=48>R</size></color>x", "rRx", "---", "sLs", "rr-")]
    [InlineData("<color=#00FF0080>a</color>", "a", "-", "s", "g")]
    [InlineData("<b><color=#0000FF>x<b>y</b>z</color></b>w", "xyzw", "BBB-", "ssss", "bbb-")]
    [InlineData("<foo>x", "<foo>x", "------", "ssssss", "------")]
    [InlineData("</b>x", "</b>x", "-----", "sssss", "-----")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>", "------------------------", "ssssssssssssssssssssssss", "------------------------")]
    [InlineData("<size=abc>x", "<size=abc>x", "-----------", "sssssssssss", "-----------")]
    [InlineData("a<b", "a<b", "---", "sss", "---")]
    [InlineData("<color=\"#FF0000\">q", "q", "-", "s", "r")]
    [InlineData("1<sprite name=\"star\">2", "1\uFFFC2", "---", "sss", "---")]
    [InlineData("<size=48><sprite name=currency_gold></size>", "\uFFFC", "-", "L", "-")]
    [InlineData("x<sprite name=\"no_such_icon\">y", "xy", "--", "ss", "--")]
    public void Parses_tags_and_keeps_bad_ones_literal(string input, string visible, string bold, string sizes, string colours)
    {
        var list = new List<RichGlyph>();
        RichText.Parse(input, 20f, false, null, list);
        // Has to pass before the loop: it proves the glyph count, and with it that the index fits
        // the three marker strings. In the third row glyph 1 is R, marked '-', 'L' and 'r': not
        // bold, size 48, red.
        Assert.Equal(visible, Visible(list));
        for (var i = 0; i < list.Count; i++)
        {
            Assert.Equal(bold[i] == 'B', list[i].Bold);
            Assert.Equal(sizes[i] == 'L' ? 48f : 20f, list[i].Size);
            var expected = colours[i] switch
            {
                'r' => new Color(1, 0, 0, 1),
                'g' => new Color(0, 1, 0, 128 / 255f),
                'b' => new Color(0, 0, 1, 1),
                _ => (Color?)null,
            };
            // Outside a colour tag the glyph must report no colour of its own, which is different
            // from reporting white. In the fourth row the alpha byte 80 is 128, so 128 / 255,
            // about 0.5.
            Assert.Equal(expected.HasValue, list[i].HasColor);
            if (expected.HasValue) Assert.True(expected.Value == list[i].Color, $"glyph {i}: {list[i].Color}");
        }
    }

    [Fact]
    public void Unknown_sprite_warns_once_per_name_and_known_sprite_resolves()
    {
        // The names already warned about outlive a single Parse call, so they are cleared first;
        // otherwise an earlier warning could swallow the one expected here.
        RichText.ResetWarnings();
        var log = Log.BeginCapture();
        var list = new List<RichGlyph>();
        RichText.Parse("<sprite name=\"ghost\"><sprite name=\"ghost\">", 20, false, null, list);
        RichText.Parse("<sprite name=\"ghost\"><sprite name=\"star\">", 20, false, null, list);
        // Three ghost tags in two calls give one warning.
        Assert.Single(log, e => e.Level == LogLevel.Warning && e.Message.Contains("ghost"));
        // Unknown sprites leave no glyph behind, so the star is the only entry.
        Assert.Single(list);
        Assert.Equal("star", list[0].Sprite!.Name);
    }

    [Fact]
    public void Label_wraps_words_and_aligns_lines()
    {
        var canvas = MakeCanvas();
        var rt = UIFactory.Rect("text", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2000, 100));
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "alpha beta gamma";
        Frame();
        Assert.Equal(1, label.LineCount);
        var full = label.TextSize.X;
        // The widths below need real font metrics, so a missing font is reported here by name.
        Assert.True(UIFont.Regular.HasMetrics, "DejaVu Sans should be installed (fonts-dejavu-core)");
        Assert.Equal(UIFont.Regular.Measure("alpha beta gamma", 40), full, 2);

        // Narrow enough for "alpha beta" but not for all three words.
        var twoWords = UIFont.Regular.Measure("alpha beta", 40);
        // The one extra unit keeps rounding from pushing "beta" onto the next line.
        rt.SizeDelta = new Vector2(twoWords + 1, 100);
        label.Alignment = TextAnchor.UpperCenter;
        // Lays out at once, without running a whole frame.
        LayoutRebuilder.ForceRebuild(rt);
        Assert.Equal(2, label.LineCount);
        // "alpha beta " is 11 characters long, so the space at the line break still keeps its own
        // glyph index.
        var gamma = label.GlyphPosition(11); // 'g' of gamma
        var gammaWidth = UIFont.Regular.Measure("gamma", 40);
        // The second line is centred by itself: half of what "gamma" leaves free. It starts at 40
        // because one line of size 40 lies above it, and two such lines make the height of 80.
        Assert.Equal((twoWords + 1 - gammaWidth) / 2, gamma.X, 2);
        Assert.Equal(40, gamma.Y, 2);
        Assert.Equal(80, label.TextSize.Y, 2);
    }

    [Fact]
    public void Size_tags_raise_their_line_and_keep_a_common_baseline()
    {
        var canvas = MakeCanvas();
        var rt = UIFactory.Rect("text", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 200));
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "3<size=48>/10</size>";
        Frame();
        // The tallest glyph sets the line height, so it is 48, not 20.
        Assert.Equal(48, label.TextSize.Y, 2);
        var small = label.GlyphPosition(0);
        var big = label.GlyphPosition(1);
        // Baseline = top + 0.8 * size for both.
        Assert.Equal(small.Y + 20 * 0.8f, big.Y + 48 * 0.8f, 2);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var canvas = MakeCanvas();
        var rt = UIFactory.Rect("text", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 30;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 8;
        // Above the box height of 60, so the box sets the limit and not this maximum.
        label.MaxFontSize = 100;
        label.Text = "ЖЖЖЖЖЖЖЖ";
        Frame();
        var s = label.RenderedFontSize;
        Assert.True(UIFont.Regular.Measure("ЖЖЖЖЖЖЖЖ", s) <= 200.01f);
        // The size need not be exact, but one 5 percent larger must be too wide, or taller than
        // the box as a single line.
        Assert.True(UIFont.Regular.Measure("ЖЖЖЖЖЖЖЖ", s * 1.05f) > 200f || s * 1.05f > 60f);
    }
}
