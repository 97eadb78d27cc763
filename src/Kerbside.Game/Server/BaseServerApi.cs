/*
 * Turns a request object into a form post and hands back a handler that completes later.
 * CallServerAsync has BuildTask collect the address and fields, gives them to WebController, and
 * lets Complete parse the body into the handler's Result; failures end in its Exception.
 * ItemOperation and the news calls only prepare a SimpleRequest and go the same way. The fields
 * come from the shared Settings at the moment of the call, so those a call needs must be set
 * beforehand.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Game.Common;

namespace Kerbside.Game.Server;

/// <summary>Base of every operation family: builds the form of a request, posts it and parses the answer.</summary>
public abstract class BaseServerApi
{
    /// <summary>
    /// The client's JSON settings: enumerations as numbers, public properties by their names. A value whose run-time
    /// type differs from its declared type carries "$type"; on reading, a "$type" is followed only for the client's
    /// own request and response types (<see cref="ClientTypeBinder"/>) and ignored otherwise.
    /// </summary>
    public static readonly JsonSerializerOptions JsonSettings = new()
    {
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Converters = { new ClientTypeNames() },
    };

    /// <summary>
    /// Starts the message of an exception caused by an answer that could not be parsed; a transport
    /// error carries the transport's own text instead.
    /// </summary>
    public const string ParseErrorPrefix = "Ошибка при попытке распарсить ответ сервера.";

    /// <summary>
    /// Returns without waiting for the answer. Callers learn the outcome by subscribing to the
    /// handler or waiting on it.
    /// </summary>
    public static IResponseHandler<TResponse> CallServerAsync<TRequest, TResponse>(TRequest request)
        where TRequest : MyRequest
        where TResponse : Response, new()
    {
        var handler = new ResponseHandler<TResponse>();
        WebController.DataTransportTask task;
        try
        {
            // Runs before anything is sent, so the post holds the settings and request values of
            // this moment, and later changes do not reach it.
            task = BuildTask(request);
        }
        catch (Exception e)
        {
            // A setting that was never set, or a duplicate field: the call cannot be made.
            Settings.Logger.Error("[BaseServerApi::CallServerAsync] " + request.ActionPath + ": " + e.Message);
            // The handler is already complete when the caller gets it, so a Catch added afterwards
            // is not run; the failure shows in Exception.
            handler.Exception = e;
            return handler;
        }
        WebController.RequestToServerAsync(task,
            body => Complete(handler, body),
            error => handler.Exception = new Exception(error));
        return handler;
    }

    /// <summary>The form and address of a request. The caller's custom values are copied, never changed.</summary>
    internal static WebController.DataTransportTask BuildTask(MyRequest request)
    {
        // No slash is inserted. The paths used here start without one, so WebHost has to end with
        // one.
        var address = Settings.WebHost + request.ActionPath;
        // Works on a copy, so a request can be sent again without its standard fields colliding.
        // Add, used below, throws if a custom value already has the key, for example "token"
        // together with Param.Token.
        var fields = request.CustomValues != null ? new Dictionary<string, string>(request.CustomValues) : new Dictionary<string, string>();
        var flags = request.Params;
        // Serialized by run-time type, so members of a derived request are included: a
        // ListRequest<int> holding 1 and 2 gives {"Items":[1,2]}.
        if ((flags & Param.Data) != 0) fields.Add("data", JsonSerializer.Serialize(request, request.GetType(), JsonSettings));
        // A missing token still sends the field, whereas a missing user id or store below throws
        // and fails the call.
        if ((flags & Param.Token) != 0) fields.Add("token", Settings.MyToken ?? string.Empty);
        if ((flags & Param.UserId) != 0) fields.Add("userId", Settings.MyUserId!.Value.ToString(CultureInfo.InvariantCulture));
        if ((flags & Param.Store) != 0) fields.Add("storeId", ((byte)Settings.MyStore!.Value).ToString(CultureInfo.InvariantCulture));
        return new WebController.DataTransportTask(fields, address);
    }

    /// <summary>
    /// Sets either Result or Exception, after logging, because the setters run the listeners at
    /// once.
    /// </summary>
    private static void Complete<TResponse>(ResponseHandler<TResponse> handler, string body) where TResponse : Response, new()
    {
        TResponse? response;
        try
        {
            // The JSON text "null" deserializes to null and is treated as a parse failure. Init
            // stays inside the try so that an answer whose parts cannot be linked is reported the
            // same way.
            response = JsonSerializer.Deserialize<TResponse>(body, JsonSettings) ?? throw new JsonException("the document is empty");
            (response as IInitor)?.Init();
        }
        catch (Exception e)
        {
            // The body passes through SecretRedactor because this message goes both to the log and
            // to the failure listeners.
            var message = ParseErrorPrefix + " Ожидался: " + typeof(TResponse).FullName + " Получен: " + SecretRedactor.Text(body) + ". Сообщение: " + e.Message + " ";
            Settings.Logger.Error(message);
            handler.Exception = new Exception(message, e);
            return;
        }
        Settings.Logger.Info("handler.Data=" + response);
        Settings.Logger.Info("type of TResponse=" + typeof(TResponse).Name);
        // Written from the parsed object, so keys the response type does not declare are absent
        // here.
        Settings.Logger.Info("Finish=" + SecretRedactor.Text(JsonSerializer.Serialize(response, response.GetType(), JsonSettings)));
        // An answer with an error code also arrives as Result, so success listeners must check
        // NoError.
        handler.Result = response;
    }

    /// <summary>A call with one form field "itemId", the id in decimal.</summary>
    public static IResponseHandler<TResponse> ItemOperation<TId, TResponse>(TId itemId, string route, Param param)
        where TId : IBinaryInteger<TId>
        where TResponse : Response, new()
    {
        var request = new SimpleRequest(route)
        {
            CustomValues = new Dictionary<string, string> { ["itemId"] = itemId.ToString(null, CultureInfo.InvariantCulture) },
            Params = param,
        };
        return CallServerAsync<SimpleRequest, TResponse>(request);
    }

    /// <summary>
    /// Sends the token as well; use the other overload for a different id type or set of standard
    /// fields.
    /// </summary>
    public static IResponseHandler<TResponse> ItemOperation<TResponse>(int itemId, string route) where TResponse : Response, new()
        => ItemOperation<int, TResponse>(itemId, route, Param.Token);

    /// <summary>
    /// Sends nothing. The handler is complete from the start, so read its Result, since callbacks
    /// subscribed to it are not run.
    /// </summary>
    public static IResponseHandler<TResponse> GetEmptyVistaHandler<TResponse>() where TResponse : Response, new()
        => ResponseHandler<TResponse>.GetEmptyVistaHandler();
}

/// <summary>The news feed.</summary>
public abstract class NewsApi : BaseServerApi
{
    /// <summary>
    /// Sends three fields of its own and no standard ones, so no token goes along.
    /// </summary>
    public static IResponseHandler<ListItemResponse<NewsInfo>> GetNews()
    {
        Dictionary<string, string> fields;
        try
        {
            // Read in a try of its own because this happens before CallServerAsync, whose catch
            // would not cover it. The store key is "store" here, not the "storeId" of Param.Store.
            // The game keeps its low eight bits: 258 is sent as 2.
            fields = new Dictionary<string, string>
            {
                ["store"] = ((byte)Settings.MyStore!.Value).ToString(CultureInfo.InvariantCulture),
                ["lang"] = ((byte)Settings.MyLanguage!.Value).ToString(CultureInfo.InvariantCulture),
                // The server reads the game as one byte.
                ["game"] = unchecked((byte)(short)Settings.MyGameType!.Value).ToString(CultureInfo.InvariantCulture),
            };
        }
        catch (Exception e)
        {
            Settings.Logger.Error("[NewsApi::GetNews] " + e.Message);
            return new ResponseHandler<ListItemResponse<NewsInfo>> { Exception = e };
        }
        return CallServerAsync<SimpleRequest, ListItemResponse<NewsInfo>>(new SimpleRequest("api/News/Get/Alone") { CustomValues = fields });
    }

    /// <summary>
    /// Follows the same pattern as GetNews: an unset language gives a handler already failed, not
    /// an exception thrown at the caller.
    /// </summary>
    public static IResponseHandler<ListItemResponse<NewsInfo>> GetChannels()
    {
        byte language;
        try
        {
            language = (byte)Settings.MyLanguage!.Value;
        }
        catch (Exception e)
        {
            Settings.Logger.Error("[NewsApi::GetChannels] " + e.Message);
            return new ResponseHandler<ListItemResponse<NewsInfo>> { Exception = e };
        }
        // The language number travels in the "itemId" field, so language 3 posts itemId=3, and
        // Param.None leaves out the token.
        return ItemOperation<byte, ListItemResponse<NewsInfo>>(language, "api/News/Get/Channel", Param.None);
    }
}
