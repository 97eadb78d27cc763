using System.Text.Json;

namespace Kerbside.Engine;

public static partial class Resources
{
    private static readonly Dictionary<(string, Type), object> Cache = new();

    private static T? LoadCore<T>(string path) where T : class
    {
        if (typeof(T) == typeof(GameObject)) return LoadTemplate(path) as T;
        if (Cache.TryGetValue((path, typeof(T)), out var cached)) return (T)cached;
        object? result = null;
        if (typeof(T) == typeof(string))
        {
            foreach (var ext in new[] { ".csv", ".txt", ".json" })
            {
                var file = Path.Combine(ContentRoot, path + ext);
                if (File.Exists(file)) { result = File.ReadAllText(file); break; }
            }
        }
        else
        {
            var file = Path.Combine(ContentRoot, path + ".json");
            if (File.Exists(file))
            {
                try
                {
                    result = JsonSerializer.Deserialize<T>(File.ReadAllText(file), JsonOptions);
                }
                catch (JsonException e)
                {
                    Log.Error($"[Resources::Load] {file}: {e.Message}");
                }
            }
        }
        if (result != null) Cache[(path, typeof(T))] = result;
        return (T?)result;
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Enums read and write as their names; numbers are still accepted on read.
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };
}
