using Kerbside.Game.Economy;

namespace Kerbside.Game.Races;

/// <summary>
/// The map and mode that checkpoint completions are stored under. The map flow sets it when a mode starts; a scene
/// opened without it (editor, tests) keys its checkpoints by its own name in no mode.
/// </summary>
public static class CheckPointVenue
{
    public static string? MapName { get; private set; }
    public static GameModeType Mode { get; private set; }

    public static void Set(string? mapName, GameModeType mode)
    {
        MapName = mapName;
        Mode = mode;
    }
}
