using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>
/// Races from the command line: start a race of the map as soon as the player's car is there, skipping the
/// prompt, and optionally let the race driver drive the player's car.
/// </summary>
public static class RaceLaunch
{
    public const string BotKind = "bot";
    public const string TimeKind = "time";

    /// <summary>The command line's request, kept with the game state.</summary>
    private sealed class Request_
    {
        public string? Race;
        public bool Autopilot;
        public bool Listening;
        public ICarControl? HandedOver;
    }

    private static readonly Slot<Request_> _state = GameState.Slot(static () => new Request_());

    public static string? RequestedRace => _state.Value.Race;
    public static bool Autopilot => _state.Value.Autopilot;

    /// <summary><paramref name="race"/>: "bot" or "time" for the map's first race of that kind, or a race's own name; null for none.</summary>
    public static void Request(string? race, bool autopilot)
    {
        var state = _state.Value;
        state.Race = race;
        state.Autopilot = autopilot;
        RaceController.AutoAnswer = autopilot;
        if (state.Listening) return;
        state.Listening = true;
        RaceMap.onPlayerCar += OnMyCarSpawn;
        RaceController.Events.onStart += OnRaceStart;
        RaceController.Events.onComplete += OnRaceOver;
        RaceController.Events.onLeave += OnRaceLeft;
    }

    /// <summary>Back to no request (tests).</summary>
    public static void Clear()
    {
        var state = _state.Value;
        state.Race = null;
        state.Autopilot = false;
        RaceController.AutoAnswer = false;
        if (!state.Listening) return;
        state.Listening = false;
        RaceMap.onPlayerCar -= OnMyCarSpawn;
        RaceController.Events.onStart -= OnRaceStart;
        RaceController.Events.onComplete -= OnRaceOver;
        RaceController.Events.onLeave -= OnRaceLeft;
    }

    /// <summary>The race start a name stands for on the loaded map, or null.</summary>
    public static RaceStart? Find(string name)
    {
        var starts = GameObject.FindObjectsOfType<RaceStart>(includeInactive: true);
        if (string.Equals(name, BotKind, StringComparison.OrdinalIgnoreCase)) return starts.OfType<BotRace>().FirstOrDefault();
        if (string.Equals(name, TimeKind, StringComparison.OrdinalIgnoreCase)) return starts.OfType<TimeRace>().FirstOrDefault();
        return starts.FirstOrDefault(s => string.Equals(s.RaceName, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Starts a race start's race the way its prompt's button does.</summary>
    public static bool Start(RaceStart start)
    {
        if (start.IsCompleted) Log.Info($"race '{start.RaceName}' was won before; racing it again");
        start.OnYesClick();
        return RaceController.instance is { IsActive: true };
    }

    private static void OnMyCarSpawn(CarController car)
    {
        var race = _state.Value.Race;
        if (race == null) return;
        var start = Find(race);
        if (start == null)
        {
            var names = string.Join(", ", GameObject.FindObjectsOfType<RaceStart>(includeInactive: true).Select(s => s.RaceName));
            Log.Error($"[RaceLaunch::Start] no race '{race}' on this map; races: {names}");
            return;
        }
        Start(start);
    }

    // The race driver takes the player's car once it stands on the start line.
    private static void OnRaceStart(RaceController controller)
    {
        if (!_state.Value.Autopilot || controller.myCar == null || !controller.myCar.IsAlive) return;
        var path = RaceController.StartPoint switch
        {
            BotRace bot => bot.AIPath,
            TimeRace time => time.AIPath,
            _ => null,
        };
        var car = controller.myCar;
        var ai = car.GetComponent<RaceAIControl>();
        if (ai == null)
        {
            _state.Value.HandedOver = car.CarControl;
            ai = car.AddComponent<RaceAIControl>();
        }
        if (!ai.Initialize(path)) return;
        ai.SetBlockedControl(false);
    }

    private static void OnRaceOver(RaceController controller, bool victory) => HandBack(controller);

    private static void OnRaceLeft(RaceController controller) => HandBack(controller);

    // After the race the player drives again.
    private static void HandBack(RaceController controller)
    {
        var car = controller.myCar;
        if (car == null || !car.IsAlive) return;
        var ai = car.GetComponent<RaceAIControl>();
        if (ai == null) return;
        EngineObject.Destroy(ai);
        car.CarControl = _state.Value.HandedOver;
        _state.Value.HandedOver = null;
    }
}
