using Kerbside.Backend;
using Kerbside.Engine;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Startup;

/// <summary>The executable's own launch path, headless, in this process.</summary>
public sealed class ExecutableStartupTests : StartupTest, IClassFixture<BackendFixture>
{
    private readonly BackendApp _backend;

    public ExecutableStartupTests(BackendFixture fixture) => _backend = fixture.Backend;

    public override void Dispose()
    {
        _backend.Misbehaviour.Set(Misbehaviour.None);
        base.Dispose();
    }

    /// <summary>
    /// Ends the run once the main menu is the active scene. The launch resets the game state first, so nothing
    /// subscribed beforehand would survive; this watches from beside the loop and only asks for the quit.
    /// </summary>
    private static Task<string?> QuitInMenu() => Task.Run(() =>
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 30)
        {
            if (EngineLoop.IsRunning && SceneManager.ActiveScene.Name == "MainMenu")
            {
                Application.Quit();
                return (string?)"MainMenu";
            }
            Thread.Sleep(5);
        }
        Application.Quit();
        return null;
    });

    [Theory]
    [InlineData(Misbehaviour.None)]
    [InlineData(Misbehaviour.Stall)]
    public async Task A_plain_headless_launch_reaches_the_main_menu_through_the_start_up_scene(Misbehaviour mode)
    {
        _backend.Misbehaviour.Set(mode);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var reached = QuitInMenu();

        Assert.Equal(0, Kerbside.Launcher.Run(["--headless", "--frames", "100000000", "--config-root", _backend.Root]));

        var loaded = ConfigWeb.IsLoaded;
        Assert.Equal("MainMenu", await reached);
        // A generous bound only; the bench has the real figure.
        Assert.True(watch.Elapsed.TotalSeconds < 10, $"took {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(mode == Misbehaviour.None, loaded);
    }

    [Theory]
    [InlineData("ftp://example.com/")]
    [InlineData("http://example.com/")]
    [InlineData("")]
    public void An_insecure_configuration_root_is_refused_on_the_command_line(string root)
    {
        Assert.Equal(2, Kerbside.Launcher.Run(["--headless", "--config-root", root]));
    }
}
