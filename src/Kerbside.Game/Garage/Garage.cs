using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Garage;

/// <summary>
/// The player's cars: which are owned (in the order acquired), the look of each and which one is current.
/// Loaded on first use and stored on every change. Saved records that cannot be read are left out of the
/// garage but written back unchanged, so a bad save never loses the rest of it.
/// </summary>
public static class Garage
{
    /// <summary>Preference key of the owned-car list.</summary>
    public const string Cars = "CIG";

    /// <summary>Preference key of the current car id.</summary>
    public const string CurrentCar = "CCR";

    /// <summary>The car every new player owns and drives.</summary>
    public const int DefaultCarID = 3;

    private static readonly Slot<State> _state = GameState.Slot(Load);

    private static State S => _state.Value;

    /// <summary>The current car id; always an owned car.</summary>
    public static int CurrentCarId => S.CurrentCarId;

    /// <summary>The owned cars in the order acquired.</summary>
    public static IReadOnlyList<Car> MyCars => S.MyCars;

    public static bool IsHaveCar(int id) => FindCar(S, id) != null;

    /// <summary>Makes <paramref name="id"/> current and stores it at once. Callers pass owned cars only.</summary>
    public static void SelectCar(int id)
    {
        var s = S;
        s.CurrentCarId = id;
        Prefs.SetInt(CurrentCar, id);
    }

    /// <summary>
    /// Adds a car with its factory look and stores the list. A car already owned is not added again
    /// (a repeated buy or reward click must not write a second record).
    /// </summary>
    public static void AddCar(int id)
    {
        var s = S;
        if (FindCar(s, id) != null)
        {
            Log.Warning($"[Garage::AddCar] car {I(id)} is already owned");
            return;
        }
        if (!CarStorage.Instance.CarDictionary.ContainsKey(id))
        {
            Log.Error($"[Garage::AddCar] no car {I(id)} in the catalogue");
            return;
        }
        var car = new Car(id);
        s.MyCars.Add(car);
        s.Records.Add(new Record(car, null));
        Save(s);
    }

    /// <summary>The live settings of the current car (not a copy).</summary>
    public static CustomizeSettings CurrentCustomizeSettings
    {
        get
        {
            var s = S;
            var car = FindCar(s, s.CurrentCarId);
            if (car != null) return car.customizeSettings;
            Log.Error($"[Garage::CurrentCustomizeSettings] the current car {I(s.CurrentCarId)} is not owned");
            return DefaultCustomizeSettings(s.CurrentCarId);
        }
    }

    /// <summary>A new settings object with the catalogue's factory colours, camber 0, ride height 0, wheel 1.</summary>
    public static CustomizeSettings DefaultCustomizeSettings(int carId)
    {
        var settings = new CustomizeSettings { wheelId = 1, wheelsRotation = 0f, clearance = 0f };
        if (CarStorage.Instance.CarDictionary.TryGetValue(carId, out var data))
        {
            settings.mainColor = data.DefaultColors.Body;
            settings.windowsColor = data.DefaultColors.Windows;
            settings.wheelsColor = data.DefaultColors.Wheels;
        }
        else
        {
            Log.Error($"[Garage::DefaultCustomizeSettings] no car {I(carId)} in the catalogue");
            settings.mainColor = settings.windowsColor = settings.wheelsColor = Vector4.One;
        }
        return settings;
    }

    /// <summary>Copies all six fields into the current car's settings and stores the list.</summary>
    public static void ApplyCustomizeSettings(CustomizeSettings settings)
    {
        var s = S;
        var car = FindCar(s, s.CurrentCarId);
        if (car == null)
        {
            Log.Error($"[Garage::ApplyCustomizeSettings] the current car {I(s.CurrentCarId)} is not owned");
            return;
        }
        car.customizeSettings.Apply(settings);
        Save(s);
    }

    /// <summary>Forgets the loaded garage; the next use reads the store again, as a new launch would.</summary>
    internal static void Reload() => _state.Set(null);

    private static Car? FindCar(State s, int id)
    {
        foreach (var car in s.MyCars)
            if (car.id == id) return car;
        return null;
    }

    private static State Load()
    {
        var s = new State();
        if (!Prefs.HasKey(Cars))
        {
            Prefs.SetString(Cars, GarageRecord.Format(new Car(DefaultCarID)));
            Prefs.SetInt(CurrentCar, DefaultCarID);
        }
        var text = Prefs.GetString(Cars);
        if (text.Length == 0)
        {
            Log.Error($"[Garage::Load] the saved garage \"{Cars}\" is empty");
        }
        else
        {
            var catalogue = CarStorage.Instance.CarDictionary;
            foreach (var record in text.Split(GarageRecord.RecordSeparator))
            {
                var car = Read(record, catalogue, out var problem);
                if (car == null)
                {
                    Log.Error($"[Garage::Load] saved car record \"{record}\" is skipped: {problem}");
                    s.Records.Add(new Record(null, record));
                    continue;
                }
                s.MyCars.Add(car);
                s.Records.Add(new Record(car, null));
            }
        }
        if (s.MyCars.Count == 0)
        {
            Log.Error($"[Garage::Load] no car could be read, car {I(DefaultCarID)} is given");
            var car = new Car(DefaultCarID);
            s.MyCars.Add(car);
            s.Records.Add(new Record(car, null));
            Save(s);
        }

        s.CurrentCarId = Prefs.GetInt(CurrentCar, DefaultCarID);
        if (FindCar(s, s.CurrentCarId) == null)
        {
            var fallback = FindCar(s, DefaultCarID) != null ? DefaultCarID : s.MyCars[0].id;
            Log.Error($"[Garage::Load] the current car {I(s.CurrentCarId)} is not owned, car {I(fallback)} is current");
            s.CurrentCarId = fallback;
            Prefs.SetInt(CurrentCar, fallback);
        }
        return s;
    }

    private static Car? Read(string record, IReadOnlyDictionary<int, CarData> catalogue, out string? problem)
    {
        if (record.Length == 0)
        {
            problem = "the record is empty";
            return null;
        }
        if (!GarageRecord.TryReadId(record, out var id, out problem)) return null;
        if (!catalogue.ContainsKey(id))
        {
            problem = $"no car {I(id)} in the catalogue";
            return null;
        }
        var settings = DefaultCustomizeSettings(id);
        if (!GarageRecord.TryReadLook(record, settings, out problem)) return null;
        return new Car(id, settings);
    }

    private static void Save(State s)
    {
        var sb = new StringBuilder(64 * s.Records.Count);
        foreach (var record in s.Records)
        {
            if (record.Car != null) GarageRecord.Write(sb, record.Car);
            else sb.Append(record.Kept);
            sb.Append(GarageRecord.RecordSeparator);
        }
        sb.Length--;
        Prefs.SetString(Cars, sb.ToString());
    }

    private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored record: an owned car, or text that could not be read and is kept as it was.</summary>
    private readonly record struct Record(Car? Car, string? Kept);

    private sealed class State
    {
        public readonly List<Car> MyCars = new();
        public readonly List<Record> Records = new();
        public int CurrentCarId;
    }
}
