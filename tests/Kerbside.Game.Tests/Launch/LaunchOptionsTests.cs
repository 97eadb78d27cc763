using Kerbside;

namespace Kerbside.Game.Tests.Launch;

[Collection(EngineCollection.Name)]
public class LaunchOptionsTests
{
    [Theory]
    [InlineData("--headless", true, 1, null)]
    [InlineData("--headless --frames 30", true, 30, null)]
    [InlineData("--frames 5 --scene City", false, 5, "City")]
    public void Parses(string line, bool headless, int frames, string? scene)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames -3")]
    [InlineData("--frames ten")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    public void RejectsBadInput(string line)
    {
        LaunchOptions.Parse(line.Split(' '), out var error);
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
