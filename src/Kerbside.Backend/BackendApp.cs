/*
 * Serves a small HTTP backend with ASP.NET Core: a configuration document per store, news and
 * pictures from a SQLite file, and a fixed success reply for other API posts. Create settles the
 * options and addresses, and the constructor opens the NewsStore, sets the MisbehaviourSwitch and
 * registers the routes; the caller then starts App. A middleware records each request in Seen
 * before its route runs. The config, news and catch-all routes reply through Replies.Send with the
 * misbehaviour in force at that moment, so a switch made while running affects the next request.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kerbside.Backend;

/// <summary>Settings of one backend run.</summary>
public sealed record BackendOptions
{
    /// <summary>Folder of the SQLite file.</summary>
    public string DataFolder { get; init; } = Path.Combine(Environment.CurrentDirectory, "backend-data");
    public string MinVersion { get; init; } = "0.5.9";
    /// <summary>
    /// Left out, this and Target take the first enum members, None and All, which means proper
    /// answers.
    /// </summary>
    public Misbehaviour Misbehaviour { get; init; }
    public MisbehaviourTarget Target { get; init; }
}

/// <summary>
/// The reference backend: the remote configuration for every store, the news with their pictures, and
/// {"error":0} for every other operation of the API, on 127.0.0.1.
/// </summary>
public sealed class BackendApp : IAsyncDisposable
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    /// <summary>
    /// Has no leading slash because it is appended to SelfRoot, which ends in one; the route in Map
    /// adds its own.
    /// </summary>
    public const string PicturesPath = "pictures/";

    public static readonly string[] StoreNames =
    [
        "Unknown", "GooglePlay", "IOS", "Apptutti", "ApptuttiIOS", "AuMarket", "Apptoid", "EditorStore", "Bazaar", "UDP", "Amazon",
        "FaceBook", "Poki", "YandexWeb", "CreaGamesWeb", "VK", "OK",
    ];

    /// <summary>
    /// Without a naming policy the JSON names go out exactly as written in the code, such as
    /// "error" in lower case beside "Items".
    /// </summary>
    private static readonly JsonSerializerOptions Writer = new();

    /// <summary>
    /// Map comes last because it reads App. Misbehaviour in the body means the switch property,
    /// already created by its initializer, not the enum.
    /// </summary>
    private BackendApp(WebApplication app, BackendOptions options)
    {
        App = app;
        Options = options;
        Store = new NewsStore(options.DataFolder);
        Misbehaviour.Set(options.Misbehaviour, options.Target);
        Map();
    }

    public WebApplication App { get; }
    public BackendOptions Options { get; }
    public NewsStore Store { get; }
    public MisbehaviourSwitch Misbehaviour { get; } = new();

    public const int MaxSeen = 1000;

    /// <summary>The last <see cref="MaxSeen"/> requests, newest last: method, path and form (tests read them).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string Method, string Path, Dictionary<string, string> Form)> Seen { get; } = new();

    /// <summary>The first address the server listens on, ending in "/"; known once started.</summary>
    public string Root
    {
        get
        {
            // The server fills this list when it starts. If port 0 was asked for, the port really
            // taken appears here, which is how a caller of StartLocal finds it.
            var addresses = App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the backend is not started");
            return first.EndsWith('/') ? first : first + "/";
        }
    }

    /// <summary>Builds the app from the command line: the hosting options (--urls, ASPNETCORE_URLS) and our own ones.</summary>
    public static BackendApp Create(string[] args, BackendOptions? options = null, string? url = null)
    {
        // Settings files are looked for beside the program, whatever folder it is run from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Options passed in win as a whole: data, min-version and misbehave are then not read from
        // the configuration.
        options ??= ReadOptions(builder.Configuration);
        // An explicit url comes first, then a "urls" setting, which is left to the host, and only
        // then the default.
        if (url != null) builder.WebHost.UseUrls(url);
        else if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        return new BackendApp(builder.Build(), options);
    }

    /// <summary>A backend on 127.0.0.1 and a free port, started.</summary>
    public static async Task<BackendApp> StartLocal(BackendOptions options)
    {
        var backend = Create([], options, "http://127.0.0.1:0");
        await backend.App.StartAsync();
        return backend;
    }

    public async ValueTask DisposeAsync()
    {
        // Requests still open, such as one held by Stall, get at most two seconds before the stop
        // is forced.
        await App.StopAsync(TimeSpan.FromSeconds(2));
        await App.DisposeAsync();
    }

    /// <summary>
    /// A missing or empty setting keeps its default. A relative data folder is resolved against the
    /// current directory, and a bad misbehave text throws, so the backend is not built.
    /// </summary>
    private static BackendOptions ReadOptions(Microsoft.Extensions.Configuration.IConfiguration config)
    {
        var options = new BackendOptions();
        if (config["data"] is { Length: > 0 } data) options = options with { DataFolder = Path.GetFullPath(data) };
        if (config["min-version"] is { Length: > 0 } min) options = options with { MinVersion = min };
        if (config["misbehave"] is { Length: > 0 } text)
        {
            var (mode, target) = ParseMisbehaviour(text);
            options = options with { Misbehaviour = mode, Target = target };
        }
        return options;
    }

    /// <summary>"stall" or "stall:news".</summary>
    public static (Misbehaviour Mode, MisbehaviourTarget Target) ParseMisbehaviour(string text)
    {
        var parts = text.Split(':', 2);
        // Enum.TryParse also accepts numbers: IsDefined turns away "99", and the digit test turns
        // away "4", which would otherwise mean Stall. Empty text fails in TryParse, so parts[0][0]
        // is never reached without a character.
        if (!Enum.TryParse<Misbehaviour>(parts[0], true, out var mode) || !Enum.IsDefined(mode) || char.IsDigit(parts[0][0]))
            throw new ArgumentException("unknown misbehaviour '" + parts[0] + "'; one of " + string.Join(", ", Enum.GetNames<Misbehaviour>()));
        var target = MisbehaviourTarget.All;
        // Without a colon the target stays All. "stall:" has an empty second part, which does not
        // parse and throws.
        if (parts.Length > 1 && (!Enum.TryParse(parts[1], true, out target) || !Enum.IsDefined(target)))
            throw new ArgumentException("unknown target '" + parts[1] + "'; one of " + string.Join(", ", Enum.GetNames<MisbehaviourTarget>()));
        return (mode, target);
    }

    private static string SelfRoot(HttpRequest request) => $"{request.Scheme}://{request.Host}{request.PathBase}/";

    private void Map()
    {
        var app = App;
        app.Use(async (context, next) =>
        {
            var form = new Dictionary<string, string>();
            // Reading the form here also caches it on the request, so the handlers can use
            // Request.Form without reading the body again. A field sent several times is stored as
            // one text joined by commas.
            if (context.Request.HasFormContentType)
                foreach (var pair in await context.Request.ReadFormAsync(context.RequestAborted)) form[pair.Key] = pair.Value.ToString();
            // Recorded before the route runs, so requests that end in an error or a misbehaviour
            // are seen too.
            Seen.Enqueue((context.Request.Method, context.Request.Path.Value ?? "", form));
            // A backend left running by hand must not grow without end.
            while (Seen.Count > MaxSeen) Seen.TryDequeue(out _);
            await next(context);
        });

        app.MapGet("/Config_Vekta2_{store}.json", (HttpContext context, string store) =>
        {
            // Case matters: "Amazon" is served, "amazon" gets a plain 404. This comes before the
            // misbehaviour is looked up, so an unknown store is not affected by it.
            if (!StoreNames.Contains(store, StringComparer.Ordinal))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            var document = new Dictionary<string, object>
            {
                ["MinVersion"] = Options.MinVersion,
                ["WebHost"] = SelfRoot(context.Request),
                ["AdsOptions"] = new Dictionary<string, bool>
                {
                    ["BeforeBattle"] = true, ["AfterBattle"] = true, ["Settings"] = true, ["TimerInGame"] = true, ["BannerReShowing"] = false,
                },
            };
            return Replies.Send(context, Misbehaviour.For(MisbehaviourTarget.Config), JsonSerializer.Serialize(document, Writer));
        });

        app.MapPost("/api/News/Get/Alone", (HttpContext context) =>
        {
            var form = context.Request.HasFormContentType ? context.Request.Form : null;
            // All three fields must be whole numbers from 0 to 255, but only lang picks the news.
            // A missing field, or a body that is not a form, gives error 6110, and that reply is
            // subject to the misbehaviour too.
            if (!TryByte(form?["lang"], out var lang) || !TryByte(form?["store"], out _) || !TryByte(form?["game"], out _))
                return Replies.Send(context, Misbehaviour.For(MisbehaviourTarget.News), "{\"error\":6110}");
            return SendNews(context, lang);
        });

        app.MapPost("/api/News/Get/Channel", (HttpContext context) =>
        {
            var form = context.Request.HasFormContentType ? context.Request.Form : null;
            // On this route the language number arrives as itemId.
            if (!TryByte(form?["itemId"], out var lang))
                return Replies.Send(context, Misbehaviour.For(MisbehaviourTarget.News), "{\"error\":6110}");
            return SendNews(context, lang);
        });

        // Does not go through Replies.Send, so pictures are served normally under any
        // misbehaviour.
        app.MapGet("/" + PicturesPath + "{name}.png", (HttpContext context, string name) =>
        {
            var png = Store.Picture(name);
            if (png == null) return Results.NotFound();
            return Results.Bytes(png, "image/png");
        });

        // Lets a person switch the misbehaviour while the game runs; only from this machine.
        app.MapPost("/_control/misbehave", (HttpContext context) =>
        {
            if (context.Connection.RemoteIpAddress is not { } ip || !System.Net.IPAddress.IsLoopback(ip)) return Results.StatusCode(403);
            try
            {
                // Takes the same text as the command line, such as "stall:news". Parsing throws
                // before Set, so a bad text leaves the switch as it was and returns the list of
                // valid names.
                var (mode, target) = ParseMisbehaviour(context.Request.Form["mode"].ToString());
                Misbehaviour.Set(mode, target);
                return Results.Text($"{mode}:{target}\n");
            }
            catch (ArgumentException e)
            {
                return Results.BadRequest(e.Message);
            }
        });

        // Every other operation of the API answers "no error", so contract tests can run against it.
        app.MapPost("/api/{**operation}", (HttpContext context) => Replies.Send(context, Misbehaviour.For(MisbehaviourTarget.All) , "{\"error\":0}"));
    }

    private Task SendNews(HttpContext context, byte lang)
    {
        var rows = Store.ForLanguage(lang, SelfRoot(context.Request) + PicturesPath);
        var json = JsonSerializer.Serialize(new { error = 0, Items = rows }, Writer);
        return Replies.Send(context, Misbehaviour.For(MisbehaviourTarget.News), json);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "7" passes while null, "", "-1", " 1" and "256"
    /// fail.
    /// </summary>
    private static bool TryByte(string? text, out byte value) =>
        byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
