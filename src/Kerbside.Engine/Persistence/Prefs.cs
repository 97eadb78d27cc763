namespace Kerbside.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings; missing keys read 0, 0.0 and "".
/// </summary>
public static partial class Prefs
{
    private static readonly Dictionary<string, object> Values = new();

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void SetInt(string key, int value) => Values[key] = value;
    public static void SetFloat(string key, float value) => Values[key] = value;
    public static void SetString(string key, string value) => Values[key] = value ?? "";
    public static void DeleteKey(string key) => Values.Remove(key);
    public static void DeleteAll() => Values.Clear();
}
