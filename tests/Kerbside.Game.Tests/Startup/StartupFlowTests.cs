/*
 * Loads the first scene and steps the engine until the main menu, a quit or a blocked step, then
 * inspects the settings, news, windows, log and requests left behind. The backend is shared by the
 * tests of the class and told per test how to misbehave and for which request. Network failures
 * fall back to defaults and still reach the menu, while an unreadable configuration or a malformed
 * minimum version stops start-up. A game that is too old neither fails nor goes on: it waits on
 * its step.
 */
using Kerbside.Backend;
using Kerbside.Engine;
using Kerbside.Game.Server;
using Kerbside.Game.Services;
using Kerbside.Game.Startup;
using Kerbside.Game.UI;
using ClientSettings = Kerbside.Game.Server.Settings;

namespace Kerbside.Game.Tests.Startup;

/// <summary>Start-up against the reference backend over real HTTP: what reaches the menu, with what, and what quits.</summary>
public sealed class StartupFlowTests : StartupTest, IClassFixture<BackendFixture>
{
    private readonly BackendApp _backend;

    public StartupFlowTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
        _backend.Misbehaviour.Set(Misbehaviour.None);
        // Requests recorded by an earlier test are drained, or Assert.Single and DoesNotContain on
        // the news path could see them.
        while (_backend.Seen.TryDequeue(out _)) { }
    }

    public override void Dispose()
    {
        // The backend outlives the test, so its mode is put back before the next one uses it.
        _backend.Misbehaviour.Set(Misbehaviour.None);
        base.Dispose();
    }

    /// <summary>A plain launch against the backend misbehaving as told, to the menu or a quit.</summary>
    private System.Diagnostics.Stopwatch Launch(Misbehaviour mode, MisbehaviourTarget target = MisbehaviourTarget.All, double wallSeconds = 20)
    {
        // The mode and the root must both be set before the first scene loads, because the
        // configuration is requested during the run that follows.
        _backend.Misbehaviour.Set(mode, target);
        ConfigWeb.RootOverride = _backend.Root;
        return LaunchToMenuOrQuit(wallSeconds);
    }

    /// <summary>
    /// Searches the scene on each access, so it is only of use while the start-up scene is there.
    /// </summary>
    private StartupController Controller => GameObject.FindObjectOfType<StartupController>()!;

    [Fact]
    public void Offline_start_up_passes_every_step_with_the_defaults()
    {
        SceneManager.LoadScene(Kerbside.GameScenes.FirstScene);
        RunUntil(() => Controller.Loader != null);
        // Held in a local because the loader is examined after the menu has taken over from the
        // start-up scene, when the controller may no longer be found.
        var loader = Controller.Loader!;
        RunUntil(() => SceneName == "MainMenu");

        Assert.Equal(["10 FirstStep", "20 DebugConsoleInitStep", "30 ConfigWebLoadStep", "40 ConfigWebInitStep", "50 VersionCheckStep",
            "60 DalInitStep", "70 NewsLoadStep", "80 FinalStep"], StartupController.CreateSteps().Select(s => s.Number + " " + s.Name));
        // Steps leave the count as they end, so zero with IsFailed false means that all eight
        // completed.
        Assert.Equal(0, loader.Count);
        Assert.False(loader.IsFailed);
        // No root override is set here, so nothing is loaded and the values below are the built-in
        // defaults.
        Assert.False(ConfigWeb.IsLoaded);
        Assert.Equal(GameProperties.Instance.GameServerRoot, ClientSettings.WebHost);
        Assert.Equal(Language.English, ClientSettings.MyLanguage);
        Assert.Equal(Store.EditorStore, ClientSettings.MyStore);
        Assert.Equal(GameType.Zarvex2, ClientSettings.MyGameType);
        Assert.True(ClientSettings.UseCustomTransport);
        var ads = ConfigWeb.Data.AdsOptions;
        Assert.True(ads.BeforeBattle && ads.AfterBattle && ads.Settings && ads.TimerInGame);
        Assert.False(ads.BannerReShowing);
        Assert.Empty(NewsLoader.Items);
    }

    [Fact]
    public void Against_the_backend_the_configuration_and_news_arrive_and_the_menu_opens_the_first_item()
    {
        Launch(Misbehaviour.None);

        Assert.Equal("MainMenu", SceneName);
        Assert.True(ConfigWeb.IsLoaded);
        Assert.Equal(_backend.Root, ClientSettings.WebHost);
        Assert.Contains(_backend.Seen, r => r.Method == "GET" && r.Path == "/Config_Vekta2_EditorStore.json");
        // Assert.Single also shows that one launch asks for the news once. The form values are
        // compared as text, as they were posted.
        var news = Assert.Single(_backend.Seen, r => r.Path == "/api/News/Get/Alone");
        Assert.Equal("POST", news.Method);
        Assert.Equal(new Dictionary<string, string> { ["store"] = "13", ["lang"] = "1", ["game"] = "142" }, news.Form);
        Assert.Equal(2, NewsLoader.Items.Count);
        Assert.StartsWith("Summer Cup", NewsLoader.Items[0].Description);

        var window = WindowManager.Instance!.GetWindowByType<NewsWindow>()!;
        Assert.True(window.isShown);
        Assert.Same(NewsLoader.Items[0], window._item);
        // The picture arrives later than the window opens, so frames must run before its size can
        // be checked.
        RunUntil(() => window.Picture != null);
        Assert.Equal(320, window.Picture!.Texture.Width);
        Assert.True(NewsLoader.WasShown);
    }

    [Fact]
    public void A_gzip_configuration_is_read()
    {
        Launch(Misbehaviour.Gzip);

        Assert.Equal("MainMenu", SceneName);
        Assert.True(ConfigWeb.IsLoaded);
        // The backend's own root can only have come out of the document, because the default would
        // be GameServerRoot; so the compressed body was really read.
        Assert.Equal(_backend.Root, ConfigWeb.Data.WebHost);
        Assert.Equal(2, NewsLoader.Items.Count);
    }

    // Every way the network can go wrong ends in the main menu with the defaults and a log line saying why.
    [Theory]
    [InlineData(Misbehaviour.Refuse, MisbehaviourTarget.Config, "[ConfigWebLoadStep::Act] Error: ")]
    [InlineData(Misbehaviour.NotFound, MisbehaviourTarget.Config, "[ConfigWebLoadStep::Act] Error: HTTP/1.1 404")]
    [InlineData(Misbehaviour.ServerError, MisbehaviourTarget.Config, "[ConfigWebLoadStep::Act] Error: HTTP/1.1 500")]
    [InlineData(Misbehaviour.Stall, MisbehaviourTarget.Config, "[ConfigWebLoadStep::Act] Error: Request timeout")]
    [InlineData(Misbehaviour.Trickle, MisbehaviourTarget.Config, "[ConfigWebLoadStep::Act] Error: Request timeout")]
    [InlineData(Misbehaviour.Refuse, MisbehaviourTarget.News, "[NewsLoadStep::Act] no news")]
    [InlineData(Misbehaviour.NotFound, MisbehaviourTarget.News, "[NewsLoadStep::Act] no news: HTTP/1.1 404")]
    [InlineData(Misbehaviour.ServerError, MisbehaviourTarget.News, "[NewsLoadStep::Act] no news: HTTP/1.1 500")]
    [InlineData(Misbehaviour.Stall, MisbehaviourTarget.News, "[NewsLoadStep::Act] no news")]
    [InlineData(Misbehaviour.Trickle, MisbehaviourTarget.News, "[NewsLoadStep::Act] no news")]
    [InlineData(Misbehaviour.Garbage, MisbehaviourTarget.News, "[NewsLoadStep::Act] no news: Ошибка при попытке распарсить ответ сервера.")]
    [InlineData(Misbehaviour.ErrorTen, MisbehaviourTarget.News, "[NewsLoadStep::Act] no news: error NOT_CORRECT_DATA")]
    [InlineData(Misbehaviour.NoItems, MisbehaviourTarget.News, "")]
    public void A_misbehaving_backend_still_ends_in_the_main_menu(Misbehaviour mode, MisbehaviourTarget target, string logged)
    {
        // Each row breaks one request and leaves the other healthy, so the log line can be tied to
        // the step that made it.
        var watch = Launch(mode, target);

        Assert.Equal("MainMenu", SceneName);
        Assert.True(watch.Elapsed.TotalSeconds < 10, $"took {watch.Elapsed.TotalSeconds:0.0} s");
        // This holds for the configuration rows too: without the document WebHost stays at
        // GameServerRoot, not at the backend that serves two items.
        Assert.Empty(NewsLoader.Items);
        // Mapping the flag to text makes a failure print "shown" instead of a bare boolean.
        Assert.Null(WindowManager.Instance!.GetWindowByType<NewsWindow>()!.isShown ? "shown" : null);
        if (target == MisbehaviourTarget.Config)
        {
            Assert.False(ConfigWeb.IsLoaded);
            Assert.Equal(ConfigWebData.DefaultMinVersion, ConfigWeb.Data.MinVersion);
            Assert.Equal(GameProperties.Instance.GameServerRoot, ClientSettings.WebHost);
        }
        // An empty expectation, used for the row with no news items, means that no log line is
        // required. Otherwise the whole log becomes the failure message.
        if (logged.Length > 0) Assert.True(ErrorLogged(logged), LogText());
    }

    [Fact]
    public void With_everything_stalled_the_menu_still_comes_within_ten_seconds()
    {
        // The wall limit is well above the ten seconds asserted below, so a slow launch fails with
        // its measured time and not with a TimeoutException from RunUntil.
        var watch = Launch(Misbehaviour.Stall, wallSeconds: 30);

        Assert.Equal("MainMenu", SceneName);
        Assert.True(watch.Elapsed.TotalSeconds < 10, $"took {watch.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void A_configuration_that_is_not_json_fails_step_40_and_quits()
    {
        // The set-up is spelled out instead of calling Launch, which would run straight on to the
        // quit and miss the moment when the failure text is on screen.
        _backend.Misbehaviour.Set(Misbehaviour.Garbage, MisbehaviourTarget.Config);
        ConfigWeb.RootOverride = _backend.Root;
        SceneManager.LoadScene(Kerbside.GameScenes.FirstScene);
        var view = GameObject.FindObjectOfType<StartupView>()!;
        RunUntil(() => view._failureLabel!.GameObject.ActiveSelf);
        // The player reads why before the game closes.
        Assert.StartsWith("The game could not start and will close.\nthe configuration document is invalid", view._failureLabel!.Text);
        // Checked in the frame where the label appears: the message must come before the quit.
        Assert.False(Application.IsQuitting);
        RunUntil(() => Application.IsQuitting || !EngineLoop.IsRunning);

        Assert.NotEqual("MainMenu", SceneName);
        // The log names the step and its number as well as the reason that the player sees.
        Assert.True(ErrorLogged("[StartupController::OnStepFailed] Step ConfigWebInitStep (40) failed: the configuration document is invalid"), LogText());
        Assert.True(ErrorLogged("[ConfigWebInitStep::Act] Exception: "));
        // Nothing after the failed step ran.
        Assert.False(ClientSettings.UseCustomTransport);
    }

    [Fact]
    public void A_configuration_with_an_error_code_only_keeps_every_default()
    {
        Launch(Misbehaviour.ErrorTen, MisbehaviourTarget.Config);

        Assert.Equal("MainMenu", SceneName);
        // A document that parses counts as loaded even when it brings no settings, unlike a failed
        // request, which leaves IsLoaded false.
        Assert.True(ConfigWeb.IsLoaded);
        Assert.Equal(GameProperties.Instance.GameServerRoot, ConfigWeb.Data.WebHost);
    }

    [Fact]
    public void A_game_below_the_minimum_version_holds_on_step_50_with_one_banner()
    {
        GameProperties.Instance._editorStoreProperties.GameVersion = "1.0.0";
        // Set by hand with no root override, so no download replaces it. The game's 1.0.0 is below
        // 1.0.1, which blocks the step.
        ConfigWeb.Data = new ConfigWebData { MinVersion = "1.0.1" };
        SceneManager.LoadScene(Kerbside.GameScenes.FirstScene);
        // A blocked step leads to no scene change or quit to wait for, so the test lets five
        // seconds pass and then looks at where the loader stands.
        RunUntil(() => Time.RealtimeSinceStartup > 5);
        var step = Assert.IsType<VersionCheckStep>(Controller.Loader!.Current);

        Assert.Equal("Startup", SceneName);
        Assert.True(step.IsBlocked);
        Assert.False(Controller.Loader!.IsFailed);
        // The step stays current over many frames, yet the message must be logged only once.
        Assert.Single(Logged, l => l.Message.Contains("[VersionCheckStep::Act] Version not available! Cur: 1.0.0. Min: 1.0.1"));
        Assert.Equal("Version not available", GlobalMessage.Instance!._message!.Text);
    }

    [Fact]
    public void A_malformed_minimum_version_fails_step_50()
    {
        // "1.x" cannot be parsed, so there is nothing to compare. The step fails and ends the run,
        // where a version that is merely too low would hold it.
        ConfigWeb.Data = new ConfigWebData { MinVersion = "1.x" };
        LaunchToMenuOrQuit();

        Assert.NotEqual("MainMenu", SceneName);
        Assert.True(ErrorLogged("Step VersionCheckStep (50) failed: malformed version: game '1.0.0', minimum '1.x'"), LogText());
    }


    [Fact]
    public void A_language_the_client_does_not_know_is_logged_and_the_news_are_skipped()
    {
        var uid = GameProperties.Instance.ConfigurationProperties.GetDeviceId();
        // The key contains the device id and must be written before launch, since DalInitStep
        // reads the saved language on the way to the menu.
        Prefs.SetString("Language_" + uid + "_1", "Klingon");
        Launch(Misbehaviour.None);

        Assert.Equal("MainMenu", SceneName);
        Assert.True(ErrorLogged("[DalInitStep::Act] Can't parse 'Klingon' language to Language enum"));
        // The unknown name leaves the language unset, and reading it throws. The news step logs
        // that as its reason and sends no request, as the backend's record shows.
        Assert.Throws<InvalidOperationException>(() => ClientSettings.MyLanguage);
        Assert.True(ErrorLogged("[NewsLoadStep::Act] no news: No language in DAL (Possible not yet init)"), LogText());
        Assert.DoesNotContain(_backend.Seen, r => r.Path == "/api/News/Get/Alone");
        Assert.Empty(NewsLoader.Items);
    }
}
