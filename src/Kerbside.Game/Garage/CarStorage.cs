using System.Globalization;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.Common;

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
        var report = new ContentReport();
        var valid = CarCatalogueCheck.Read(Resources.ContentRoot, path, report);
        report.Log("CarStorage::Load");
        // Stable: cars with equal sequence numbers keep their stored order.
        var ordered = valid.OrderBy(c => c.General.SequenceNumber).ToList();
        return new CarStorage(ordered);
    }

    /// <summary>
    /// Takes a car out of the loaded catalogue (its tuning was refused when its template was registered),
    /// so the garage never offers a car that cannot be built.
    /// </summary>
    public void LeaveOut(int id)
    {
        if (_carDictionary.Remove(id)) _cars.RemoveAll(c => c.Id == id);
    }

    /// <summary>The layout of the data file.</summary>
    public sealed class CarStorageFile
    {
        public List<JsonElement>? Cars { get; init; }
    }
}
