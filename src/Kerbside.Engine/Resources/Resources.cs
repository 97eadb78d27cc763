namespace Kerbside.Engine;

/// <summary>
/// Loading by path: data files under the content folder and templates made by registered builders.
/// Returns null when nothing is found.
/// </summary>
public static partial class Resources
{
    private static readonly Dictionary<string, Func<GameObject>> TemplateBuilders = new();
    private static readonly Dictionary<string, GameObject> Templates = new();

    /// <summary>Registers the builder of a template; it runs once, on first load, with template creation on.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder) => TemplateBuilders[path] = builder;

    public static GameObject? LoadTemplate(string path)
    {
        if (Templates.TryGetValue(path, out var t) && t.IsAlive) return t;
        if (!TemplateBuilders.TryGetValue(path, out var builder)) return null;
        using (TemplateScope.Begin()) t = builder();
        Templates[path] = t;
        return t;
    }
}

public static partial class Resources
{
    /// <summary>Folder that holds the data files; defaults to "Content" beside the executable.</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// A template (registered builder) when T is GameObject; an asset registered with RegisterAsset; otherwise
    /// the data file "{path}.json" read as T (upper camel case members), or the text of the file itself (when the
    /// path has an extension) or of "{path}.csv"/"{path}.txt"/"{path}.json" when T is string or TextAsset.
    /// Null when absent or unreadable (a parse fault is logged with the file, position and fault).
    /// Loaded assets are cached per path and type.
    /// </summary>
    public static T? Load<T>(string path) where T : class => LoadCore<T>(path);
}
