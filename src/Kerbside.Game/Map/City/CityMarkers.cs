using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>Root of the City scene: the plan and geometry it was built from (lanes, placements), with the scene as <see cref="Current"/>.</summary>
public sealed class CityMap : Component
{
    public static CityMap? Current { get; private set; }

    public CityPlan Plan { get; internal set; } = null!;
    public CityGeometry Geometry { get; internal set; } = null!;
    public LaneGraph Lanes => Plan.Lanes;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}

/// <summary>One tile's worth of one kind of static City geometry; the renderer draws it, colliders are separate.</summary>
public sealed class CityChunk : Component
{
    public CityPart Part;
    public MeshData Data = new();
}

/// <summary>Where a checkpoint task goes, with its authored numbers, for the checkpoint logic to pick up.</summary>
public sealed class CheckpointMarker : Component
{
    public CheckpointPlacement Placement = new();
}

public enum RaceKind { Bot, Time }

/// <summary>Start, gates and racing line of a race; gate objects are its children in race order.</summary>
public sealed class RaceMarker : Component
{
    public RaceKind Kind;
    public RacePlacement Placement = new();
    /// <summary>Smooth line from the start through every gate, a point every few metres.</summary>
    public List<Vector3> RacingLine = new();
}

public sealed class GateMarker : Component
{
    public int Index;
    public float Width;
}

/// <summary>The closed loop the drifting AI follows.</summary>
public sealed class DriftLoopMarker : Component
{
    public List<Vector3> Points = new();
}

/// <summary>Marks a volume where a car that enters is lost and must be reset; the map flow attaches the behaviour.</summary>
public sealed class DeathZoneMarker : Component
{
    public Vector3 Size;
}
