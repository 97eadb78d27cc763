using System.Globalization;
using System.Text.Json.Serialization;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Server;

namespace Kerbside.Game.Startup;

public enum ConfigurationType : byte { Release = 1, Test = 2 }

public enum AuthorizationType : byte { DeviceId = 0, CustomId = 1, AlwaysNewAccount = 2 }

/// <summary>The version of the game in one store.</summary>
public sealed class StoreProperties
{
    /// <summary>Dotted version such as 1.2.0.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>The store's build number.</summary>
    public int BundleVersion { get; set; }

    [JsonIgnore]
    public string FullGameVersion => string.Format(CultureInfo.InvariantCulture, "{0} ({1})", GameVersion, BundleVersion);
}

/// <summary>How a build configuration names the player's account.</summary>
public sealed class ConfigurationProperties
{
    // One generated account per launch: the options and the backend client must see the same id.
    private sealed class Launch
    {
        public string? AccountId;
    }

    private static readonly Slot<Launch> _launch = GameState.Slot(static () => new Launch());

    public AuthorizationType AuthorizationType { get; set; }

    public string CustomId { get; set; } = "";

    public string GetDeviceId() => AuthorizationType switch
    {
        AuthorizationType.CustomId => CustomId,
        AuthorizationType.AlwaysNewAccount => _launch.Value.AccountId ??= string.Format(CultureInfo.InvariantCulture, "{0}_{1}",
            Application.DeviceUniqueIdentifier, Guid.NewGuid()),
        _ => Application.DeviceUniqueIdentifier,
    };
}

/// <summary>
/// Which store and configuration this build is for, a version record per store, an identity record per configuration,
/// and the two server roots. Read from the data file "GameProperties".
/// </summary>
[Asset("Startup", ResourceName)]
public sealed class GameProperties : SingletonAsset<GameProperties>
{
    public const string ResourceName = "GameProperties";

    public Store Store { get; set; } = Store.EditorStore;

    public ConfigurationType Configuration { get; set; } = ConfigurationType.Release;

    /// <summary>Root of the configuration host, ending in "/"; empty when the build has none.</summary>
    public string ConfigurationRoot { get; set; } = "";

    /// <summary>Root of the game server used until the remote configuration names another; ends in "/".</summary>
    public string GameServerRoot { get; set; } = "https://backend.kerbside.invalid/";

    public StoreProperties _editorStoreProperties = new() { GameVersion = "1.0.0", BundleVersion = 1 };
    public StoreProperties _googlePlayStoreProperties = new();
    public StoreProperties _iosStoreProperties = new();
    public StoreProperties _unknownStoreProperties = new();

    public ConfigurationProperties _releaseConfigurationProperties = new();
    public ConfigurationProperties _testConfigurationProperties = new();
    public ConfigurationProperties _unknownConfigurationProperties = new();

    [JsonIgnore]
    public StoreProperties StoreProperties => Store switch
    {
        Store.GooglePlay => _googlePlayStoreProperties,
        Store.IOS => _iosStoreProperties,
        Store.EditorStore => _editorStoreProperties,
        _ => _unknownStoreProperties,
    };

    [JsonIgnore]
    public ConfigurationProperties ConfigurationProperties => Configuration switch
    {
        ConfigurationType.Release => _releaseConfigurationProperties,
        ConfigurationType.Test => _testConfigurationProperties,
        _ => _unknownConfigurationProperties,
    };

    [JsonIgnore]
    public bool IsRelease => Configuration == ConfigurationType.Release;

    [JsonIgnore]
    public bool IsTest => Configuration == ConfigurationType.Test;

    /// <summary>The asset's store; the static form the steps read.</summary>
    public static Store CurrentStore => Instance.Store;

    /// <summary>Reads and checks "GameProperties.json" under <paramref name="root"/>; faulty values take their defaults.</summary>
    public static GameProperties? Read(string root, ContentReport report)
    {
        var check = report.For(ResourceName + ".json");
        var data = ContentFile.ReadJson<GameProperties>(root, ResourceName, check);
        data?.Check(check);
        return data;
    }

    /// <summary>Checks the loaded asset once at start-up, logging each fault with file and entry.</summary>
    public static void CheckLoaded()
    {
        var report = new ContentReport();
        Instance.Check(report.For(ResourceName + ".json"));
        report.Log("GameProperties::CheckLoaded");
    }

    private void Check(FileCheck c)
    {
        var defaults = new GameProperties();
        if (!Enum.IsDefined(Store))
        {
            c.Fault(nameof(Store), $"{Store} is no store; {defaults.Store} is used");
            Store = defaults.Store;
        }
        if (!Enum.IsDefined(Configuration))
        {
            c.Fault(nameof(Configuration), $"{Configuration} is neither Release nor Test; {defaults.Configuration} is used");
            Configuration = defaults.Configuration;
        }
        if (!string.IsNullOrEmpty(ConfigurationRoot) && !WebAddress.IsSecure(ConfigurationRoot))
        {
            c.Fault(nameof(ConfigurationRoot), $"'{ConfigurationRoot}' is not an https address; no configuration is fetched");
            ConfigurationRoot = "";
        }
        if (!WebAddress.IsSecure(GameServerRoot))
        {
            c.Fault(nameof(GameServerRoot), $"'{GameServerRoot}' is not an https address; {defaults.GameServerRoot} is used");
            GameServerRoot = defaults.GameServerRoot;
        }
        CheckStore(c, nameof(_editorStoreProperties), ref _editorStoreProperties, defaults._editorStoreProperties);
        CheckStore(c, nameof(_googlePlayStoreProperties), ref _googlePlayStoreProperties, defaults._editorStoreProperties);
        CheckStore(c, nameof(_iosStoreProperties), ref _iosStoreProperties, defaults._editorStoreProperties);
        CheckStore(c, nameof(_unknownStoreProperties), ref _unknownStoreProperties, defaults._editorStoreProperties);
        _releaseConfigurationProperties ??= new ConfigurationProperties();
        _testConfigurationProperties ??= new ConfigurationProperties();
        _unknownConfigurationProperties ??= new ConfigurationProperties();
    }

    private static void CheckStore(FileCheck c, string name, ref StoreProperties store, StoreProperties fallback)
    {
        if (store == null)
        {
            c.Fault(name, "missing; " + fallback.FullGameVersion + " is used");
            store = new StoreProperties { GameVersion = fallback.GameVersion, BundleVersion = fallback.BundleVersion };
            return;
        }
        // The version gate needs a version it can compare.
        if (!VersionCheckStep.TryParse(store.GameVersion, out _))
        {
            c.Fault(name + ".GameVersion", $"'{store.GameVersion}' is not two to four numbers joined by '.'; {fallback.GameVersion} is used");
            store.GameVersion = fallback.GameVersion;
        }
        if (store.BundleVersion < 0) c.Range(name + ".BundleVersion", store.BundleVersion, 0, int.MaxValue);
    }
}
