using System.Globalization;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Garage;

/// <summary>
/// The car catalogue, the data file "CarStorage": cars in browsing order and by id. Cars that fail the
/// content check are logged with the file, the car id and the field, and left out.
/// </summary>
public sealed class CarStorage
{
    public const string ResourceName = "CarStorage";

    /// <summary>The number of upgrade levels every car describes (levels 0 to 4).</summary>
    public const int UpgradeLevelCount = 5;

    private static readonly Slot<CarStorage> _instance = GameState.Slot(static () => Load(ResourceName));

    private readonly List<CarData> _cars;
    private readonly Dictionary<int, CarData> _carDictionary;

    private CarStorage(List<CarData> cars)
    {
        _cars = cars;
        _carDictionary = new Dictionary<int, CarData>(cars.Count);
        foreach (var car in cars) _carDictionary.Add(car.Id, car);
    }

    /// <summary>The loaded catalogue; loads it on first access.</summary>
    public static CarStorage Instance => _instance.Value;

    /// <summary>The cars ordered by <see cref="CarGeneral.SequenceNumber"/> (equal numbers keep their file order).</summary>
    public IReadOnlyList<CarData> CarList => _cars;

    public IReadOnlyDictionary<int, CarData> CarDictionary => _carDictionary;

    /// <summary>The catalogue record of the garage's current car.</summary>
    public static CarData CurrentCarData
    {
        get
        {
            var storage = Instance;
            var id = Garage.CurrentCarId;
            if (storage._carDictionary.TryGetValue(id, out var car)) return car;
            Log.Error($"[CarStorage::CurrentCarData] no car {id.ToString(CultureInfo.InvariantCulture)} in the catalogue");
            if (storage._cars.Count == 0) throw new InvalidOperationException("the car catalogue is empty");
            return storage._cars[0];
        }
    }

    public bool TryGetCar(int id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CarData? car) =>
        _carDictionary.TryGetValue(id, out car);

    /// <summary>Loads the catalogue again from <paramref name="path"/> (tests, or after a content change).</summary>
    internal static void Reload(string path = ResourceName) => _instance.Set(Load(path));

    private static CarStorage Load(string path)
    {
        var file = path + ".json";
        var asset = Resources.Load<CarStorageFile>(path);
        if (asset == null)
        {
            Log.Error($"[CarStorage::Load] {file}: the car catalogue is missing");
            return new CarStorage(new List<CarData>());
        }
        var valid = new List<CarData>(asset.Cars?.Count ?? 0);
        var ids = new HashSet<int>();
        var problems = new List<string>();
        var index = -1;
        foreach (var element in asset.Cars ?? [])
        {
            index++;
            var name = CarName(element, index);
            CarData? car;
            try
            {
                car = element.Deserialize<CarData>(Resources.JsonOptions);
            }
            catch (JsonException e)
            {
                Log.Error($"[CarStorage::Load] {file}: {name}: {e.Path ?? "record"}: {e.Message}; the car is left out");
                continue;
            }
            if (car == null)
            {
                Log.Error($"[CarStorage::Load] {file}: {name}: the car record is empty; the car is left out");
                continue;
            }
            problems.Clear();
            Check(car, problems);
            if (!ids.Add(car.Id)) problems.Add($"Id: {car.Id.ToString(CultureInfo.InvariantCulture)} is already used by an earlier car");
            if (problems.Count == 0)
            {
                valid.Add(car);
                continue;
            }
            foreach (var problem in problems)
                Log.Error($"[CarStorage::Load] {file}: {name}: {problem}; the car is left out");
        }
        // Stable: cars with equal sequence numbers keep their stored order.
        var ordered = valid.OrderBy(c => c.General.SequenceNumber).ToList();
        return new CarStorage(ordered);
    }

    /// <summary>The content check of one car: each problem names the field.</summary>
    internal static void Check(CarData car, List<string> problems)
    {
        var general = car.General;
        if (general == null)
        {
            problems.Add("General: missing");
        }
        else
        {
            if (general.Rate == null) problems.Add("General.Rate: missing");
            CheckPrice("General", general.PriceType, general.Price, problems);
        }
        if (car.Camera == null) problems.Add("Camera: missing");
        if (car.DefaultColors == null) problems.Add("DefaultColors: missing");
        var wheels = car.Wheels;
        if (wheels == null)
        {
            problems.Add("Wheels: missing");
        }
        else
        {
            if (!(wheels.MinClearance <= 0f)) problems.Add($"Wheels.MinClearance: {F(wheels.MinClearance)} is above 0");
            if (!(wheels.MaxClearance >= 0f)) problems.Add($"Wheels.MaxClearance: {F(wheels.MaxClearance)} is below 0");
        }
        var levels = car.UpgradeLevels;
        if (levels == null)
        {
            problems.Add("UpgradeLevels: missing");
            return;
        }
        if (levels.Length != UpgradeLevelCount)
            problems.Add($"UpgradeLevels: {levels.Length.ToString(CultureInfo.InvariantCulture)} entries, expected {UpgradeLevelCount.ToString(CultureInfo.InvariantCulture)}");
        for (var i = 0; i < levels.Length; i++)
        {
            var field = $"UpgradeLevels[{i.ToString(CultureInfo.InvariantCulture)}]";
            var level = levels[i];
            if (level == null)
            {
                problems.Add(field + ": missing");
                continue;
            }
            if (level.General == null)
            {
                problems.Add(field + ".General: missing");
                continue;
            }
            if (level.General.Level != i)
                problems.Add($"{field}.General.Level: {level.General.Level.ToString(CultureInfo.InvariantCulture)}, expected {i.ToString(CultureInfo.InvariantCulture)}");
            CheckPrice(field + ".General", level.General.PriceType, level.General.Price, problems);
        }
    }

    private static void CheckPrice(string owner, CurrencyType type, int price, List<string> problems)
    {
        if (price < 0) problems.Add($"{owner}.Price: {price.ToString(CultureInfo.InvariantCulture)} is negative");
        if (type != CurrencyType.Soft && type != CurrencyType.Hard) problems.Add($"{owner}.PriceType: {type} is not Soft or Hard");
    }

    /// <summary>"car 7" when the record carries a readable id, otherwise its position in the file.</summary>
    private static string CarName(JsonElement element, int index) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty("Id", out var id) && id.TryGetInt32(out var value)
            ? "car " + value.ToString(CultureInfo.InvariantCulture)
            : "entry " + index.ToString(CultureInfo.InvariantCulture);

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The layout of the data file.</summary>
    internal sealed class CarStorageFile
    {
        public List<JsonElement>? Cars { get; init; }
    }
}
