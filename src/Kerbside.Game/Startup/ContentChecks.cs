using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Localization;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Startup;

/// <summary>
/// Every content check over one content folder: the shipped one, or an edited copy a designer points the game
/// at. Also the start-up gate: the files the game cannot play without.
/// </summary>
public static class ContentChecks
{
    /// <summary>Runs every check over <paramref name="root"/>; the report lists each fault with file, entry and problem.</summary>
    public static ContentReport RunAll(string root)
    {
        var report = new ContentReport();
        var cars = CarCatalogueCheck.Read(root, CarStorage.ResourceName, report);
        CarCatalogueCheck.CheckStarter(report.For(CarStorage.ResourceName + ".json"), cars);
        var read = new HashSet<string>(StringComparer.Ordinal)
        {
            CarStorage.ResourceName + ".json",
            SurfaceTable.ResourcePath + ".json",
            GameData.ResourceName + ".json",
            CityDesignLoader.File,
            LocalizationSettings.ResourceName + ".json",
            GameProperties.ResourceName + ".json",
            HandlingPaths.Drift + ".json",
            HandlingPaths.FrontDrift + ".json",
            HandlingPaths.RearDrift + ".json",
            BikeTuning.Path + ".json",
        };
        // Every car of the catalogue needs its tuning; a tuning file of a car that was left out is checked too.
        var tuned = new SortedSet<int>(cars.Select(c => c.Id));
        foreach (var id in TuningFileIds(root)) tuned.Add(id);
        foreach (var id in tuned)
        {
            CarTuningCheck.Read(root, id, report);
            read.Add(CarTuning.PathOf(id) + ".json");
        }
        CarTuningCheck.ReadHandlingSets(root, report);
        BikeTuningCheck.Read(root, report);
        SurfaceTable.Read(root, report);
        var gameData = GameData.Read(root, report);
        GameProperties.Read(root, report);
        CityDesignLoader.Read(root, report);
        // Every traffic vehicle set a mode names, and the City's own when the game data cannot say.
        foreach (var pool in TrafficPools(gameData))
        {
            TrafficDesignLoader.Read(root, pool, report);
            read.Add(pool + ".json");
        }
        LocalizationCheck.Check(root, report);
        read.Add(TranslationTableFile(root));
        UnreadFiles(root, read, report);
        return report;
    }

    /// <summary>
    /// The first fault that stops the game from starting: no playable car in the catalogue, no starter car (or
    /// a starter car whose tuning is refused), or a City that cannot be built. Null when the game can start.
    /// </summary>
    public static ContentFault? FirstFatal(string root)
    {
        var catalogue = new ContentReport();
        var cars = CarCatalogueCheck.Read(root, CarStorage.ResourceName, catalogue);
        if (cars.Count == 0) return catalogue.Faults[^1];
        var starter = new ContentReport();
        if (!CarCatalogueCheck.CheckStarter(starter.For(CarStorage.ResourceName + ".json"), cars))
        {
            // Why the starter car was left out says more than that it is missing.
            var why = catalogue.Faults.Where(f => f.Entry == starter.Faults[0].Entry).ToList();
            return why.Count > 0 ? why[0] : starter.Faults[0];
        }
        if (File.Exists(Path.Combine(root, CarTuning.PathOf(Garage.Garage.DefaultCarID) + ".json")))
        {
            var tuning = new ContentReport();
            if (CarTuningCheck.Read(root, Garage.Garage.DefaultCarID, tuning) == null) return tuning.Faults[0];
        }
        var city = new ContentReport();
        if (CityDesignLoader.Read(root, city) == null)
        {
            var refused = city.Faults.Where(f => !f.Problem.EndsWith("; left out", StringComparison.Ordinal)).ToList();
            return refused.Count > 0 ? refused[0] : city.Faults[0];
        }
        return null;
    }

    private static SortedSet<string> TrafficPools(GameData? data)
    {
        var pools = new SortedSet<string>(StringComparer.Ordinal) { TrafficDesignLoader.DefaultPath };
        foreach (var mode in data?._modeData ?? new List<GameModeData>())
            if (!string.IsNullOrWhiteSpace(mode?.TrafficData?.VehiclePoolPath)) pools.Add(mode.TrafficData.VehiclePoolPath);
        return pools;
    }

    private static IEnumerable<int> TuningFileIds(string root)
    {
        var folder = Path.Combine(root, Path.GetDirectoryName(CarTuning.PathOf(0))!);
        if (!Directory.Exists(folder)) yield break;
        var prefix = Path.GetFileName(CarTuning.PathOf(0))[..^1];
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.json"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(file)[prefix.Length..], out var id)) yield return id;
    }

    private static string TranslationTableFile(string root)
    {
        var settings = ContentFile.ReadJson<LocalizationSettings>(root, LocalizationSettings.ResourceName, new ContentReport().For(""));
        return (settings?.AssetPath ?? "") + ".csv";
    }

    /// <summary>A data file no check reads is one the game never opens: it either gets a reader or goes.</summary>
    private static void UnreadFiles(string root, HashSet<string> read, ContentReport report)
    {
        if (!Directory.Exists(root)) return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var ext = Path.GetExtension(relative);
            if (ext != ".json" && ext != ".csv") continue;
            if (!read.Contains(relative)) report.Add(relative, "file", "no check reads this file, so the game never opens it");
        }
    }
}
