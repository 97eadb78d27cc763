using Kerbside.Game.Economy;
using Kerbside.Game.Races;

namespace Kerbside.Game.UI;

/// <summary>
/// Connects the garage's daily buttons to their windows and the game's events to the daily tasks: money earned
/// from the wallet, distance, drift, jumps and checkpoints from the drive, races from the race flow.
/// </summary>
public static class DailyWindows
{
    public static void Connect()
    {
        MainMenu.DailyWindowsAvailable = true;
        MainMenu.OnRewardRequested += OpenReward;
        MainMenu.OnDailyTasksRequested += OpenTasks;
        BankAccount.OnEarned += OnEarned;
        RaceController.Events.onComplete += OnRaceComplete;
        DriveEvents.OnLongJump += OnLongJump;
        DriveEvents.OnCheckPointDone += OnCheckPoint;
        DriveEvents.OnDriven += OnDriven;
        DriveEvents.OnDrifted += OnDrifted;
    }

    private static void OpenReward() => RewardWindow.Show();
    private static void OpenTasks() => DailyTasksWindow.Show();

    private static void OnEarned(CurrencyType currency, int amount)
    {
        if (currency == CurrencyType.Soft) DailyTasksHandler.Step(DailyTaskType.GetCurrency, amount);
    }

    private static void OnRaceComplete(RaceController race, bool victory)
    {
        DailyTasksHandler.Step(DailyTaskType.EndMatch, 1);
        if (victory) DailyTasksHandler.Step(DailyTaskType.VictoryMatch, 1);
    }

    private static void OnLongJump(float metres) => DailyTasksHandler.Step(DailyTaskType.Jumps, 1);
    private static void OnCheckPoint() => DailyTasksHandler.Step(DailyTaskType.CheckPoints, 1);

    private static void OnDriven(int metres) => DailyTasksHandler.Step(DailyTaskType.DistanceDriven, metres);
    private static void OnDrifted(int metres) => DailyTasksHandler.Step(DailyTaskType.DriftLength, metres);
}
