using Kerbside;

namespace Kerbside.Game.Tests.Launch;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData(new[] { "--headless" }, true, 1, null)]
    [InlineData(new[] { "--headless", "--frames", "30" }, true, 30, null)]
    [InlineData(new[] { "--frames", "5", "--scene", "City" }, false, 5, "City")]
    public void Parses(string[] args, bool headless, int frames, string? scene)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData(new[] { "--frames" })]
    [InlineData(new[] { "--frames", "-3" })]
    [InlineData(new[] { "--frames", "ten" })]
    [InlineData(new[] { "--scene" })]
    [InlineData(new[] { "--bogus" })]
    public void RejectsBadInput(string[] args)
    {
        LaunchOptions.Parse(args, out var error);
        Assert.NotNull(error);
    }

    [Fact]
    public void HeadlessRun_RunsTheFramesAndExitsZero()
    {
        Kerbside.Engine.Log.ToConsole = false;
        Assert.Equal(0, Launcher.Run(new[] { "--headless", "--frames", "5" }));
        Assert.Equal(2, Launcher.Run(new[] { "--headless", "--scene", "NoSuchScene" }));
    }
}
