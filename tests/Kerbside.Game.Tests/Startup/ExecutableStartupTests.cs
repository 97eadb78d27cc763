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
        StartupController.HandedOver -= QuitInMenu;
        base.Dispose();
    }

    private readonly List<string> _scenes = new();

    // Called by the start-up scene as it loads the menu; the menu takes over at the end of that frame.
    private void QuitInMenu()
    {
        _scenes.Add(SceneManager.ActiveScene.Name + " -> MainMenu");
        Application.Quit();
    }

    [Theory]
    [InlineData(Misbehaviour.None)]
    [InlineData(Misbehaviour.Stall)]
    public void A_plain_headless_launch_reaches_the_main_menu_through_the_start_up_scene(Misbehaviour mode)
    {
        _backend.Misbehaviour.Set(mode);
        StartupController.HandedOver += QuitInMenu;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(0, Kerbside.Launcher.Run(["--headless", "--frames", "100000000", "--config-root", _backend.Root]));

        Assert.Equal(["Startup -> MainMenu"], _scenes);
        // A generous bound only; the bench has the real figure.
        Assert.True(watch.Elapsed.TotalSeconds < 10, $"took {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(mode == Misbehaviour.None, ConfigWeb.IsLoaded);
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
