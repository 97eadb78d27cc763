using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Kerbside.Game.Server;

/// <summary>
/// Names the client's own request and response types for "$type", and reads such names back. Only the client's
/// types are named, and a generic one only when every type argument is one of them or a plain value type, text, a
/// list or a dictionary of those: a document can never make the client build anything else.
/// </summary>
public static class ClientTypeBinder
{
    private static readonly Type[] Plain =
    [
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long),
        typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(string), typeof(DateTime), typeof(Guid),
    ];

    private static readonly Type[] Collections = [typeof(List<>), typeof(Dictionary<,>)];

    private static readonly Lazy<Dictionary<string, Type>> Own = new(() =>
        typeof(Response).Assembly.GetTypes().Where(IsOwnDefinition).ToDictionary(t => t.FullName!, StringComparer.Ordinal));

    private static readonly ConcurrentDictionary<string, Type?> Resolved = new(StringComparer.Ordinal);

    /// <summary>Request, response and record types of the client, generic ones as their definitions.</summary>
    private static bool IsOwnDefinition(Type t) =>
        t.IsPublic && t.Namespace == typeof(Response).Namespace && !(t.IsAbstract && t.IsSealed) && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsClass || t.IsValueType) && (IsContract(t) || t.IsEnum || t.IsValueType);

    private static bool IsContract(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
        {
            var d = b.IsGenericType ? b.GetGenericTypeDefinition() : b;
            if (d == typeof(MyRequest) || d == typeof(Response) || d == typeof(SomeItem<>)) return true;
        }
        return false;
    }

    public static bool IsOwn(Type t) => Own.Value.ContainsKey((t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName ?? "");

    /// <summary>"Kerbside.Game.Server.ListItemResponse`1[Kerbside.Game.Server.NewsInfo]"; null for a type we do not name.</summary>
    public static string? NameOf(Type t)
    {
        if (!IsAllowed(t, top: true)) return null;
        return Write(t);
    }

    private static string Write(Type t)
    {
        if (!t.IsGenericType) return t.FullName!;
        var sb = new StringBuilder(t.GetGenericTypeDefinition().FullName).Append('[');
        var args = t.GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Write(args[i]));
        }
        return sb.Append(']').ToString();
    }

    private static bool IsAllowed(Type t, bool top)
    {
        if (!t.IsGenericType) return top ? IsOwn(t) && t.IsClass : IsOwn(t) || Array.IndexOf(Plain, t) >= 0;
        var definition = t.GetGenericTypeDefinition();
        if (!IsOwn(definition) && (top || Array.IndexOf(Collections, definition) < 0)) return false;
        foreach (var arg in t.GetGenericArguments())
            if (!IsAllowed(arg, top: false)) return false;
        return true;
    }

    /// <summary>The type a name stands for, when it is one of the client's; false for anything else.</summary>
    public static bool TryResolve(string? name, out Type? type)
    {
        type = string.IsNullOrEmpty(name) || name.Length > 512 ? null : Resolved.GetOrAdd(name, static n => Parse(n, top: true));
        return type != null;
    }

    private static Type? Parse(string name, bool top)
    {
        var open = name.IndexOf('[');
        if (open < 0)
        {
            if (Own.Value.TryGetValue(name, out var own)) return own.IsGenericTypeDefinition || (top && !own.IsClass) ? null : own;
            if (top) return null;
            foreach (var plain in Plain)
                if (plain.FullName == name) return plain;
            return null;
        }
        if (!name.EndsWith(']')) return null;
        var definitionName = name[..open];
        Type? definition = Own.Value.TryGetValue(definitionName, out var d) ? d
            : top ? null : Array.Find(Collections, c => c.FullName == definitionName);
        if (definition is not { IsGenericTypeDefinition: true }) return null;
        var parts = SplitTopLevel(name[(open + 1)..^1]);
        if (parts.Count != definition.GetGenericArguments().Length) return null;
        var args = new Type[parts.Count];
        for (var i = 0; i < parts.Count; i++)
            if ((args[i] = Parse(parts[i], top: false)!) == null) return null;
        try
        {
            return definition.MakeGenericType(args);
        }
        catch (ArgumentException)
        {
            // A constraint of the definition refuses the arguments.
            return null;
        }
    }

    private static List<string> SplitTopLevel(string text)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']') depth--;
            else if (text[i] == ',' && depth == 0)
            {
                parts.Add(text[start..i]);
                start = i + 1;
            }
        }
        parts.Add(text[start..]);
        return parts;
    }
}

/// <summary>
/// The client's "$type" handling: a value whose run-time type differs from the declared one is written with its
/// name first; on reading, a name is followed only when <see cref="ClientTypeBinder"/> knows it and it fits the
/// declared type. Any other name is ignored and the declared type is built.
/// </summary>
public sealed class ClientTypeNames : JsonConverterFactory
{
    public const string TypeProperty = "$type";

    private readonly Type? _exclude;

    public ClientTypeNames() { }

    private ClientTypeNames(Type exclude) => _exclude = exclude;

    // Per options and declared type: the same options, with this type read and written as plain.
    private static readonly ConditionalWeakTable<JsonSerializerOptions, ConcurrentDictionary<Type, JsonSerializerOptions>> Plain = new();

    public override bool CanConvert(Type t) =>
        t != _exclude && t.IsClass && !t.IsSealed && t != typeof(string) && ClientTypeBinder.IsOwn(t);

    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(t))!;

    private static JsonSerializerOptions PlainFor(JsonSerializerOptions options, Type declared) =>
        Plain.GetOrCreateValue(options).GetOrAdd(declared, t =>
        {
            var copy = new JsonSerializerOptions(options);
            for (var i = 0; i < copy.Converters.Count; i++)
                if (copy.Converters[i] is ClientTypeNames) copy.Converters[i] = new ClientTypeNames(t);
            return copy;
        });

    private sealed class Converter<T> : JsonConverter<T> where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var node = JsonNode.Parse(ref reader);
            if (node == null) return null;
            var target = typeof(T);
            if (node is JsonObject obj && obj[TypeProperty] is JsonValue name)
            {
                obj.Remove(TypeProperty);
                if (name.TryGetValue<string>(out var text) && ClientTypeBinder.TryResolve(text, out var named) && typeof(T).IsAssignableFrom(named))
                    target = named!;
            }
            return (T?)node.Deserialize(target, target == typeof(T) ? PlainFor(options, target) : options);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var runtime = value.GetType();
            var name = runtime == typeof(T) ? null : ClientTypeBinder.NameOf(runtime);
            if (name == null)
            {
                JsonSerializer.Serialize(writer, value, runtime, runtime == typeof(T) ? PlainFor(options, runtime) : options);
                return;
            }
            var node = JsonSerializer.SerializeToNode(value, runtime, options);
            if (node is not JsonObject body)
            {
                node?.WriteTo(writer, options);
                return;
            }
            var named = new JsonObject { [TypeProperty] = name };
            foreach (var pair in body.ToList())
            {
                body.Remove(pair.Key);
                named[pair.Key] = pair.Value;
            }
            named.WriteTo(writer, options);
        }
    }
}
