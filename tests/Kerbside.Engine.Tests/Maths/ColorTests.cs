/*
 * Checks Color, with float channels, in its conversions to and from hex text, HSV, Color32, the
 * Raylib colour and JSON, and in its blending and equality. Most tests convert a value, often
 * convert it back, and compare. Two kinds of equality matter throughout: == tolerates a tiny
 * summed difference and so suits computed channels, while Equals is exact. Channels may lie
 * outside 0..1 inside a Color and are clamped only on the way to bytes or hex.
 */
using System.Text.Json;

namespace Kerbside.Engine.Tests.Maths;

public class ColorTests
{
    [Theory]
    [InlineData("D0AD4C")]
    [InlineData("21BAA0")]
    [InlineData("1FCBA0")]
    [InlineData("FFFFFF")]
    [InlineData("000000")]
    [InlineData("0A0B0C")]
    public void Hex_round_trips_as_six_uppercase_digits(string hex)
    {
        var c = Color.FromHex("#" + hex);
        Assert.Equal(hex, c.ToHex());
        // The leading # is optional and lower case is read too, but ToHex writes neither. Six
        // digits carry no alpha, so A has to come out as 1.
        Assert.Equal(hex, Color.FromHex(hex.ToLowerInvariant()).ToHex());
        Assert.Equal(1f, c.A);
    }

    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("D0AD4C", 208 / 255f, 173 / 255f, 76 / 255f, 1f)]
    public void FromHex_reads_channels(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.True(c == new Color(r, g, b, a), $"{c}");
        // Nine characters mean # plus eight digits, the one form here whose text includes alpha
        // and can be compared with ToHexRGBA.
        if (hex.Length == 9) Assert.Equal(hex[1..], c.ToHexRGBA());
    }

    /// <summary>
    /// "+FFFFF" has a valid length of six, so each character must be checked as well as the count.
    /// Three-digit shorthand is not accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GGGGGG")]
    [InlineData("#FFFFFFF")]
    [InlineData("+FFFFF")]
    [InlineData(null)]
    public void Bad_hex_is_rejected(string? hex)
    {
        Assert.False(Color.TryParseHex(hex, out var c));
        // A failed parse still sets the out value, to Clear. Null is tried with TryParseHex alone.
        Assert.True(c == Color.Clear);
        if (hex != null) Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]     // 127.5 rounds up
    [InlineData(2f, -1f, 0.5f, "FF0080")]    // clamped to 0..1
    [InlineData(0.2f, 0.4f, 0.6f, "336699")]
    public void ToHex_rounds_and_clamps(float r, float g, float b, string expected) =>
        Assert.Equal(expected, new Color(r, g, b).ToHex());

    /// <summary>
    /// The limit is 1e-10 on the sum over four channels: 4 × (5.1e-6)² = 1.04e-10 fails, although
    /// one such channel adds only 2.6e-11.
    /// </summary>
    [Theory]
    [InlineData(9.9e-6f, 0f, true)]        // one channel: 9.8e-11 is below the threshold
    [InlineData(1.01e-5f, 0f, false)]      // 1.02e-10 is not
    [InlineData(4.9e-6f, 4.9e-6f, true)]   // four channels: 9.6e-11 summed
    [InlineData(5.1e-6f, 5.1e-6f, false)]  // 1.04e-10 summed: each alone would pass, the sum does not
    [InlineData(0f, 0f, true)]
    public void Equality_uses_the_sum_of_squared_differences(float d, float spread, bool equal)
    {
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(d, spread, spread, spread);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(d == 0f && spread == 0f, a.Equals(b));   // Equals is exact
    }

    /// <summary>
    /// Hashes have to agree with the exact Equals, so identical channels are compared here, not
    /// merely == ones.
    /// </summary>
    [Fact]
    public void Equal_colours_hash_alike() =>
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f).GetHashCode(), new Color(0.1f, 0.2f, 0.3f, 0.4f).GetHashCode());

    /// <summary>
    /// Last row: green is the maximum and the spread is 0.4 − 0.2 = 0.2, so hue is (2 + (0.3 − 0.2)
    /// / 0.2) / 6 = 0.41667, saturation 0.2 / 0.4 and value 0.4. With red highest and blue above
    /// green, hue would be −1/12 and wraps to 11/12. Greys have no hue and report 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0f, 1f / 12f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0.5f, 11f / 12f, 1f, 1f)]
    [InlineData(0.2f, 0.4f, 0.3f, 0.41666666f, 0.5f, 0.4f)]
    public void HSV_conversions_match_and_round_trip(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out var hh, out var ss, out var vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        var back = Color.HSVToRGB(hh, ss, vv);
        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
        Assert.Equal(1f, back.A);
    }

    [Fact]
    public void HSV_round_trips_over_a_grid()
    {
        // 11³ colours cover the greys, black and ties between channels, where the choice of
        // largest channel could go wrong.
        for (var r = 0; r <= 10; r++)
        for (var g = 0; g <= 10; g++)
        for (var b = 0; b <= 10; b++)
        {
            var c = new Color(r / 10f, g / 10f, b / 10f);
            Color.RGBToHSV(c, out var h, out var s, out var v);
            Assert.InRange(h, 0f, 1f);
            var back = Color.HSVToRGB(h, s, v);
            Assert.True(MathF.Abs(c.R - back.R) + MathF.Abs(c.G - back.G) + MathF.Abs(c.B - back.B) < 1e-4f, $"{c} came back as {back}");
        }
        // Hue wraps.
        Assert.True(Color.HSVToRGB(1.25f, 1f, 1f) == Color.HSVToRGB(0.25f, 1f, 1f));
    }

    [Fact]
    public void Lerp_clamps_and_blends_alpha()
    {
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(1f, 0.5f, 0.2f, 1f);
        Assert.True(Color.Lerp(a, b, 0.5f) == new Color(0.5f, 0.25f, 0.1f, 0.5f));
        Assert.True(Color.Lerp(a, b, 3f) == b);
        // Neither t nor the result is clamped, so channels of 2 survive.
        Assert.True(Color.LerpUnclamped(a, b, 2f) == new Color(2f, 1f, 0.4f, 2f));
    }

    [Fact]
    public void Color32_conversions_round_and_clamp()
    {
        // Scaled by 255 and rounded: 127.5 gives 128, 63.75 gives 64, and −0.2 is clamped to 0.
        Color32 c = new Color(1f, 0.5f, -0.2f, 0.25f);
        Assert.Equal(new Color32(255, 128, 0, 64), c);
        Color back = new Color32(10, 20, 30, 40);
        Assert.Equal(new Color32(10, 20, 30, 40), (Color32)back);
        Raylib_cs.Color raylib = c;
        Assert.Equal((byte)128, raylib.G);
        Assert.Equal((byte)64, raylib.A);
    }

    /// <summary>
    /// Holds public fields, which System.Text.Json skips unless its options include them. Each
    /// starts as Clear, so a field left unread fails its check.
    /// </summary>
    private sealed class Look
    {
        public Color Body = Color.Clear;
        public Color Windows = Color.Clear;
        public Color Wheels = Color.Clear;
        public Color Tint = Color.Clear;
    }

    [Fact]
    public void Json_reads_object_array_and_hex_forms_and_writes_objects()
    {
        const string json = """
            { "Body": {"R":0.2,"G":0.4,"B":0.6,"A":0.5}, "Windows": {"R":1,"G":0,"B":0}, "Wheels": [0,1,0], "Tint": "#D0AD4C80" }
            """;
        var look = JsonSerializer.Deserialize<Look>(json, Resources.JsonOptions)!;
        Assert.True(look.Body == new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Assert.True(look.Windows == Color.Red);           // no A: opaque
        Assert.True(look.Wheels == Color.Green);
        Assert.Equal("D0AD4C80", look.Tint.ToHexRGBA());

        var again = JsonSerializer.Deserialize<Look>(JsonSerializer.Serialize(look, Resources.JsonOptions), Resources.JsonOptions)!;
        // Exact Equals: the written numbers must read back to the same floats.
        Assert.True(again.Body.Equals(look.Body) && again.Tint.Equals(look.Tint));
        Assert.Contains("\"R\":0.2", JsonSerializer.Serialize(look.Body));
    }

    /// <summary>
    /// A bad hex string must surface as a JsonException, not the FormatException of FromHex. Arrays
    /// of one or five numbers are refused.
    /// </summary>
    [Theory]
    [InlineData("\"#XYZ\"")]
    [InlineData("[1]")]
    [InlineData("[1,2,3,4,5]")]
    [InlineData("true")]
    public void Json_rejects_bad_colours(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<Color>(json, Resources.JsonOptions));
}
