/*
 * Holds the records the city plan is made of. Roads and junctions are classes because trims, sizes
 * and links are filled in after they are created; the rest are fixed values.
 */
using System.Numerics;

namespace Kerbside.Game.Map;

public enum GroundSurface { Asphalt, Kerb, Grass, Dirt, Concrete }

/// <summary>A two-way road between two junctions, along a polyline on the ground.</summary>
public sealed class RoadSegment
{
    public Vector3[] Path = Array.Empty<Vector3>();
    public int LanesPerDirection;
    public float LaneWidth;
    public float SpeedLimit;
    public bool IsRing;
    /// <summary>
    /// Index into the plan's junctions, −1 until the road is added.
    /// </summary>
    public int StartJunction = -1;
    public int EndJunction = -1;
    /// <summary>Metres cut off each end where the road enters its junction square.</summary>
    public float TrimStart;
    public float TrimEnd;
    public float Width => LanesPerDirection * 2 * LaneWidth;
}

public sealed class Junction
{
    public Vector3 Position;
    public float Size;
    /// <summary>
    /// Indices into the plan's roads, one for each road end that meets here.
    /// </summary>
    public readonly List<int> Segments = new();
}

/// <summary>
/// Size.X runs along X and Size.Y along Z, unlike Zone, whose Size.Y is a height.
/// </summary>
public readonly record struct Block(Vector3 Center, Vector2 Size, GroundSurface Surface, float Height);
public readonly record struct Building(Vector3 Center, Vector3 Size, uint Rgb, float Yaw);
public readonly record struct Ramp(RampDesign Design, Vector3 Position, float Yaw, float Length, float Width, float Height);
public readonly record struct Prop(Vector3 Position, float Yaw, float Scale);
public readonly record struct Marking(Vector3 A, Vector3 B, float Width, uint Rgb);
public readonly record struct Zone(Vector3 Center, Vector3 Size);
