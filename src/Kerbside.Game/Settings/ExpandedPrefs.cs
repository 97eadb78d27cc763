using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>Booleans and enumerations on top of the preference store's ints, floats and strings.</summary>
public static class ExpandedPrefs
{
    /// <summary>True only when the stored integer is exactly 1; absent reads false.</summary>
    public static bool GetBool(string key) => Prefs.GetInt(key) == 1;

    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>
    /// The stored text as <typeparamref name="T"/>, by member name or number. Absent, empty or unknown text
    /// throws the parser's error; check <see cref="Prefs.HasKey"/> first.
    /// </summary>
    public static T GetEnum<T>(string key) where T : struct, Enum => StructExtender.Parse<T>(Prefs.GetString(key));

    /// <summary>Stores the member's number as decimal text, so renaming a member keeps old entries readable.</summary>
    public static void SetEnum<T>(string key, T value) where T : struct, Enum =>
        Prefs.SetString(key, Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
}

public static class StructExtender
{
    /// <summary>Parses a member name ("High") or a number ("2"); anything else throws <see cref="ArgumentException"/>.</summary>
    public static T Parse<T>(string text) where T : struct, Enum => Enum.Parse<T>(text ?? "");
}
