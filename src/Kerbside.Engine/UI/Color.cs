/*
 * Holds a colour as four plain floats, with arithmetic, blending and conversion to and from bytes,
 * hex text, HSV and Vector4. Nothing is clamped on construction or in the operators, so sums and
 * differences may leave 0..1; ToRaylib limits the channels when bytes are needed. The operators
 * treat alpha like the other channels, so White * 0.5f is also half transparent.
 */
using System.Globalization;
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.2 a channel gives 1.2.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Equal when the summed squared component differences stay below 9.9999994e-11.</summary>
    public static bool operator ==(Color a, Color b)
    {
        var d = a - b;
        // For a single channel the limit is a difference of about 0.00001, far below one byte step
        // (1/255, about 0.0039).
        return d.R * d.R + d.G * d.G + d.B * d.B + d.A * d.A < 9.9999994e-11f;
    }

    public static bool operator !=(Color a, Color b) => !(a == b);
    public readonly bool Equals(Color other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Clamping keeps the byte casts in range, and adding 0.5 makes their truncation round to
    /// nearest: 0.5 gives 128, 1 gives 255.
    /// </summary>
    internal readonly Raylib_cs.Color ToRaylib()
        => new((byte)(Math.Clamp(R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(A, 0f, 1f) * 255f + 0.5f));

    /// <summary>Hue, saturation, value all 0..1.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any hue into 0..1, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75, then 4.5, which is sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)MathF.Floor(h);
        var f = h - i;
        // p is the lowest channel, q falls and t rises across a sector. Hue 0.25 at full s and v
        // is sector 1 with q = 0.5, giving (0.5, 1, 0).
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        v = max;
        // Guards the division for black, which gets saturation 0.
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        // Adding 6 keeps hues between magenta and red positive: (1, 0, 0.5) gives -0.5 + 6 = 5.5,
        // then 0.917 after the division by 6.
        if (max == c.R) h = (c.G - c.B) / d + (c.G < c.B ? 6 : 0);
        else if (max == c.G) h = (c.B - c.R) / d + 2;
        else h = (c.R - c.G) / d + 4;
        h /= 6f;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Set before the checks, so failed parsing leaves White in the result.
        color = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte, so both lengths unpack alike: FF8000 becomes
        // FF8000FF.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override readonly string ToString() => $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})";
}
