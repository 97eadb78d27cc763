using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>The game's JSON helper: failures are logged and give null or an empty text instead of throwing.</summary>
public static class ExpandedJsonConvert
{
    /// <summary>
    /// Public fields and properties, member names as written, enumerations as numbers. No "$type" handling at all:
    /// the declared type alone decides what is built, so stored or received text can never pick a type.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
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
        catch (Exception e)
        {
            Log.Error(string.Format("[ExpandedJsonConvert::DeserializeObject] Exception: {0}, Json: {1}", e, SecretRedactor.Text(value)));
            return null;
        }
    }

    public static bool TryDeserializeObject<T>(string? value, out T? result) where T : class
    {
        result = DeserializeObject<T>(value);
        return result != null;
    }

    public static string SerializeObject<T>(T? value)
    {
        if (value is null)
        {
            Log.Error("[ExpandedJsonConvert::SerializeObject] Value equals default");
            return string.Empty;
        }
        return JsonSerializer.Serialize(value, value.GetType(), Options);
    }
}
