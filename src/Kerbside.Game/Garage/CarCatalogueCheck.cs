/*
 * Turns the raw catalogue file into the list of cars the game can use and reports why each dropped
 * record was refused. Read loads the file and hands it to Check, which deserializes the records
 * one at a time and passes each to CheckCar. CheckCar collects problems, partly through CheckPrice
 * and InRange, and a single problem is enough to drop the car. CheckStarter is a separate step
 * that the caller runs on a set of cars. No state is kept between calls.
 */
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using static Kerbside.Game.Common.FileCheck;

namespace Kerbside.Game.Garage;

/// <summary>
/// The content check of the car catalogue: every car that fails is reported with the file, the car and the
/// field and left out; a catalogue with no car left, or without the starter car, cannot be played.
/// </summary>
public static class CarCatalogueCheck
{
    public const string LeftOut = "; the car is left out";
    public const int MaxPrice = 100_000_000;
    public const float MinWheelSize = 0.3f, MaxWheelSize = 3f;
    public const float MaxClearance = 0.5f;
    public const float MaxRate = 100f;
    public const float MinMultiplier = 0.1f, MaxMultiplier = 10f;
    public const float MaxCameraOffset = 50f;

    /// <summary>Reads and checks the catalogue "{path}.json" under <paramref name="root"/>; the cars that pass, in file order.</summary>
    public static List<CarData> Read(string root, string path, ContentReport report)
    {
        var check = report.For(path + ".json");
        var asset = ContentFile.ReadJson<CarStorage.CarStorageFile>(root, path, check);
        return Check(check, asset);
    }

    /// <summary>
    /// A null asset gives an empty list with no fault added here, while a file without Cars adds
    /// one; the result is never null.
    /// </summary>
    public static List<CarData> Check(FileCheck check, CarStorage.CarStorageFile? asset)
    {
        var valid = new List<CarData>();
        if (asset == null) return valid;
        if (asset.Cars == null)
        {
            check.Fault("Cars", "missing: the file lists no cars");
            return valid;
        }
        var ids = new HashSet<int>();
        var problems = new List<string>();
        for (var index = 0; index < asset.Cars.Count; index++)
        {
            var element = asset.Cars[index];
            // Taken from the raw JSON before conversion, so a record that fails to deserialize can
            // still be reported by its car id.
            var name = CarName(element, index);
            CarData? car;
            try
            {
                // Each record is converted on its own, so a JsonException, such as the one for a
                // colour with five channels, costs one car and not the whole catalogue.
                car = element.Deserialize<CarData>(Resources.JsonOptions);
            }
            catch (JsonException e)
            {
                check.Fault(name, $"{e.Path ?? "record"}: {e.Message}{LeftOut}");
                continue;
            }
            if (car == null)
            {
                check.Fault(name, "the car record is empty" + LeftOut);
                continue;
            }
            // The list is reused for every car; without clearing it, one car's problems would also
            // drop the cars after it.
            problems.Clear();
            CheckCar(car, problems);
            // The id is taken even when the car has other problems: if the first car 7 is dropped
            // for its price, a second car 7 is dropped too. The CarStorage constructor relies on
            // unique ids, because Dictionary.Add throws on a repeat.
            if (!ids.Add(car.Id)) problems.Add($"Id: {I(car.Id)} is already used by an earlier car");
            if (problems.Count == 0)
            {
                valid.Add(car);
                continue;
            }
            foreach (var problem in problems) check.Fault(name, problem + LeftOut);
        }
        if (valid.Count == 0) check.Fault("Cars", "no playable car in the catalogue");
        return valid;
    }

    /// <summary>The game starts every new player in the starter car, so a catalogue without it cannot be played.</summary>
    public static bool CheckStarter(FileCheck check, IEnumerable<CarData> cars)
    {
        if (cars.Any(c => c.Id == Garage.DefaultCarID)) return true;
        check.Fault($"car {I(Garage.DefaultCarID)}", "the starter car is missing or was left out");
        return false;
    }

    /// <summary>The check of one car: each problem names the field.</summary>
    public static void CheckCar(CarData car, List<string> problems)
    {
        // Problems are added without stopping at the first, so one run reports several faults of
        // the same car. An Id that was never set is 0 and fails here.
        if (car.Id <= 0) problems.Add($"Id: {I(car.Id)} is not a positive number");
        var general = car.General;
        // The property is declared non-nullable, but that is not enforced at run time, so null is
        // tested before the members are read.
        if (general == null)
        {
            problems.Add("General: missing");
        }
        else
        {
            if (general.Rate == null) problems.Add("General.Rate: missing");
            else
            {
                InRange("General.Rate.Acceleration", general.Rate.Acceleration, 0f, MaxRate, problems);
                InRange("General.Rate.Speed", general.Rate.Speed, 0f, MaxRate, problems);
                InRange("General.Rate.Handling", general.Rate.Handling, 0f, MaxRate, problems);
            }
            CheckPrice("General", general.PriceType, general.Price, soft: false, problems);
        }
        if (car.Camera == null) problems.Add("Camera: missing");
        else
        {
            var p = car.Camera.StartPosition;
            // The limit holds for each axis, with 50 itself allowed: (0, 2, -51) fails on Z. The
            // negated form also catches NaN.
            if (!(MathF.Abs(p.X) <= MaxCameraOffset && MathF.Abs(p.Y) <= MaxCameraOffset && MathF.Abs(p.Z) <= MaxCameraOffset))
                problems.Add($"Camera.StartPosition: ({F(p.X)}, {F(p.Y)}, {F(p.Z)}) is more than {F(MaxCameraOffset)} m from the car");
        }
        if (car.DefaultColors == null) problems.Add("DefaultColors: missing");
        var wheels = car.Wheels;
        if (wheels == null)
        {
            problems.Add("Wheels: missing");
        }
        else
        {
            InRange("Wheels.WheelSize", wheels.WheelSize, MinWheelSize, MaxWheelSize, problems);
            // Together with the next check this keeps MinClearance <= 0 <= MaxClearance, so the
            // factory ride height of 0 lies within the range of every car that passes.
            InRange("Wheels.MinClearance", wheels.MinClearance, -MaxClearance, 0f, problems);
            InRange("Wheels.MaxClearance", wheels.MaxClearance, 0f, MaxClearance, problems);
        }
        var levels = car.UpgradeLevels;
        if (levels == null)
        {
            problems.Add("UpgradeLevels: missing");
            return;
        }
        if (levels.Length != CarStorage.UpgradeLevelCount)
            problems.Add($"UpgradeLevels: {I(levels.Length)} entries, expected {I(CarStorage.UpgradeLevelCount)}");
        // Runs over the entries present, so a wrong count is reported along with the problems of
        // the entries themselves.
        for (var i = 0; i < levels.Length; i++)
        {
            var field = $"UpgradeLevels[{I(i)}]";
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
            // The position in the array and the Level inside the entry must agree:
            // UpgradeLevels[2] with Level 3 is a problem.
            if (level.General.Level != i)
                problems.Add($"{field}.General.Level: {I(level.General.Level)}, expected {I(i)}");
            // The upgrade panel shows soft prices only.
            CheckPrice(field + ".General", level.General.PriceType, level.General.Price, soft: true, problems);
            InRange(field + ".Engine", level.Engine, MinMultiplier, MaxMultiplier, problems);
            InRange(field + ".Transmission", level.Transmission, MinMultiplier, MaxMultiplier, problems);
            InRange(field + ".Suspension", level.Suspension, MinMultiplier, MaxMultiplier, problems);
            InRange(field + ".Tires", level.Tires, MinMultiplier, MaxMultiplier, problems);
        }
    }

    private static void CheckPrice(string owner, CurrencyType type, int price, bool soft, List<string> problems)
    {
        // A price of 0 passes. Amount and currency are checked separately, so a price of -5 in
        // Hard with soft set gives two problems.
        if (price < 0) problems.Add($"{owner}.Price: {I(price)} is negative");
        else if (price > MaxPrice) problems.Add($"{owner}.Price: {I(price)} is more than {I(MaxPrice)}");
        if (soft)
        {
            if (type != CurrencyType.Soft) problems.Add($"{owner}.PriceType: {type} is not Soft");
        }
        else if (type != CurrencyType.Soft && type != CurrencyType.Hard) problems.Add($"{owner}.PriceType: {type} is not Soft or Hard");
    }

    private static void InRange(string field, float value, float min, float max, List<string> problems)
    {
        // Both ends are allowed: a WheelSize of 3 passes and 3.1 fails. NaN fails both
        // comparisons, so the negation reports it, which testing for value < min or value > max
        // would not.
        if (!(value >= min && value <= max)) problems.Add($"{field}: {F(value)} is outside {F(min)}..{F(max)}");
    }

    /// <summary>"car 7" when the record carries a readable id, otherwise its position in the file.</summary>
    private static string CarName(JsonElement element, int index) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty("Id", out var id) && id.TryGetInt32(out var value)
            ? "car " + I(value)
            : "entry " + I(index);
}
