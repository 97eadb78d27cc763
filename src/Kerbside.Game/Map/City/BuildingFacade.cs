using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>
/// A building's walls as vertex-coloured quads: a shop front under a sign band, then rows of glass split into
/// windows by piers that stand out of the wall, and an edge round the roof. Each glass row is one quad and the
/// piers in front of it make the columns, which costs a fraction of one quad per window. Every colour lives in
/// the vertices, so the windows stay when the light is baked into them. The piers go to a mesh of their own,
/// drawn only near the camera: further off the rows of glass read as windows without them.
/// </summary>
public static class BuildingFacade
{
    public const uint ShopGlass = 0x2E3944;
    private const uint GlassBlue = 0x4C6682, SkyGlint = 0xA9C0D6;
    /// <summary>Sign bands over the shop fronts, picked per building.</summary>
    private static readonly uint[] Signs = { 0xA8322B, 0x2F5E8C, 0x3C7A4A, 0xD1A03E, 0x5A3F6E, 0x2E2E2E, 0xE0E0D8 };
    /// <summary>Height of the solid plinth under the shop windows.</summary>
    private const float Plinth = 0.45f;

    /// <summary>The glass of a row of windows: the facade's hue under a blue that catches more sky higher up.</summary>
    public static uint GlassOf(uint facade, int floor, int floors)
        => MeshData.Mix(MeshData.Mix(GlassBlue, facade, 0.2f), SkyGlint, 0.3f * floor / Math.Max(1, floors));

    /// <summary>Rows of windows a wall of this height holds over its shop front and under its roof edge.</summary>
    public static int Floors(float height, FacadeDesign f)
        => Math.Max(1, (int)((height - f.ShopFrontHeight - f.RoofEdgeHeight) / f.StoreyHeight));

    /// <summary>Window columns across a wall of this width.</summary>
    public static int Columns(float width, FacadeDesign f) => Math.Max(1, (int)(width / f.WindowSpacing));

    /// <summary>The outward normals of a building's walls, in the order of the wall bits of <see cref="Add"/>.</summary>
    public static Vector3[] WallNormals(float yawDegrees)
    {
        var (fwd, right) = MeshData.Axes(yawDegrees);
        return new[] { -fwd, right, fwd, -right };
    }

    /// <summary>
    /// The whole building standing on <paramref name="baseCentre"/>, its piers into <paramref name="piers"/> on
    /// the walls whose bit is set in <paramref name="pierWalls"/> (bit k: the wall facing <see cref="WallNormals"/>[k]);
    /// <paramref name="sign"/> picks its shop sign colour.
    /// </summary>
    public static void Add(MeshData m, MeshData piers, Vector3 baseCentre, Vector3 size, float yawDegrees, uint facade, int sign, FacadeDesign f, int pierWalls = 0b1111)
    {
        var (fwd, right) = MeshData.Axes(yawDegrees);
        var hx = right * size.X * 0.5f;
        var hz = fwd * size.Z * 0.5f;
        // Corners seen from outside each wall, left to right, so a wall runs along t with its front up x t.
        Wall(m, Piers(0), baseCentre - hx - hz, right, size.X, size.Y, facade, sign, f);
        Wall(m, Piers(1), baseCentre + hx - hz, fwd, size.Z, size.Y, facade, sign, f);
        Wall(m, Piers(2), baseCentre + hx + hz, -right, size.X, size.Y, facade, sign, f);
        Wall(m, Piers(3), baseCentre - hx + hz, -fwd, size.Z, size.Y, facade, sign, f);
        var edge = f.RoofEdgeHeight;
        var o = f.RoofEdgeOverhang * 2f;
        m.AddBox(baseCentre + new Vector3(0, size.Y - edge, 0), new Vector3(size.X + o, edge, size.Z + o), yawDegrees,
            MeshData.Mix(facade, 0xFFFFFF, 0.2f), MeshData.Mix(facade, 0x303030, 0.5f), withBottom: true);

        MeshData? Piers(int wall) => (pierWalls & (1 << wall)) != 0 ? piers : null;
    }

    private static void Wall(MeshData m, MeshData? piers, Vector3 corner, Vector3 t, float width, float height, uint facade, int sign, FacadeDesign f)
    {
        var w = new WallFrame(m, corner, t);
        var p = new WallFrame(piers ?? m, corner, t);
        var recess = MeshData.Shade(facade, 0.88f);
        var top = height - f.RoofEdgeHeight;
        var cols = Columns(width, f);
        var pitch = width / cols;
        var glassW = MathF.Min(f.WindowWidth, pitch - 0.3f);
        var pier = pitch - glassW;
        var d = f.PierDepth;

        // Solid strips up both corners, so the glass stops short of them.
        var margin = pier * 0.5f;
        w.Rect(0, margin, 0, top, 0, recess);
        w.Rect(width - margin, width, 0, top, 0, recess);

        // Shop front: plinth, glass, and a sign band standing out over it all, round the corners.
        var signLow = f.ShopFrontHeight - f.SignHeight;
        w.Rect(margin, width - margin, 0, Plinth, 0, recess);
        w.Rect(margin, width - margin, Plinth, signLow, 0, ShopGlass);
        // Its ends would lie in the next wall's sign band, so only the front and the underside are drawn.
        var signRgb = Signs[(int)((uint)sign % Signs.Length)];
        w.Rect(-d, width + d, signLow, f.ShopFrontHeight, d, signRgb);
        w.Under(-d, width + d, signLow, d, signRgb);
        // The shop windows are wider: a pier at every second column.
        for (var k = 2; piers != null && k < cols; k += 2) p.Block(k * pitch - margin, k * pitch + margin, Plinth, signLow, d, facade);

        // Storeys: solid wall between the rows of glass, the piers in front making the columns.
        var floors = Floors(height, f);
        var band = (top - f.ShopFrontHeight) / floors;
        var glassH = MathF.Min(f.WindowHeight, band - 0.4f);
        var below = f.ShopFrontHeight;
        for (var fl = 0; fl < floors; fl++)
        {
            var y0 = f.ShopFrontHeight + fl * band + (band - glassH) * 0.5f;
            w.Rect(margin, width - margin, below, y0, 0, recess);
            w.Rect(margin, width - margin, y0, y0 + glassH, 0, GlassOf(facade, fl, floors));
            below = y0 + glassH;
        }
        w.Rect(margin, width - margin, below, top, 0, recess);
        // The piers stand on the sign band, which hides their feet.
        for (var k = 1; piers != null && k < cols; k++) p.Block(k * pitch - margin, k * pitch + margin, f.ShopFrontHeight, top, d, facade);
    }

    /// <summary>A wall's own coordinates: u along it from its left corner, y up, out of it along its front.</summary>
    private readonly struct WallFrame(MeshData m, Vector3 corner, Vector3 t)
    {
        private readonly Vector3 _n = Vector3.Cross(Vector3.UnitY, t);

        private Vector3 P(float u, float y, float out_) => corner + t * u + Vector3.UnitY * y + _n * out_;

        /// <summary>Quad facing out of the wall, <paramref name="out_"/> metres in front of it.</summary>
        public void Rect(float u0, float u1, float y0, float y1, float out_, uint rgb)
        {
            if (u1 - u0 < 1e-3f || y1 - y0 < 1e-3f) return;
            m.AddQuad(P(u0, y0, out_), P(u0, y1, out_), P(u1, y1, out_), P(u1, y0, out_), rgb);
        }

        /// <summary>
        /// A pier standing out of the wall by <paramref name="depth"/>: its front and both ends. No underside: a
        /// shop pier's foot is below every eye and an upper pier stands on the sign band.
        /// </summary>
        public void Block(float u0, float u1, float y0, float y1, float depth, uint rgb)
        {
            Rect(u0, u1, y0, y1, depth, rgb);
            if (depth < 1e-3f) return;
            m.AddQuad(P(u0, y0, 0), P(u0, y1, 0), P(u0, y1, depth), P(u0, y0, depth), rgb);
            m.AddQuad(P(u1, y0, depth), P(u1, y1, depth), P(u1, y1, 0), P(u1, y0, 0), rgb);
        }

        /// <summary>Downward quad at height y reaching <paramref name="depth"/> out of the wall.</summary>
        public void Under(float u0, float u1, float y, float depth, uint rgb)
            => m.AddQuad(P(u0, y, 0), P(u0, y, depth), P(u1, y, depth), P(u1, y, 0), rgb);
    }
}
