using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Services;

namespace Kerbside.Game.Startup;

/// <summary>The remote configuration: minimum version, game server root and advertising switches.</summary>
public sealed class ConfigWebData
{
    public const string DefaultMinVersion = "0.5.9";

    public string MinVersion { get; set; } = DefaultMinVersion;

    public string WebHost { get; set; } = GameProperties.Instance.GameServerRoot;

    // Filled in place, so a document naming only some switches keeps the others' defaults.
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public AdsOptions AdsOptions { get; set; } = new();
}

/// <summary>Where the remote configuration lives, and the configuration in force.</summary>
public static class ConfigWeb
{
    public const string FileFormat = "{0}Config_Vekta2_{1}.json";
    public const string ConfigRootPrefsKey = "ConfigRoot";

    private static readonly JsonSerializerOptions Reader = new()
    {
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    private sealed class State
    {
        public ConfigWebData? Data;
        public string FileAddress = "";
        public bool IsLoaded;
        public string? RootOverride;
    }

    private static readonly Slot<State> _state = GameState.Slot(static () => new State());

    /// <summary>Set by "--config-root URL" for one run; wins over the preference and the data file.</summary>
    public static string? RootOverride
    {
        get => _state.Value.RootOverride;
        set => _state.Value.RootOverride = value;
    }

    /// <summary>
    /// Root of the configuration host, ending in "/": the command line's, else the "ConfigRoot" preference, else the
    /// data file's. Empty when none is set, and start-up then goes on with the defaults at once.
    /// </summary>
    public static string RootAddress
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(RootOverride)) return WithSlash(RootOverride!);
            var saved = Prefs.GetString(ConfigRootPrefsKey);
            if (!string.IsNullOrWhiteSpace(saved)) return WithSlash(saved);
            return WithSlash(GameProperties.Instance.ConfigurationRoot ?? "");
        }
    }

    /// <summary>The configuration in force; its advertising switches go to the advertising viewer with it.</summary>
    public static ConfigWebData Data
    {
        get => _state.Value.Data ??= new ConfigWebData();
        set
        {
            _state.Value.Data = value ?? throw new ArgumentNullException(nameof(value));
            AdvertisingViewer.Options = value.AdsOptions;
        }
    }

    public static string FileAddress => _state.Value.FileAddress;

    /// <summary>The document was downloaded; the news feed hears of it too.</summary>
    public static bool IsLoaded
    {
        get => _state.Value.IsLoaded;
        set
        {
            _state.Value.IsLoaded = value;
            NewsLoader.RemoteConfigLoaded = value;
        }
    }

    public static void SetFileAddress(Kerbside.Game.Server.Store store) => _state.Value.FileAddress = string.Format(FileFormat, RootAddress, store);

    /// <summary>
    /// Reads a downloaded document. Throws <see cref="FormatException"/> naming the fault when it is not JSON of the
    /// configuration, or when a value would break the game later ("null", a null switch block, a blank or
    /// insecure server root).
    /// </summary>
    public static ConfigWebData Parse(string? json)
    {
        ConfigWebData? data;
        try
        {
            data = JsonSerializer.Deserialize<ConfigWebData>(json ?? "", Reader);
        }
        catch (JsonException e)
        {
            throw new FormatException("the document is not a configuration: " + e.Message, e);
        }
        if (data == null) throw new FormatException("the document is null");
        if (data.AdsOptions == null) throw new FormatException("\"AdsOptions\" is null");
        if (string.IsNullOrWhiteSpace(data.MinVersion)) throw new FormatException("\"MinVersion\" is null or empty");
        if (string.IsNullOrWhiteSpace(data.WebHost)) throw new FormatException("\"WebHost\" is null or empty");
        if (!WebAddress.IsSecure(data.WebHost))
            throw new FormatException("\"WebHost\" is not an absolute https address: " + SecretRedactor.Address(data.WebHost));
        if (!data.WebHost.EndsWith('/')) data.WebHost += "/";
        return data;
    }

    private static string WithSlash(string root)
    {
        var trimmed = root.Trim();
        return trimmed.Length == 0 || trimmed.EndsWith('/') ? trimmed : trimmed + "/";
    }

}
