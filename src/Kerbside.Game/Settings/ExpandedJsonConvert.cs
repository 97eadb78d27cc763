using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>
/// The game's JSON helper: plain settings (public fields and properties, member names as written, enumerations
/// as numbers, no type names), failures logged and answered with null or an empty text.
/// </summary>
public static class ExpandedJsonConvert
{
    /// <summary>
    /// No "$type" handling at all: the declared type alone decides what is built, so text from the store or the
    /// network can never pick a type to instantiate.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public static T? DeserializeObject<T>(string? value) where T : class
    {
        if (string.IsNullOrEmpty(value))
        {
            Log.Error("[ExpandedJsonConvert::DeserializeObject] Value is null or empty");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(value, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error(string.Format("[ExpandedJsonConvert::DeserializeObject] Exception: {0}, Json: {1}", e, value));
            return null;
        }
    }

    public static bool TryDeserializeObject<T>(string? value, out T? result) where T : class
    {
        result = DeserializeObject<T>(value);
        return result != null;
    }

    public static string SerializeObject<T>(T? value) where T : class
    {
        if (value == null)
        {
            Log.Error("[ExpandedJsonConvert::SerializeObject] Value equals default");
            return "";
        }
        return JsonSerializer.Serialize(value, Options);
    }
}
