/*
 * Renders the reward calendar, the daily tasks and a house advertisement in the loaded garage and
 * checks the captured pictures. Each daily window is opened through the main menu, given a few
 * frames, checked as the top window, captured and hidden before the next one. The advertisement is
 * started directly from its own manager.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Tests.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Startup;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.UI;

/// <summary>The daily windows and a house advertisement drawn for real at 1280x720, kept as pictures.</summary>
public sealed class DailyScreenshotTests : ScreenshotTest, IClassFixture<CityWindow>
{
    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) EngineLoop.Step(1f / 60f);
    }

    [CityWindowFact]
    public void The_calendar_the_tasks_and_a_house_advertisement_are_drawn()
    {
        LocalizedSubsystems.Connect();
        DailyWindows.Connect();
        // Registration is static and may already have been done by another test in the same
        // process.
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        GarageScene.Register();
        SceneManager.LoadScene(GarageScene.SceneName);
        Frames(30);
        var menu = WindowManager.Instance!.GetWindowByType<MainMenu>()!;

        menu.OnRewardClicked();
        Frames(5);
        Assert.IsType<RewardWindow>(WindowManager.Instance.TopWindow);
        // A blank or nearly flat picture would have few colours, so the threshold shows that the
        // window's content was drawn.
        Assert.True(Shot("daily-reward").Colours > 40);
        WindowManager.Instance.TopWindow!.Hide();

        menu.OnDailyTasksClicked();
        Frames(5);
        Assert.IsType<DailyTasksWindow>(WindowManager.Instance.TopWindow);
        Assert.True(Shot("daily-tasks").Colours > 40);
        WindowManager.Instance.TopWindow!.Hide();

        var house = new HouseAdsManager();
        house.Init(() => { });
        house.ShowSkipped(null);
        Frames(5);
        var card = Shot("house-ad");
        // Most of the screen is the card's dark background.
        Assert.True(card.CountNear(0.5f, 0.5f, 0.3f, c => c.R < 30 && c.G < 30 && c.B < 40) > 2000);
    }
}
