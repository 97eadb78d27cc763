using System.Globalization;

namespace Kerbside.Game.Races;

/// <summary>Race times as the HUD and the log write them: minutes, seconds and three digits of milliseconds.</summary>
public static class RaceTimeFormat
{
    /// <summary>"01:05:250" for 65.25 s; negative times show as zero.</summary>
    public static string Format(float seconds)
    {
        Span<char> buffer = stackalloc char[16];
        var n = Write(seconds, buffer);
        return new string(buffer[..n]);
    }

    /// <summary>Writes the time into <paramref name="destination"/> without allocating; returns the characters written.</summary>
    public static int Write(float seconds, Span<char> destination)
    {
        var totalMs = seconds <= 0f || !float.IsFinite(seconds) ? 0L : (long)MathF.Round(seconds * 1000f);
        var minutes = totalMs / 60000;
        var secs = totalMs / 1000 % 60;
        var ms = totalMs % 1000;
        var i = 0;
        minutes.TryFormat(destination, out var w, "00", CultureInfo.InvariantCulture);
        i += w;
        destination[i++] = ':';
        secs.TryFormat(destination[i..], out w, "00", CultureInfo.InvariantCulture);
        i += w;
        destination[i++] = ':';
        ms.TryFormat(destination[i..], out w, "000", CultureInfo.InvariantCulture);
        return i + w;
    }

    /// <summary>The first label of a time race, unpadded: "1:5:0" for 65 s.</summary>
    public static string Initial(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", seconds / 60, seconds % 60, 0);

    /// <summary>A signed delta to the best run: "+1.25" behind, "-0.40" ahead.</summary>
    public static int WriteDelta(float seconds, Span<char> destination)
    {
        destination[0] = seconds < 0f ? '-' : '+';
        MathF.Abs(seconds).TryFormat(destination[1..], out var w, "0.00", CultureInfo.InvariantCulture);
        return w + 1;
    }
}
