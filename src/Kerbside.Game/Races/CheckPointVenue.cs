using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Races;

/// <summary>
/// The map and mode that checkpoint completions are stored under. The map flow sets it when a mode starts; a scene
/// opened without it (editor, tests) keys its checkpoints by its own name in no mode.
/// </summary>
public static class CheckPointVenue
{
    private sealed class Venue
    {
        public string? MapName;
        public GameModeType Mode;
    }

    private static readonly Slot<Venue> _venue = GameState.Slot(static () => new Venue());

    public static string? MapName => _venue.Value.MapName;
    public static GameModeType Mode => _venue.Value.Mode;

    public static void Set(string? mapName, GameModeType mode)
    {
        var venue = _venue.Value;
        venue.MapName = mapName;
        venue.Mode = mode;
    }
}
