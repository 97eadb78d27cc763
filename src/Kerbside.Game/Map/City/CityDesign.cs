using System.Numerics;
using Kerbside.Game.Common;

namespace Kerbside.Game.Map;

/// <summary>
/// Authored layout numbers, generator tunables and placements of the City, read from "Maps/City". The file
/// is the one place these numbers live: a number it leaves out reads as zero and fails the design check.
/// </summary>
public sealed class CityDesign
{
    /// <summary>Seed of the stream the blocks and buildings draw from.</summary>
    public int BlockSeed;
    /// <summary>Seed of the trees' own stream, so moving trees never reshuffles the buildings.</summary>
    public int TreeSeed;
    /// <summary>Streets per direction of the grid; an odd count puts a street through the centre.</summary>
    public int GridLines;
    public float BlockPitch;
    public int StreetLanesPerDirection;
    public float LaneWidth;
    public float StreetSpeedLimit;
    /// <summary>Grid lines (by index) whose streets run on out to the ring road.</summary>
    public int[] ExtendedLines = [];
    public float RingHalfSize;
    public float RingCornerRadius;
    public int RingLanesPerDirection;
    public float RingSpeedLimit;
    /// <summary>Speed cap on the lane links that turn through a junction, m/s.</summary>
    public float TurnSpeedCap;
    public float SidewalkHeight;
    public float MinBuildingHeight;
    public float MaxBuildingHeight;
    public float BuildingSetback;
    /// <summary>Chance that a building lot stays empty.</summary>
    public double EmptyLotChance;
    /// <summary>Extra ground past the ring road before the death zone begins.</summary>
    public float OuterMargin;
    public float StreetLightSpacing;
    /// <summary>Trees tried per park (those that would stand on the dirt loop are dropped).</summary>
    public int ParkTrees;
    /// <summary>Trees between the grid and the ring road.</summary>
    public int CorridorTrees;
    public ParkLoopDesign ParkLoop = new();
    public DeathZoneDesign DeathZones = new();
    public FacadeDesign Facade = new();
    public KerbDesign Kerb = new();
    public CrossingDesign Crossing = new();
    /// <summary>Grid cells (column, row from the south-west) that are not built up.</summary>
    public List<CellUse> Cells = new();
    public List<RampDesign> Ramps = new();
    /// <summary>Asphalt strip in the southern corridor that carries the ramps.</summary>
    public Vector3 RunwayStart;
    public Vector3 RunwayEnd;
    public float RunwayWidth;
    public Vector3 SpawnPosition;
    public float SpawnYaw;
    public List<CheckpointPlacement> Checkpoints = new();
    public RacePlacement BotRace = new();
    public RacePlacement TimeRace = new();
    /// <summary>Closed loop the drifting AI cars follow inside the drift lot.</summary>
    public List<Vector3> DriftLoop = new();
}

/// <summary>The dirt track round a park: a rectangle of strips inside the park's ground.</summary>
public sealed class ParkLoopDesign
{
    /// <summary>Width of the dirt strips, metres.</summary>
    public float Width;
    /// <summary>Half the loop's east-west size as a share of the park's side.</summary>
    public float HalfWidthShare;
    /// <summary>Half the loop's north-south size as a share of the park's side.</summary>
    public float HalfDepthShare;
}

/// <summary>Sizes of the kill volumes under and around the playable ground.</summary>
public sealed class DeathZoneDesign
{
    /// <summary>Depth of the floor volume's centre below the ground.</summary>
    public float FloorDepth;
    public float FloorThickness;
    /// <summary>Thickness and height of the four walls past the playable ground.</summary>
    public float WallThickness;
    public float WallHeight;
}

/// <summary>How a building's walls are cut up: a shop front at the bottom, rows of windows, an edge round the roof.</summary>
public sealed class FacadeDesign
{
    /// <summary>Storey height the window rows are laid out by, metres.</summary>
    public float StoreyHeight;
    public float WindowWidth;
    public float WindowHeight;
    /// <summary>Centre-to-centre distance of the window columns.</summary>
    public float WindowSpacing;
    /// <summary>How far the piers between the windows stand out of the glass, metres.</summary>
    public float PierDepth;
    /// <summary>Height of the ground floor's shop front, its sign band included.</summary>
    public float ShopFrontHeight;
    public float SignHeight;
    public float RoofEdgeHeight;
    /// <summary>How far the roof edge reaches out over the walls.</summary>
    public float RoofEdgeOverhang;
}

/// <summary>The kerbstones along the pavements' edges; their height is the pavement's, <see cref="CityDesign.SidewalkHeight"/>.</summary>
public sealed class KerbDesign
{
    /// <summary>Width of the kerbstone's top.</summary>
    public float Width;
    /// <summary>Width of the dark gutter painted on the road along the kerb.</summary>
    public float GutterWidth;
}

/// <summary>The zebra crossings on the streets just short of each junction.</summary>
public sealed class CrossingDesign
{
    public int Stripes;
    public float StripeWidth;
    /// <summary>Length of the stripes, along the road: the width a walker crosses in.</summary>
    public float Length;
    /// <summary>Gap between the junction's edge and the crossing.</summary>
    public float Setback;
}

public enum CellKind { Blocks, Park, DriftLot }

public sealed class CellUse
{
    public int Column;
    public int Row;
    public CellKind Kind;
}

public sealed class RampDesign
{
    public string Name = "";
    /// <summary>Foot of the ramp, on the ground.</summary>
    public Vector3 Position;
    /// <summary>Direction of travel up the ramp, degrees about Y (0 = +Z).</summary>
    public float Yaw;
    public float Length;
    public float Width;
    public float AngleDegrees;
    /// <summary>Gap the ramp is built to clear, metres of flight on flat ground.</summary>
    public float Clears;
}

public enum CheckpointKind { Currency, Jump, Speed }

public sealed class CheckpointPlacement
{
    public int Id;
    public CheckpointKind Kind;
    public Vector3 Position;
    public float Yaw;
    public Vector3 Size;
    /// <summary>Currency checkpoints: "Soft" or "Hard".</summary>
    public string Currency = "";
    public bool ForAds;
    /// <summary>Jump metres or speed km/h to beat.</summary>
    public float Threshold;
    public int Reward;
}

public sealed class RacePlacement
{
    public int Id;
    public Vector3 Start;
    public float StartYaw;
    public int Laps;
    public int Reward;
    /// <summary>Gate centres in race order; the racing line runs through them.</summary>
    public List<Vector3> Gates = new();
    public float GateWidth;
    /// <summary>Bot races: the four rivals, in grid order.</summary>
    public List<BotPlacement> Bots = new();
    /// <summary>Time races: seconds allowed for all laps.</summary>
    public int Time = 90;
}

public sealed class BotPlacement
{
    /// <summary>Catalogue id of the car the bot drives.</summary>
    public int CarId;
    /// <summary>Body colour, "RRGGBB".</summary>
    public string Colour = "FFFFFF";
    /// <summary>Share of the racing line's speeds the bot drives at (measured per car against the default car).</summary>
    public float Pace = 1f;
}

public static class CityDesignLoader
{
    public const string ResourcePath = "Maps/City";
    public const string File = ResourcePath + ".json";

    /// <summary>
    /// Loads and checks the City's design. Entries that can be left out are logged and left out; a design the
    /// City cannot be built from throws, naming the file, the entry and the fault.
    /// </summary>
    public static CityDesign Load()
    {
        var report = new ContentReport();
        var design = Read(Kerbside.Engine.Resources.ContentRoot, report);
        report.Log("CityDesignLoader::Load");
        if (design != null) return design;
        var first = report.Faults.Count > 0 ? report.Faults[0] : new ContentFault(File, "document", "cannot be read");
        throw new Kerbside.Engine.ContentValidationException(first.File, first.Entry, first.Problem);
    }

    /// <summary>Reads and checks "Maps/City.json" under <paramref name="root"/>; null when the City cannot be built from it.</summary>
    public static CityDesign? Read(string root, ContentReport report)
    {
        var check = report.For(File);
        var design = ContentFile.ReadJson<CityDesign>(root, ResourcePath, check);
        if (design == null) return null;
        return CityDesignCheck.Check(check, design) ? design : null;
    }

    /// <summary>
    /// The faults of a design as "entry: problem" lines (empty when it is clean); entries with a fault are
    /// taken out of <paramref name="d"/>, as they are at load.
    /// </summary>
    public static List<string> Validate(CityDesign d)
    {
        var report = new ContentReport();
        CityDesignCheck.Check(report.For(File), d);
        return report.Faults.Select(f => $"{f.Entry}: {f.Problem}").ToList();
    }
}
