/*
 * Fills the plan's blocks, buildings, runway and ramps from the numbers in Design. LayBlocks walks
 * the grid cells, adds one pad for each, and passes parks on to LayParkLoop and ordinary cells to
 * LayBuildings. A single Random runs through that walk, so the order of cells and draws decides
 * which city a seed yields. LayRunwayAndRamps draws no random numbers and depends on none of the
 * blocks.
 */
using System.Numerics;

namespace Kerbside.Game.Map;

// Blocks, buildings, the jump runway and its ramps.
public sealed partial class CityPlan
{
    // ---- blocks and buildings ----

    private static readonly uint[] Facades = { 0xC8B8A0, 0x9AA5B1, 0xD9D2C5, 0x7E8C99, 0xB36B4F, 0xE0C9A6, 0x5F6B7A, 0xA8B89C, 0xCFA87E, 0x8E7F9E };

    /// <summary>
    /// Cells lie between neighbouring grid lines, so 5 lines give 4 by 4 cells.
    /// </summary>
    private void LayBlocks(Random rng)
    {
        var n = Design.GridLines;
        var pad = Design.BlockPitch - StreetWidth;
        for (var col = 0; col < n - 1; col++)
            for (var row = 0; row < n - 1; row++)
            {
                var centre = new Vector3((GridCoordinate(col) + GridCoordinate(col + 1)) * 0.5f, 0, (GridCoordinate(row) + GridCoordinate(row + 1)) * 0.5f);
                var kind = CellKindAt(col, row);
                switch (kind)
                {
                    case CellKind.Park:
                        Blocks.Add(new Block(centre, new Vector2(pad, pad), GroundSurface.Grass, 0.05f));
                        LayParkLoop(centre, pad);
                        break;
                    case CellKind.DriftLot:
                        Blocks.Add(new Block(centre, new Vector2(pad, pad), GroundSurface.Asphalt, 0.03f));
                        break;
                    default:
                        Blocks.Add(new Block(centre, new Vector2(pad, pad), GroundSurface.Kerb, Design.SidewalkHeight));
                        LayBuildings(rng, centre, pad);
                        break;
                }
            }
    }

    /// <summary>A dirt loop through the park: two east-west strips joined by two north-south ones.</summary>
    private void LayParkLoop(Vector3 centre, float pad)
    {
        var loop = Design.ParkLoop;
        var w = loop.Width;
        var halfX = pad * loop.HalfWidthShare;
        var halfZ = pad * loop.HalfDepthShare;
        Blocks.Add(new Block(centre + new Vector3(0, 0, -halfZ), new Vector2(halfX * 2f, w), GroundSurface.Dirt, 0.07f));
        Blocks.Add(new Block(centre + new Vector3(0, 0, halfZ), new Vector2(halfX * 2f, w), GroundSurface.Dirt, 0.07f));
        // These two strips sit half a width inwards, so their outer edges line up with the ends of
        // the first two, and are one width longer to fill the corners: halfZ 20 and w 4 make them
        // 44 long.
        Blocks.Add(new Block(centre + new Vector3(-halfX + w * 0.5f, 0, 0), new Vector2(w, halfZ * 2f + w), GroundSurface.Dirt, 0.07f));
        Blocks.Add(new Block(centre + new Vector3(halfX - w * 0.5f, 0, 0), new Vector2(w, halfZ * 2f + w), GroundSurface.Dirt, 0.07f));
    }

    private void LayBuildings(Random rng, Vector3 centre, float pad)
    {
        // The upper bound is exclusive, so a side has 2 or 3 lots and the block 4 or 9.
        var lots = rng.Next(2, 4);
        var usable = pad - 2 * Design.BuildingSetback;
        var lot = usable / lots;
        // Taller towards the middle of the city.
        var centrality = 1f - Math.Clamp(new Vector2(centre.X, centre.Z).Length() / (GridHalfSize * 1.2f), 0f, 1f);
        for (var i = 0; i < lots; i++)
            for (var j = 0; j < lots; j++)
            {
                // A lot left empty skips its remaining draws, so changing the chance also
                // reshuffles the buildings that come after it.
                if (rng.NextDouble() < Design.EmptyLotChance) continue;
                var w = lot * (0.7f + 0.25f * (float)rng.NextDouble());
                var d = lot * (0.7f + 0.25f * (float)rng.NextDouble());
                var t = (float)rng.NextDouble();
                // Squaring t makes tall buildings rare: t = 0.5 in the very middle adds only a
                // quarter of the height range. At centrality 0 at most 35% of the range can be
                // added.
                var h = Design.MinBuildingHeight + (Design.MaxBuildingHeight - Design.MinBuildingHeight) * t * t * (0.35f + 0.65f * centrality);
                var x = centre.X - usable * 0.5f + lot * (i + 0.5f);
                var z = centre.Z - usable * 0.5f + lot * (j + 0.5f);
                var baseY = Design.SidewalkHeight;
                Buildings.Add(new Building(new Vector3(x, baseY + h * 0.5f, z), new Vector3(w, h, d), Facades[rng.Next(Facades.Length)], 0f));
            }
    }

    // ---- jumps ----

    private void LayRunwayAndRamps()
    {
        var a = Design.RunwayStart;
        var b = Design.RunwayEnd;
        // The zone is an axis-aligned box reaching half a width past both ends: a run of 200 along
        // X with width 20 gives 220 by 20.
        Runway = new Zone((a + b) * 0.5f, new Vector3(MathF.Abs(b.X - a.X) + Design.RunwayWidth, 0.04f, MathF.Abs(b.Z - a.Z) + Design.RunwayWidth));
        foreach (var r in Design.Ramps)
        {
            // Length is taken along the ground, hence the tangent: 10 m at 20 degrees rises about
            // 3.6 m.
            var height = r.Length * MathF.Tan(r.AngleDegrees * MathF.PI / 180f);
            Ramps.Add(new Ramp(r, r.Position, r.Yaw, r.Length, r.Width, height));
        }
    }

    /// <summary>Speed in m/s needed to fly <paramref name="distance"/> metres off a ramp of this angle, landing at take-off height.</summary>
    public static float TakeOffSpeedFor(float distance, float angleDegrees)
        => MathF.Sqrt(distance * 9.81f / MathF.Sin(2f * angleDegrees * MathF.PI / 180f));
}
