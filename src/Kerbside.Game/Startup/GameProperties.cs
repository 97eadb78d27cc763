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
    private static string? _launchAccountId;

    public AuthorizationType AuthorizationType { get; set; }

    public string CustomId { get; set; } = "";

    public string GetDeviceId() => AuthorizationType switch
    {
        AuthorizationType.CustomId => CustomId,
        AuthorizationType.AlwaysNewAccount => _launchAccountId ??= string.Format(CultureInfo.InvariantCulture, "{0}_{1}",
            Application.DeviceUniqueIdentifier, Guid.NewGuid()),
        _ => Application.DeviceUniqueIdentifier,
    };

    /// <summary>Forgets this launch's generated account, as a new launch would; tests only.</summary>
    internal static void ForgetLaunchAccount() => _launchAccountId = null;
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
}
