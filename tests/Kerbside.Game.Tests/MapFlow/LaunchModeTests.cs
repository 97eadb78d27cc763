/*
 * Runs the launcher in headless mode with real arguments and checks its exit code and the battle
 * state it leaves behind. The class does not use the map test base, so it resets the session
 * itself before and after each case and clears the preferences.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.MapFlow;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the engine and
/// session state is static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LaunchModeTests : IDisposable
{
    public LaunchModeTests()
    {
        Log.ToConsole = false;
        GameSession.Reset();
    }

    public void Dispose()
    {
        GameSession.Reset();
        Prefs.DeleteAll();
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "2", "--mode", "Free" }, GameModeType.Free)]
    [InlineData(new[] { "--headless", "--frames", "2", "--mode", "Traffic" }, GameModeType.Traffic)]
    [InlineData(new[] { "--headless", "--frames", "2", "--mode", "test" }, GameModeType.Test)]
    public void TheExecutableStartsAModeInTheCity(string[] args, GameModeType mode)
    {
        Assert.Equal(0, Launcher.Run(args));
        Assert.Equal(mode, BattleData.CurrentModeData.ModeType);
        Assert.Equal(BattleData.CitySceneName, BattleData.CurrentMapName);
        Assert.True(BattleData.IsInBattle);
    }

    /// <summary>
    /// The name None and the number 2 are refused just like the unknown name Race, with exit code 2
    /// and no mode set.
    /// </summary>
    [Theory]
    [InlineData("None")]
    [InlineData("2")]
    [InlineData("Race")]
    public void UnknownModesAreRejected(string mode)
    {
        Assert.Equal(2, Launcher.Run(new[] { "--headless", "--mode", mode }));
        Assert.Equal(GameModeType.None, BattleData.CurrentModeData.ModeType);
    }
}
