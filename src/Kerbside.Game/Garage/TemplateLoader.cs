using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.Garage;

/// <summary>
/// Templates and assets by resource path. Asking for a component type gives that component of the
/// template (the map asks a car template for its car controller, the menu for the template itself).
/// </summary>
public static class TemplateLoader
{
    public const string CarsPath = "Cars/";
    public const string CarPathFormat = "{0}P_SportCar_{1}";

    /// <summary>The object of kind <typeparamref name="T"/> under <paramref name="path"/>; a miss is logged and gives null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (TryLoad<T>(path, out var result)) return result;
        Log.Error($"[TemplateLoader::Load] nothing of kind {typeof(T).Name} under \"{path}\"");
        return null;
    }

    /// <summary>True when something of kind <typeparamref name="T"/> is stored under <paramref name="path"/>; quiet on a miss.</summary>
    public static bool TryLoad<T>(string path, [NotNullWhen(true)] out T? result) where T : class
    {
        if (typeof(T) == typeof(GameObject) || typeof(T).IsAssignableTo(typeof(Component)) || typeof(T).IsInterface)
        {
            var template = Resources.Load<GameObject>(path);
            result = template == null ? null : template as T ?? template.GetComponent<T>();
        }
        else
        {
            result = Resources.Load<T>(path);
        }
        return result != null;
    }

    /// <summary>The path of a car's template: "Cars/P_SportCar_{id}".</summary>
    public static string CarPath(int id) => string.Format(CultureInfo.InvariantCulture, CarPathFormat, CarsPath, id);

    public static GameObject? LoadCar(int id) => Load<GameObject>(CarPath(id));

    public static T? LoadCar<T>(int id) where T : class => Load<T>(CarPath(id));
}
