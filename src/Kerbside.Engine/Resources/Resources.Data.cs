using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kerbside.Engine;

/// <summary>The text of a content file (.csv, .txt, .json) loaded with <c>Resources.Load&lt;TextAsset&gt;</c>.</summary>
public sealed class TextAsset(string name, string text)
{
    /// <summary>The path it was loaded by.</summary>
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Text;
}

public static partial class Resources
{
    private static readonly string[] TextExtensions = [".csv", ".txt", ".json"];
    private static readonly Dictionary<(string, Type), object> Cache = new();
    private static readonly Dictionary<string, (Type Type, Func<object?> Factory)> AssetFactories = new();
    private static readonly Dictionary<string, object> Generated = new();
    // Assets that were unloaded; references the game still holds then read as destroyed.
    private static readonly ConditionalWeakTable<object, object> Released = new();

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Enums read and write as their names; numbers are still accepted on read.
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
        // Explicit, so loading still works where reflection-based JSON is off by default.
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// Registers an asset made in code (a generated sound, a mesh) under <paramref name="path"/>; the factory runs
    /// once, on the first load, and its result is cached like any other asset.
    /// </summary>
    public static void RegisterAsset<T>(string path, Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        AssetFactories[path] = (typeof(T), () => factory());
        Unload(path);
    }

    /// <summary>
    /// True for null, for a destroyed engine object and for an asset that was unloaded
    /// (<see cref="Unload"/>, <see cref="ClearCache"/>) so that holders know to load it again.
    /// </summary>
    public static bool IsDestroyed(object? asset) => asset switch
    {
        null => true,
        EngineObject o => !o.IsAlive,
        _ => Released.TryGetValue(asset, out _),
    };

    /// <summary>Drops every cached asset loaded by <paramref name="path"/> (templates are destroyed). Registrations stay.</summary>
    public static bool Unload(string path)
    {
        var any = false;
        List<(string, Type)>? stale = null;
        foreach (var key in Cache.Keys)
            if (key.Item1 == path) (stale ??= new()).Add(key);
        if (stale != null)
            foreach (var key in stale)
            {
                Release(Cache[key]);
                Cache.Remove(key);
                any = true;
            }
        if (Generated.Remove(path, out var made))
        {
            Release(made);
            any = true;
        }
        if (Templates.Remove(path, out var template))
        {
            if (template.IsAlive) EngineObject.DestroyImmediate(template);
            any = true;
        }
        return any;
    }

    /// <summary>Drops every cached asset and template (tests, memory pressure). Registrations stay.</summary>
    public static void ClearCache()
    {
        foreach (var v in Cache.Values) Release(v);
        foreach (var v in Generated.Values) Release(v);
        foreach (var t in Templates.Values)
            if (t.IsAlive) EngineObject.DestroyImmediate(t);
        Cache.Clear();
        Generated.Clear();
        Templates.Clear();
    }

    private static void Release(object asset)
    {
        if (asset is EngineObject o)
        {
            if (o.IsAlive) EngineObject.DestroyImmediate(o);
            return;
        }
        Released.AddOrUpdate(asset, asset);
    }

    private static T? LoadCore<T>(string path) where T : class
    {
        if (typeof(T) == typeof(GameObject)) return LoadTemplate(path) as T;
        if (Cache.TryGetValue((path, typeof(T)), out var cached)) return (T)cached;
        if (AssetFactories.TryGetValue(path, out var entry)) return LoadGenerated<T>(path, entry.Factory);
        object? result;
        if (typeof(T) == typeof(string) || typeof(T) == typeof(TextAsset))
        {
            var text = ReadText(path);
            result = text == null ? null : typeof(T) == typeof(string) ? text : new TextAsset(path, text);
        }
        else result = ReadJson<T>(path);
        if (result != null) Cache[(path, typeof(T))] = result;
        return (T?)result;
    }

    private static T? LoadGenerated<T>(string path, Func<object?> factory) where T : class
    {
        if (!Generated.TryGetValue(path, out var made))
        {
            try
            {
                made = factory();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[Resources::Load] the asset factory of '{path}' failed");
                return null;
            }
            if (made == null) return null;
            Generated[path] = made;
        }
        if (made is T t) return t;
        Log.Warning($"[Resources::Load] '{path}' is a {made.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    private static string? ReadText(string path)
    {
        var exact = Path.Combine(ContentRoot, path);
        if (Path.HasExtension(path) && File.Exists(exact)) return ReadFile(exact);
        foreach (var ext in TextExtensions)
        {
            var file = exact + ext;
            if (File.Exists(file)) return ReadFile(file);
        }
        return null;
    }

    /// <summary>Largest content file read; anything bigger is a slip (or /dev/zero), not data.</summary>
    public const long MaxContentFileBytes = 8 * 1024 * 1024;

    private static string? ReadFile(string file)
    {
        var text = ReadContentFile(file, out var fault);
        if (fault != null) Log.Error($"[Resources::Load] {ContentError.Format(file, "read", fault)}");
        return text;
    }

    /// <summary>
    /// The text of a content file, or null with <paramref name="fault"/> saying why: absent, a folder, larger
    /// than <see cref="MaxContentFileBytes"/>, or unreadable. A file of length 0 reads as "" unopened.
    /// </summary>
    public static string? ReadContentFile(string file, out string? fault)
    {
        fault = null;
        try
        {
            if (Directory.Exists(file))
            {
                fault = "is a folder, not a file";
                return null;
            }
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                fault = "the file is missing";
                return null;
            }
            var length = info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target
                ? (target.Exists ? target.Length : 0)
                : info.Length;
            // Pipes and devices show a length of 0 too; never opening such a file keeps the read from hanging.
            if (length == 0) return "";
            if (length > MaxContentFileBytes)
            {
                fault = $"is {length} bytes, more than the {MaxContentFileBytes} a content file may have";
                return null;
            }
            // Read no more than the cap even if the file grows meanwhile.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var text = new System.Text.StringBuilder((int)length);
            var chunk = new char[64 * 1024];
            int read;
            while ((read = reader.Read(chunk, 0, chunk.Length)) > 0)
            {
                text.Append(chunk, 0, read);
                if (text.Length > MaxContentFileBytes)
                {
                    fault = $"is more than the {MaxContentFileBytes} bytes a content file may have";
                    return null;
                }
            }
            return text.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = e.Message;
            return null;
        }
    }

    private static T? ReadJson<T>(string path) where T : class
    {
        var file = Path.Combine(ContentRoot, path + ".json");
        if (!File.Exists(file)) return null;
        var text = ReadFile(file);
        if (text == null) return null;
        var result = ParseJson<T>(text, out var entry, out var fault);
        if (fault != null) Log.Error($"[Resources::Load] {ContentError.Format(file, entry!, fault)}");
        return result;
    }

    /// <summary>
    /// Reads <paramref name="text"/> as T with <see cref="JsonOptions"/>; on a fault, null with the place
    /// ("line 3, position 7 (Cars[1].Id)") and the fault. An empty document is a fault too.
    /// </summary>
    public static T? ParseJson<T>(string text, out string? entry, out string? fault) where T : class
    {
        entry = null;
        fault = null;
        try
        {
            var result = JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (result == null)
            {
                entry = "document";
                fault = "the document is null";
            }
            return result;
        }
        catch (JsonException e)
        {
            entry = e.LineNumber is { } line
                ? $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" + (string.IsNullOrEmpty(e.Path) ? "" : $" ({e.Path})")
                : e.Path ?? "document";
            fault = JsonFault(e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            entry = "document";
            fault = $"cannot be read as {typeof(T).Name}: {e.Message}";
        }
        return null;
    }

    // The framework appends "Path: … | LineNumber: … | BytePositionInLine: …", which the entry part already says.
    private static string JsonFault(JsonException e)
    {
        var m = e.Message;
        var cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut >= 0 ? m[..cut] : m).TrimEnd();
    }
}
