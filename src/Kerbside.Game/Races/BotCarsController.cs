using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Common;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>A bot's race member: its driver, its name plate and its colour.</summary>
public sealed class BotRaceMember : RaceMember
{
    public RaceAIControl? AIControl { get; private set; }
    public Nickname? NickName { get; private set; }
    private Vector4 _colour = Vector4.One;
    private int _carId;

    public override Vector4 Colour => _colour;
    public override int CarId => _carId;
    public override string DisplayName => NickName?.NickText ?? $"Bot {Id}";

    public void Initialize(CarController car, RaceAIControl ai, Nickname? nick, Vector4 colour, int id, int carId)
    {
        Initialize(car, id);
        AIControl = ai;
        NickName = nick;
        _colour = colour;
        _carId = carId;
    }
}

/// <summary>Spawns the bots of a bot race on the grid behind the start and removes them again.</summary>
public static class BotCarsController
{
    /// <summary>The bots of the race being run and the next id to hand out, kept with the game state.</summary>
    private sealed class Grid
    {
        public readonly Dictionary<int, BotRaceMember> Cars = new(4);
        public Action OnCarsCreate = static () => { };
        public int MemberId = 1;
    }

    private static readonly Slot<Grid> _grid = GameState.Slot(static () => new Grid());
    private static Dictionary<int, BotRaceMember> _cars => _grid.Value.Cars;

    /// <summary>Grid slots relative to the start point, bot 1 first.</summary>
    public static readonly Vector3[] offsets =
    {
        new(3f, 0f, 0f),
        new(-3f, 0f, -6f),
        new(3f, 0f, -12f),
        new(-3f, 0f, -18f),
    };

    public static IReadOnlyDictionary<int, BotRaceMember> Cars => _cars;

    public static event Action onCarsCreate
    {
        add => AtomicEvent.Add(ref _grid.Value.OnCarsCreate, value);
        remove => AtomicEvent.Remove(ref _grid.Value.OnCarsCreate, value);
    }

    /// <summary>Places one bot per bot record on the grid, blocked until the start; the controller's members gain them.</summary>
    public static void Create(BotRace raceStart, IDictionary<int, RaceMember> raceMembers)
    {
        var start = raceStart.StartPoint;
        var data = raceStart.BotRaceData;
        var slots = Math.Min(data.BotData.Count, offsets.Length);
        var carIds = CarIds(data);
        for (var i = 0; i < slots; i++)
        {
            var bot = data.BotData[i];
            var carId = carIds[i];
            var template = Template(carId);
            if (template == null)
            {
                Log.Error($"[BotCarsController::Create] race '{raceStart.RaceName}': no car {carId.ToString(CultureInfo.InvariantCulture)} for bot {i + 1}");
                continue;
            }
            var id = _grid.Value.MemberId++;
            var position = start.Position + Vector3.Transform(offsets[id - 1], start.Rotation);
            var go = EngineObject.Instantiate(template, position, start.Rotation);
            go.Name = $"Bot_{id}";
            var car = go.GetComponent<CarController>()!;
            car.EnableABS(true);
            car.EnableEsp(true);
            car.SwitchStiffness(true);
            var member = go.AddComponent<BotRaceMember>();
            var nick = Nickname.Attach(car);
            var ai = go.AddComponent<RaceAIControl>();
            member.Initialize(car, ai, nick, bot.Colour, id, carId);
            car.InitializeBot(member);
            car.Resetter.Dispose();
            car.Resetter = new RacePointResetter(car);
            ai.Initialize(raceStart.AIPath);
            ai.RaceAIConfig = ai.RaceAIConfig.Copy();
            ai.RaceAIConfig.Pace = bot.Pace;
            _cars[id] = member;
            raceMembers[id] = member;
        }
        if (_cars.Count == BotRaceData.BotCount) _grid.Value.OnCarsCreate();
    }

    /// <summary>
    /// The authored cars, except that a bot never drives the player's own model: it takes the first catalogue
    /// car nobody else in the race drives.
    /// </summary>
    public static int[] CarIds(BotRaceData data)
    {
        var mine = CarStorage.CurrentCarData.Id;
        var ids = data.BotData.Select(b => b.Id).ToArray();
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i] != mine) continue;
            foreach (var car in CarStorage.Instance.CarList)
                if (car.Id != mine && !ids.Contains(car.Id))
                {
                    ids[i] = car.Id;
                    break;
                }
        }
        return ids;
    }

    // The resource store keeps loaded templates, and forgets them with the engine that made them.
    private static GameObject? Template(int carId) => TemplateLoader.LoadCar(carId);

    /// <summary>The countdown is over: every bot drives.</summary>
    public static void OnRaceStart()
    {
        foreach (var bot in _cars.Values)
            if (bot != null && bot.IsAlive) bot.AIControl?.SetBlockedControl(false);
    }

    /// <summary>A bot that finished stops and leaves the course.</summary>
    public static void StopOne(int id)
    {
        if (!_cars.TryGetValue(id, out var bot) || bot == null || !bot.IsAlive) return;
        bot.AIControl?.SetBlockedControl(true);
        bot.GameObject.SetActive(false);
    }

    /// <summary>Destroys every bot car.</summary>
    public static void OnRaceFinish()
    {
        foreach (var bot in _cars.Values)
            if (bot != null && bot.IsAlive) EngineObject.Destroy(bot.GameObject);
        _cars.Clear();
        _grid.Value.MemberId = 1;
    }

    /// <summary>The scene is going away with the bots in it: forget them without destroying.</summary>
    public static void OnGameExit()
    {
        _cars.Clear();
        _grid.Value.MemberId = 1;
    }
}
