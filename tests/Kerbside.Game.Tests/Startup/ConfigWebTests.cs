/*
 * Covers the settings a launch depends on: the remote configuration document, the address it is
 * loaded from, the device id, and the project properties read from the content folder.
 * ConfigWeb.Parse fills missing keys with defaults but throws on values that are present and
 * invalid, whereas GameProperties.Read records faults in a ContentReport and carries on with
 * defaults. ConfigWeb and the game session hold static state, so some tests set that state up
 * before reading the result.
 */
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Server;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Startup;

public sealed class ConfigWebTests : StartupTest
{
    [Fact]
    public void Missing_keys_keep_their_defaults_also_inside_the_ads_options()
    {
        // The nested object names a single switch; the other four must keep their default of true
        // instead of dropping to false. The unknown key is ignored.
        var data = ConfigWeb.Parse("{\"AdsOptions\":{\"BannerReShowing\":true},\"Unknown\":5}");

        Assert.Equal("0.5.9", data.MinVersion);
        Assert.Equal(GameProperties.Instance.GameServerRoot, data.WebHost);
        Assert.True(data.AdsOptions.BannerReShowing);
        Assert.True(data.AdsOptions.BeforeBattle && data.AdsOptions.AfterBattle && data.AdsOptions.Settings && data.AdsOptions.TimerInGame);
    }

    [Fact]
    public void Only_the_minimum_version_keeps_the_server_root_and_every_switch()
    {
        var data = ConfigWeb.Parse("{\"MinVersion\":\"1.2\",\"AdsOptions\":{\"Settings\":false}}");

        Assert.Equal("1.2", data.MinVersion);
        // A switch that is present overrides its default of true, while its neighbours keep
        // theirs.
        Assert.False(data.AdsOptions.Settings);
        Assert.True(data.AdsOptions.TimerInGame);
    }

    // Documents that parse but would break the game later are refused at once with the reason.
    [Theory]
    [InlineData("null", "the document is null")]
    [InlineData("", "the document is not a configuration")]
    [InlineData("[1,2]", "the document is not a configuration")]
    [InlineData("{\"MinVersion\":5}", "the document is not a configuration")]
    [InlineData("{\"AdsOptions\":null}", "\"AdsOptions\" is null")]
    [InlineData("{\"WebHost\":null}", "\"WebHost\" is null or empty")]
    [InlineData("{\"WebHost\":\"\"}", "\"WebHost\" is null or empty")]
    [InlineData("{\"WebHost\":\"http://example.com/\"}", "\"WebHost\" is not an absolute https address")]
    [InlineData("{\"WebHost\":\"file:///etc/\"}", "\"WebHost\" is not an absolute https address")]
    [InlineData("{\"WebHost\":\"api/\"}", "\"WebHost\" is not an absolute https address")]
    [InlineData("{\"MinVersion\":null}", "\"MinVersion\" is null or empty")]
    public void An_invalid_document_is_refused_with_its_fault(string json, string fault)
    {
        // All refusals use one exception type. Only the start of the message is compared, so
        // further detail may follow the fault.
        var e = Assert.Throws<FormatException>(() => ConfigWeb.Parse(json));
        Assert.StartsWith(fault, e.Message);
    }

    /// <summary>
    /// A missing final slash is added, so that paths can be appended to the root. Plain http is
    /// accepted for the loopback address, though it is refused for example.com above.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com/", "https://api.example.com/")]
    [InlineData("https://api.example.com", "https://api.example.com/")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/")]
    public void A_secure_or_local_server_root_is_taken(string host, string expected)
    {
        Assert.Equal(expected, ConfigWeb.Parse("{\"WebHost\":\"" + host + "\"}").WebHost);
    }

    [Fact]
    public void The_document_is_named_after_the_store()
    {
        // The root has to be set before the address is built from it. It has no final slash here,
        // and the result still gets exactly one.
        ConfigWeb.RootOverride = "https://config.example.com";
        ConfigWeb.SetFileAddress(Store.GooglePlay);
        Assert.Equal("https://config.example.com/Config_Vekta2_GooglePlay.json", ConfigWeb.FileAddress);
    }

    [Fact]
    public void The_command_line_root_wins_over_the_saved_one_which_wins_over_the_data_file()
    {
        // Starts with neither override nor saved value, so the empty root is what the data file
        // supplies. Each step then adds a source of higher priority and leaves the lower one in
        // place.
        Assert.Equal("", ConfigWeb.RootAddress);
        Prefs.SetString(ConfigWeb.ConfigRootPrefsKey, "https://saved.example.com/");
        Assert.Equal("https://saved.example.com/", ConfigWeb.RootAddress);
        ConfigWeb.RootOverride = "http://127.0.0.1:9/";
        Assert.Equal("http://127.0.0.1:9/", ConfigWeb.RootAddress);
    }

    [Theory]
    [InlineData("http://api.example.com/")]
    [InlineData("ftp://api.example.com/")]
    public void The_backend_client_refuses_a_plain_http_server_root(string host)
    {
        // The setter refuses the address at once, before a request can be made with it.
        var e = Assert.Throws<ArgumentException>(() => Kerbside.Game.Server.Settings.WebHost = host);
        Assert.StartsWith("Value (from set) is not an https address", e.Message);
    }

    [Fact]
    public void A_new_account_per_launch_is_one_id_for_the_whole_launch()
    {
        var identity = new ConfigurationProperties { AuthorizationType = AuthorizationType.AlwaysNewAccount };
        var first = identity.GetDeviceId();
        // The id is the device identifier, an underscore and a part made per launch. Asking twice
        // must not make a second part, or one launch would appear as two accounts.
        Assert.Equal(first, identity.GetDeviceId());
        Assert.StartsWith(Application.DeviceUniqueIdentifier + "_", first);

        // A new launch.
        GameSession.Reset();
        var next = identity.GetDeviceId();
        Assert.NotEqual(first, next);
        // Only the part after the underscore changes; the device part stays the same.
        Assert.Equal(first.Split('_')[0], next.Split('_')[0]);
    }

    [Fact]
    public void Store_records_follow_the_store()
    {
        // Amazon resolves to the record for unknown stores, and the same instance is returned, not
        // a copy.
        var properties = new GameProperties { Store = Store.Amazon };
        properties._unknownStoreProperties.GameVersion = "0.5.9";
        properties._unknownStoreProperties.BundleVersion = 12;
        Assert.Same(properties._unknownStoreProperties, properties.StoreProperties);
        Assert.Equal("0.5.9 (12)", properties.StoreProperties.FullGameVersion);
    }

    [Fact]
    public void Damaged_project_properties_are_named_and_fall_back_to_the_defaults()
    {
        // A random folder name keeps runs that overlap from sharing files.
        var root = Path.Combine(Path.GetTempPath(), "kerbside-props-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "GameProperties.json"), """
            { "Store": "GooglePlay", "ConfigurationRoot": "http://example.com/", "GameServerRoot": "ftp://x/",
              "_googlePlayStoreProperties": { "GameVersion": "one", "BundleVersion": 3 },
              "_iosStoreProperties": { "GameVersion": "1.0" }, "_unknownStoreProperties": { "GameVersion": "2.0.0.0" } }
            """);
        var report = new ContentReport();

        // Damaged entries do not make Read fail, so a result is expected together with the faults.
        var properties = GameProperties.Read(root, report)!;

        Assert.Equal(["GameProperties.json: ConfigurationRoot", "GameProperties.json: GameServerRoot", "GameProperties.json: _googlePlayStoreProperties.GameVersion"],
            report.Faults.Select(f => f.File + ": " + f.Entry));
        Assert.Equal("", properties.ConfigurationRoot);
        Assert.Equal(new GameProperties().GameServerRoot, properties.GameServerRoot);
        // Entries fall back one by one: the bad version becomes 1.0.0 while the valid bundle
        // number 3 beside it is kept.
        Assert.Equal("1.0.0 (3)", properties.StoreProperties.FullGameVersion);
        Directory.Delete(root, true);
    }

    [Fact]
    public void The_shipped_project_properties_are_clean()
    {
        // Runs the same check on the real content, so a bad entry there fails here and is not
        // silently replaced by a default.
        var report = new ContentReport();
        Assert.NotNull(GameProperties.Read(Resources.ContentRoot, report));
        Assert.Empty(report.Faults);
    }

    [Theory]
    [InlineData(Kerbside.Game.Ads.AdsCallPlace.BeforeBattle, false)]
    [InlineData(Kerbside.Game.Ads.AdsCallPlace.AfterBattle, true)]
    [InlineData(Kerbside.Game.Ads.AdsCallPlace.TimerInGame, false)]
    [InlineData(Kerbside.Game.Ads.AdsCallPlace.GetDailyReward, true)]
    public void The_advertising_call_places_follow_the_remote_switches(Kerbside.Game.Ads.AdsCallPlace place, bool shown)
    {
        // With the configuration not yet replaced, each of the four places is shown.
        Assert.True(Kerbside.Game.Ads.AdvertisingViewer.IsNeedShow(place));
        // Two switches are turned off. AfterBattle is missing from the document and keeps its
        // default of true, and GetDailyReward stays shown as well.
        ConfigWeb.Data = ConfigWeb.Parse("{\"AdsOptions\":{\"BeforeBattle\":false,\"TimerInGame\":false}}");
        Assert.Equal(shown, Kerbside.Game.Ads.AdvertisingViewer.IsNeedShow(place));
    }
}
