using System.Globalization;
using System.Numerics;

namespace Kerbside.Game.Server;

/// <summary>The shared shape of the catalogue's operations: a path, standard fields, form fields or a JSON body.</summary>
public static class ApiCall
{
    public static string Text<T>(T value) where T : IBinaryInteger<T> => value.ToString(null, CultureInfo.InvariantCulture);

    public static string Text(string value) => value;

    /// <summary>
    /// A form post. <paramref name="repeatable"/> false (purchases and sales) sends it once: a repeat after a lost
    /// answer could charge twice.
    /// </summary>
    public static IResponseHandler<TResponse> Post<TResponse>(string path, Param flags, bool repeatable, params (string key, string value)[] fields)
        where TResponse : Response, new()
    {
        var request = new SimpleRequest(path) { Params = flags, Repeatable = repeatable };
        if (fields.Length > 0)
        {
            request.CustomValues = new Dictionary<string, string>(fields.Length);
            foreach (var (key, value) in fields) request.CustomValues[key] = value;
        }
        return BaseServerApi.CallServerAsync<SimpleRequest, TResponse>(request);
    }

    /// <summary>A post whose "data" field is <paramref name="body"/> as JSON.</summary>
    public static IResponseHandler<TResponse> PostBody<TRequest, TResponse>(TRequest body, string path, Param flags, bool repeatable)
        where TRequest : MyRequest
        where TResponse : Response, new()
    {
        ArgumentNullException.ThrowIfNull(body);
        body.ActionPath = path;
        body.Params = flags;
        body.Repeatable = repeatable;
        return BaseServerApi.CallServerAsync<TRequest, TResponse>(body);
    }
}
