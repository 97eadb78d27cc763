/*
 * Validates a traffic design in place, so the caller goes on with the same object, minus the
 * entries dropped here. Check tests the driving numbers, caps the model list and hands each entry
 * to CheckModel, with one name set shared across the loop to catch duplicates. Faults are written
 * to the FileCheck as they are found, while the returned bool alone tells TrafficDesignLoader.Read
 * whether to keep the design or return null.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Common;
using static Kerbside.Game.Common.FileCheck;

namespace Kerbside.Game.Map;

/// <summary>
/// The content check of a traffic design. Every tunable is bounded; a model (or one of its paints) with a
/// fault is left out; a fault in the driving numbers, or no model left, refuses the design and the mode runs
/// without traffic.
/// </summary>
public static class TrafficDesignCheck
{
    public const int MaxModels = 32;
    public const int MaxColors = 16;
    public const int MaxPrewarm = 100;

    /// <summary>True when traffic can run from the design; left-out entries are removed from <paramref name="d"/>.</summary>
    public static bool Check(FileCheck c, TrafficDesign d)
    {
        // The single & evaluates every range even after one has failed, so one pass covers all the
        // numbers; && would stop at the first failure.
        var ok = c.Range("PhysicsRadius", d.PhysicsRadius, 10f, 500f)
            & c.Range("ViewSafeDistance", d.ViewSafeDistance, 60f, 1000f)
            & c.Range("SpawnGap", d.SpawnGap, 5f, 100f)
            & c.Range("SpawnsPerStep", d.SpawnsPerStep, 1, 20)
            & c.Range("HitDespawnDelay", d.HitDespawnDelay, 1f, 120f)
            & c.Range("StuckDespawnDelay", d.StuckDespawnDelay, 5f, 600f)
            & c.Range("LaneChangeChance", (float)d.LaneChangeChance, 0f, 1f)
            & c.Range("TimeHeadway", d.TimeHeadway, 0.5f, 5f)
            & c.Range("MinGap", d.MinGap, 1f, 20f)
            & c.Range("MaxAcceleration", d.MaxAcceleration, 0.3f, 6f)
            & c.Range("ComfortDeceleration", d.ComfortDeceleration, 0.5f, 8f)
            & c.Range("SpeedFactorMin", d.SpeedFactorMin, 0.2f, 1.2f)
            & c.Range("SpeedFactorMax", d.SpeedFactorMax, 0.2f, 1.2f);
        // Compared only once both factors are known to be in range. Equal values pass and give
        // every driver the same share.
        if (ok && d.SpeedFactorMax < d.SpeedFactorMin)
        {
            c.Fault("SpeedFactorMax", $"{F(d.SpeedFactorMax)} is below SpeedFactorMin {F(d.SpeedFactorMin)}");
            ok = false;
        }
        if (d.Models == null)
        {
            c.Fault("Models", "missing; there is no traffic vehicle");
            return false;
        }
        // The cap counts entries before they are checked: of 34 models the last two go, even if
        // earlier ones then prove faulty.
        if (d.Models.Count > MaxModels)
        {
            c.Fault("Models", $"{I(d.Models.Count)} models, at most {I(MaxModels)}; the rest are left out");
            d.Models = d.Models.Take(MaxModels).ToList();
        }
        var kept = new List<TrafficModelDesign>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < d.Models.Count; i++)
        {
            var m = d.Models[i];
            // The index is the position in the file's list, so it still points at the right entry
            // after earlier ones were dropped.
            var entry = $"Models[{I(i)}]";
            if (m == null)
            {
                c.Fault(entry, "missing; left out");
                continue;
            }
            entry += " " + m.Name;
            if (CheckModel(c, entry, m, names)) kept.Add(m);
            else c.Fault(entry, "left out");
        }
        d.Models = kept;
        // Dropping single models leaves the result alone; only an empty list turns it false.
        if (kept.Count == 0)
        {
            c.Fault("Models", "no playable model; there is no traffic vehicle");
            ok = false;
        }
        return ok;
    }

    private static bool CheckModel(FileCheck c, string entry, TrafficModelDesign m, HashSet<string> names)
    {
        if (string.IsNullOrWhiteSpace(m.Name) || m.Name.Any(ch => !char.IsAsciiLetterOrDigit(ch)))
        {
            c.Fault(entry + ".Name", "must be letters and digits");
            return false;
        }
        // Names differ by case, and a name stays taken even if its model is dropped further down.
        if (!names.Add(m.Name))
        {
            c.Fault(entry + ".Name", "is used by an earlier model");
            return false;
        }
        var ok = c.Range(entry + ".Length", m.Length, 2.5f, 14f)
            & c.Range(entry + ".Width", m.Width, 1.4f, 2.6f)
            & c.Range(entry + ".Height", m.Height, 1f, 4f)
            & c.Range(entry + ".Mass", m.Mass, 500f, 20000f)
            & c.Range(entry + ".Weight", m.Weight, 0.01f, 100f)
            & c.Range(entry + ".MaxSpeed", m.MaxSpeed, 5f, 60f)
            & c.Range(entry + ".Prewarm", m.Prewarm, 0, MaxPrewarm);
        // An enum variable can hold a number that has no named member, hence the explicit test.
        if (!Enum.IsDefined(m.Kind))
        {
            c.Fault(entry + ".Kind", "is not SmallCar, Van or Truck");
            ok = false;
        }
        if (m.Colors == null || m.Colors.Count == 0)
        {
            c.Fault(entry + ".Colors", "no paint");
            return false;
        }
        if (m.Colors.Count > MaxColors)
        {
            c.Fault(entry + ".Colors", $"{I(m.Colors.Count)} paints, at most {I(MaxColors)}; the rest are left out");
            m.Colors = m.Colors.Take(MaxColors).ToList();
        }
        // Good paints close up over bad ones: with the second of three unreadable, the third
        // becomes index 1, the number TemplateName then receives.
        var paints = new List<string>();
        for (var k = 0; k < m.Colors.Count; k++)
        {
            if (TryParseColor(m.Colors[k], out _)) paints.Add(m.Colors[k]);
            else c.Fault($"{entry}.Colors[{I(k)}]", $"'{m.Colors[k]}' is not RRGGBB; left out");
        }
        m.Colors = paints;
        if (paints.Count == 0) return false;
        return ok;
    }

    /// <summary>"RRGGBB" (an optional leading '#') as an opaque colour.</summary>
    public static bool TryParseColor(string? text, out Color32 color)
    {
        color = default;
        if (text == null) return false;
        var hex = text.StartsWith('#') ? text[1..] : text;
        // Six hex digits fill exactly 24 bits, so the parse cannot overflow; this number style
        // also refuses signs, spaces and a "0x" prefix.
        if (hex.Length != 6 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb)) return false;
        // Each cast keeps the lowest byte: "FF8000" gives red 255, green 128 (0xFF80 cut to 0x80)
        // and blue 0.
        color = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return true;
    }
}
