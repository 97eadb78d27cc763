/*
 * Converts a car's id and look to one line of text and back. Write appends the id and five look
 * fields in a fixed order, and TryReadLook picks them out by the same positions, so the two must
 * change together. Reading takes two independent steps: TryReadId looks at the text before the
 * first field separator, while TryReadLook splits the whole record and never checks the id. Bad
 * input gives false and a reason instead of an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kerbside.Game.Garage;

/// <summary>
/// The text form of an owned car in "CIG": "id|body|windows|wheels|camber|height", colours as "r:g:b:a",
/// numbers in the invariant culture. A record of the id alone stands for the factory look.
/// </summary>
internal static class GarageRecord
{
    /// <summary>
    /// None of the separators can occur in an invariant-culture number, so fields are written
    /// without escaping.
    /// </summary>
    public const char RecordSeparator = ';';
    public const char FieldSeparator = '|';
    public const char ChannelSeparator = ':';

    /// <summary>
    /// Appends no RecordSeparator; a caller joining several cars has to add it between them.
    /// </summary>
    public static void Write(StringBuilder sb, Car car)
    {
        var s = car.customizeSettings;
        sb.Append(car.id.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator);
        WriteColor(sb, s.mainColor);
        sb.Append(FieldSeparator);
        WriteColor(sb, s.windowsColor);
        sb.Append(FieldSeparator);
        WriteColor(sb, s.wheelsColor);
        sb.Append(FieldSeparator).Append(F(s.wheelsRotation));
        sb.Append(FieldSeparator).Append(F(s.clearance));
    }

    public static string Format(Car car)
    {
        var sb = new StringBuilder(64);
        Write(sb, car);
        return sb.ToString();
    }

    /// <summary>Reads the id of a record; false when the record is not a car record at all.</summary>
    public static bool TryReadId(string record, out int id, out string? problem)
    {
        // Without a separator the whole record is the id: "7" and "7|1:1:1:1|..." both give 7.
        // Spaces are not accepted, so " 7" fails.
        var end = record.IndexOf(FieldSeparator);
        var text = end < 0 ? record : record[..end];
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id))
        {
            problem = "the car id is not a whole number";
            return false;
        }
        problem = null;
        return true;
    }

    /// <summary>Applies the look of a six-field record to <paramref name="settings"/>; false with the reason otherwise.</summary>
    public static bool TryReadLook(string record, CustomizeSettings settings, out string? problem)
    {
        var fields = record.Split(FieldSeparator);
        if (fields.Length == 1)
        {
            // An id alone succeeds without touching settings, so they must already hold the
            // factory look.
            problem = null;
            return true;
        }
        if (fields.Length != 6)
        {
            problem = $"{fields.Length.ToString(CultureInfo.InvariantCulture)} fields, expected 1 or 6";
            return false;
        }
        // Everything is parsed into locals before the first assignment, so a record with a bad
        // last field leaves settings unchanged rather than half applied.
        if (!TryReadColor(fields[1], out var main)) { problem = "body colour is not r:g:b:a"; return false; }
        if (!TryReadColor(fields[2], out var windows)) { problem = "window colour is not r:g:b:a"; return false; }
        if (!TryReadColor(fields[3], out var wheels)) { problem = "wheel colour is not r:g:b:a"; return false; }
        if (!TryReadFloat(fields[4], out var camber)) { problem = "camber is not a number"; return false; }
        if (!TryReadFloat(fields[5], out var height)) { problem = "ride height is not a number"; return false; }
        settings.mainColor = main;
        settings.windowsColor = windows;
        settings.wheelsColor = wheels;
        settings.wheelsRotation = camber;
        settings.clearance = height;
        problem = null;
        return true;
    }

    private static void WriteColor(StringBuilder sb, Vector4 c) =>
        sb.Append(F(c.X)).Append(ChannelSeparator).Append(F(c.Y)).Append(ChannelSeparator)
          .Append(F(c.Z)).Append(ChannelSeparator).Append(F(c.W));

    /// <summary>
    /// Channels map to X, Y, Z, W in order; "1:0:0" has three parts and fails, leaving color at
    /// zero.
    /// </summary>
    private static bool TryReadColor(string text, out Vector4 color)
    {
        color = default;
        var parts = text.Split(ChannelSeparator);
        if (parts.Length < 4) return false;
        if (!TryReadFloat(parts[0], out var r) || !TryReadFloat(parts[1], out var g) ||
            !TryReadFloat(parts[2], out var b) || !TryReadFloat(parts[3], out var a)) return false;
        color = new Vector4(r, g, b, a);
        return true;
    }

    /// <summary>
    /// TryParse alone accepts "NaN" and "Infinity", so the finite check keeps them out of the
    /// settings.
    /// </summary>
    private static bool TryReadFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // Shortest text that reads back to the same float.
    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);
}
