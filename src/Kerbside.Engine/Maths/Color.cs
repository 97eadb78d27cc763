/*
 * Holds colours as four floats or four bytes and converts between the two, and to vectors, HSV,
 * hex text, JSON and Raylib's type. The float form does its arithmetic without clamping, so
 * channels may leave 0..1 until a conversion to bytes clamps them. Hex goes through the byte form
 * both ways: parsing fills a Color32 that widens to Color by dividing by 255, and formatting
 * rounds to bytes first. The converter at the end serves the attribute on Color and hands JSON
 * strings to the same hex parser.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kerbside.Engine;

/// <summary>
/// RGBA colour with float channels, normally 0..1. == and != compare with a small tolerance (sum of squared channel
/// differences below 9.9999994e-11); Equals compares exactly so it stays consistent with GetHashCode.
/// JSON: {"R":1,"G":0.5,"B":0,"A":1} (A may be left out for opaque), [r, g, b, a] or a hex text "#RRGGBB[AA]".
/// </summary>
[JsonConverter(typeof(ColorJsonConverter))]
public struct Color : IEquatable<Color>
{
    /// <summary>Largest sum of squared channel differences that still counts as the same colour.</summary>
    public const float EqualityThreshold = 9.9999994e-11f;

    [JsonInclude] public float R;
    [JsonInclude] public float G;
    [JsonInclude] public float B;
    [JsonInclude] public float A;

    public Color(float r, float g, float b, float a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): these are the bytes 255, 235 and 4 over 255, so ToHex gives "FFEB04".
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    /// <summary>Transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// Alpha is left out, so Clear gives 0 and a fully transparent white still gives 1.
    /// </summary>
    [JsonIgnore] public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));
    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    [JsonIgnore] public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5. Colour and
    /// alpha are blended separately, with no weighting by alpha.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// The operators treat alpha like the other channels and clamp nothing: Red + Blue has alpha 2,
    /// and White * 0.5f is half transparent. WithAlpha puts a wanted alpha back.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    /// <summary>
    /// Float division, so k = 0 throws nothing and gives infinite or NaN channels.
    /// </summary>
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);

    /// <summary>True when the sum of squared channel differences is below <see cref="EqualityThreshold"/>.</summary>
    public static bool operator ==(Color a, Color b)
    {
        // One channel may differ by just under 0.00001; neighbouring byte values, about 0.0039
        // apart, stay different. A NaN channel makes the comparison false, so such a colour is not
        // == even to itself.
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < EqualityThreshold;
    }

    public static bool operator !=(Color a, Color b) => !(a == b);

    /// <summary>
    /// float.Equals counts NaN as equal to NaN, unlike ==. Two colours that are == can still be
    /// separate dictionary keys.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>The colour as Raylib draws it (bytes).</summary>
    public readonly Raylib_cs.Color ToRaylib() => (Color32)this;

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Six uppercase hex digits "RRGGBB" (no '#'), channels rounded to bytes; alpha is left out.</summary>
    public readonly string ToHex() => ((Color32)this).ToHex();

    /// <summary>Eight uppercase hex digits "RRGGBBAA" (no '#').</summary>
    public readonly string ToHexRGBA() => ((Color32)this).ToHexRGBA();

    /// <summary>
    /// Reads "RRGGBB" or "RRGGBBAA" hex digits, with or without a leading '#'; alpha is 1 when left out.
    /// False (and <see cref="Clear"/>) for anything else.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        var ok = Color32.TryParseHex(text, out var c32);
        // The conditional takes its type from the target, Color. Implicit conversions run both
        // ways between Color and Color32, so with var here the compiler could not choose a type.
        color = ok ? c32 : Clear;
        return ok;
    }

    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        var ok = Color32.TryParseHex(text, out var c32);
        color = ok ? c32 : Clear;
        return ok;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Hue, saturation and value in 0..1, with alpha.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f) => HSVToRGB(h, s, v).WithAlpha(a);

    public static void ToHsv(Color c, out float h, out float s, out float v) => RGBToHSV(c, out h, out s, out v);

    /// <summary>Like <see cref="TryParseHex"/> but throws <see cref="FormatException"/> on bad text.</summary>
    public static Color FromHex(string hex) =>
        TryParseHex(hex, out var c) ? c : throw new FormatException($"Not a hex colour: '{hex}'");

    /// <summary>Hue, saturation and value, each 0..1 (hue 0 = red, 1/3 = green, 2/3 = blue).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        var max = MathF.Max(rgb.R, MathF.Max(rgb.G, rgb.B));
        var min = MathF.Min(rgb.R, MathF.Min(rgb.G, rgb.B));
        var delta = max - min;
        v = max;
        // The guard keeps black from dividing 0 by 0; its saturation is 0.
        s = max > 0f ? delta / max : 0f;
        // With all channels equal there is no hue, and the sector formula would divide by zero; 0
        // is reported by convention.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float sector;
        // The hue circle has six sectors with red at 0, green at 2 and blue at 4; the other two
        // channels shift the result by up to 1 either way. (1, 0.5, 0) gives 0.5, hence hue 0.083.
        // Exact == is fine because max is a copy of one of the channels.
        if (max == rgb.R) sector = (rgb.G - rgb.B) / delta;
        else if (max == rgb.G) sector = 2f + (rgb.B - rgb.R) / delta;
        else sector = 4f + (rgb.R - rgb.G) / delta;
        h = sector / 6f;
        // Red with more blue than green comes out negative: (1, 0, 0.5) gives -0.083, which wraps
        // to 0.917.
        if (h < 0f) h += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, so this keeps the result below
        // 1.
        if (h >= 1f) h -= 1f;
    }

    /// <summary>Opaque colour from hue, saturation and value (each 0..1; hue wraps).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue has no effect and the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v, 1f);
        h = Mathf.Repeat(h, 1f) * 6f;
        var sector = (int)MathF.Floor(h);
        // f is the position inside the sector. p is the lowest channel, q falls from v to p across
        // the sector, and t rises from p to v. Hue 0.25 with s = v = 1 gives sector 1, f = 0.5, p
        // = 0 and q = 0.5, so the result is (0.5, 1, 0).
        var f = h - sector;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        // The modulo folds a sector of 6, the end of the circle, back to red; without it that
        // value would land in the last arm, meant for sector 5.
        return (sector % 6) switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}

/// <summary>RGBA colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    [JsonInclude] public byte R;
    [JsonInclude] public byte G;
    [JsonInclude] public byte B;
    [JsonInclude] public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public Color32(byte r, byte g, byte b) : this(r, g, b, 255) { }

    /// <summary>Channels clamped to 0..1 and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Byte values survive the trip to Color and back, but floats need not: 0.5 becomes byte 128
    /// and returns as about 0.502.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static implicit operator Raylib_cs.Color(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Clamping comes first so the cast stays within 0..255. Halves round to the even number: 0.5
    /// gives 127.5, which becomes 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Mathf.Clamp01(t);
        // The differences are ints, so a falling channel goes negative instead of wrapping. The
        // cast drops the fraction: 0 to 255 at t = 0.5 gives 127, where blending as Color and then
        // converting gives 128.
        return new Color32(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Writes straight into the new string's buffer. The colour is passed as state because a lambda
    /// in a struct cannot capture this. "X2" pads to two digits, so 4 becomes "04" and fills its
    /// slot.
    /// </summary>
    public readonly string ToHex() => string.Create(6, this, static (span, c) =>
    {
        c.R.TryFormat(span[0..2], out _, "X2");
        c.G.TryFormat(span[2..4], out _, "X2");
        c.B.TryFormat(span[4..6], out _, "X2");
    });

    public readonly string ToHexRGBA() => string.Create(8, this, static (span, c) =>
    {
        c.R.TryFormat(span[0..2], out _, "X2");
        c.G.TryFormat(span[2..4], out _, "X2");
        c.B.TryFormat(span[4..6], out _, "X2");
        c.A.TryFormat(span[6..8], out _, "X2");
    });

    /// <summary>Reads "RRGGBB" or "RRGGBBAA" hex digits, with or without a leading '#'.</summary>
    public static bool TryParseHex(string? text, out Color32 color)
    {
        // The out value must be set even when text is null and the span form is never called.
        color = default;
        return text is not null && TryParseHex(text.AsSpan(), out color);
    }

    /// <summary>Span form, so rich-text parsing reads colours without making strings.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> span, out Color32 color)
    {
        color = default;
        span = span.Trim();
        // Strips one '#' only; a second one stays in the text and fails the digit parse below.
        if (span.Length > 0 && span[0] == '#') span = span[1..];
        // Counted after trimming and removing '#', so short forms such as "#F80" are refused.
        if (span.Length != 6 && span.Length != 8) return false;
        // This style admits hex digits alone, with no sign, inner space or "0x", and eight digits
        // just fit in a uint.
        if (!uint.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        // Moves RGB up one byte and appends full alpha, so FF8000 becomes FF8000FF and both
        // lengths unpack alike, red in the top byte.
        if (span.Length == 6) bits = (bits << 8) | 0xFF;
        color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}

/// <summary>Reads the authored colour forms (object, array or hex text); writes the object form.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    /// <summary>
    /// System.Text.Json passes the reader on the value's first token and expects it left on the
    /// last, so the array and object branches stop on their own closing token.
    /// </summary>
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                var text = reader.GetString();
                return Color.TryParseHex(text, out var hex) ? hex : throw new JsonException($"Not a hex colour: '{text}'");
            case JsonTokenType.StartArray:
            {
                // Alpha starts at 1, so a three-element array gives an opaque colour.
                Span<float> channels = [0f, 0f, 0f, 1f];
                var count = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // Checked before the write, because a fifth element would index past the span.
                    if (count >= 4) throw new JsonException("A colour has at most four channels");
                    channels[count++] = reader.GetSingle();
                }
                if (count < 3) throw new JsonException("A colour needs at least three channels");
                return new Color(channels[0], channels[1], channels[2], channels[3]);
            }
            case JsonTokenType.StartObject:
            {
                // Channels missing from the object keep these values: {"R":1} is opaque red and {}
                // is opaque black.
                var c = new Color(0f, 0f, 0f, 1f);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Bad colour object");
                    // The name must be taken before the next Read moves the reader on to the
                    // value.
                    var name = reader.GetString();
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.Number)
                    {
                        // A value that is not a number is ignored and its channel keeps what it
                        // had. Skip also passes over a nested object or array whole, so an inner
                        // closing brace cannot end the loop early.
                        reader.Skip();
                        continue;
                    }
                    var v = reader.GetSingle();
                    // Other names are ignored, and when a channel is repeated the last value wins.
                    switch (name)
                    {
                        case "R" or "r": c.R = v; break;
                        case "G" or "g": c.G = v; break;
                        case "B" or "b": c.B = v; break;
                        case "A" or "a": c.A = v; break;
                    }
                }
                return c;
            }
            default:
                throw new JsonException($"Unexpected {reader.TokenType} for a colour");
        }
    }

    /// <summary>
    /// Writes the floats unrounded and includes A even when it is 1. WriteNumber throws on NaN or
    /// infinity, so channels must be finite here.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("R", value.R);
        writer.WriteNumber("G", value.G);
        writer.WriteNumber("B", value.B);
        writer.WriteNumber("A", value.A);
        writer.WriteEndObject();
    }
}
