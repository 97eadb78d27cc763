using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Map;

/// <summary>
/// The traffic vehicle set and how its vehicles drive, read from the file a mode's traffic settings name as
/// their vehicle pool (the City's is "Traffic/CityPool"). A number the file leaves out reads as zero and fails the check.
/// </summary>
public sealed class TrafficDesign
{
    /// <summary>Metres round the player inside which traffic vehicles are real rigid bodies on wheels.</summary>
    public float PhysicsRadius;
    /// <summary>Never appear inside the camera's view this close to the player, metres.</summary>
    public float ViewSafeDistance;
    /// <summary>Free road ahead of and behind a new vehicle, metres.</summary>
    public float SpawnGap;
    /// <summary>Most vehicles added in one physics step.</summary>
    public int SpawnsPerStep;
    /// <summary>Seconds a hit vehicle is left alone before it may go (once out of sight).</summary>
    public float HitDespawnDelay;
    /// <summary>Seconds without moving before a vehicle counts as stuck and goes (once out of sight).</summary>
    public float StuckDespawnDelay;
    /// <summary>Chance at each lane node of moving into a free neighbouring lane.</summary>
    public double LaneChangeChance;
    /// <summary>Car following (intelligent driver model): time gap s, standstill gap m, acceleration and comfortable braking m/s².</summary>
    public float TimeHeadway;
    public float MinGap;
    public float MaxAcceleration;
    public float ComfortDeceleration;
    /// <summary>Each driver keeps a share of the lane's speed drawn from this range.</summary>
    public float SpeedFactorMin;
    public float SpeedFactorMax;
    /// <summary>Seed of the traffic's own random stream.</summary>
    public int Seed;
    public List<TrafficModelDesign> Models = new();
}

public enum TrafficBodyKind { SmallCar, Van, Truck }

/// <summary>One traffic model: its body, how often it appears, its top speed and its paints.</summary>
public sealed class TrafficModelDesign
{
    public string Name = "";
    public TrafficBodyKind Kind;
    public float Length;
    public float Width;
    public float Height;
    public float Mass;
    /// <summary>Relative share of the traffic.</summary>
    public float Weight;
    /// <summary>Metres per second, whatever the lane allows.</summary>
    public float MaxSpeed;
    /// <summary>Copies of each paint made when the pool starts.</summary>
    public int Prewarm;
    /// <summary>Body paints as "RRGGBB".</summary>
    public List<string> Colors = new();

    /// <summary>The pool name of this model in paint <paramref name="color"/>.</summary>
    public string TemplateName(int color) => $"{TrafficDesignLoader.TemplatePrefix}{Name}_{color}";
}

public static class TrafficDesignLoader
{
    public const string DefaultPath = "Traffic/CityPool";
    public const string TemplatePrefix = "Traffic/";

    /// <summary>The checked design at <paramref name="path"/>; null (logged) when traffic cannot run from it.</summary>
    public static TrafficDesign? Load(string path)
    {
        var report = new ContentReport();
        var design = Read(Resources.ContentRoot, path, report);
        report.Log("TrafficDesignLoader::Load");
        return design;
    }

    /// <summary>Reads and checks "{path}.json" under <paramref name="root"/>; null when traffic cannot run from it.</summary>
    public static TrafficDesign? Read(string root, string path, ContentReport report)
    {
        var check = report.For(path + ".json");
        // The path comes from the game data: it must stay inside the content folder.
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Replace('\\', '/').Split('/').Any(p => p is "" or "." or ".."))
        {
            check.Fault("file", "the vehicle pool path must name a file inside the content folder");
            return null;
        }
        var design = ContentFile.ReadJson<TrafficDesign>(root, path, check);
        if (design == null) return null;
        return TrafficDesignCheck.Check(check, design) ? design : null;
    }
}
