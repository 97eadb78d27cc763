using Kerbside.Engine;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Services;

/// <summary>Writes the daily tasks' unsaved progress when the game goes to the background or quits.</summary>
public sealed class DailyTasksSaver : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) DailyTasksHandler.SaveIfMade();
    }

    protected override void OnApplicationQuit() => DailyTasksHandler.SaveIfMade();

    protected override void OnDestroy() => DailyTasksHandler.SaveIfMade();
}
