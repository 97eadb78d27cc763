using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

public enum LampKind
{
    Head,
    Tail,
    TurnFront,
    TurnRear,
    Reverse,
}

/// <summary>One lamp drawn inside the body mesh: its vertices are <see cref="Start"/>..+<see cref="Count"/> of the shell.</summary>
public readonly record struct LampSlot(LampKind Kind, int Side, Vector3 Centre, Vector3 Size, int Start, int Count);

/// <summary>A generated body: the shell (paint and detail submeshes), its glass, and where the lamps are in the shell.</summary>
public sealed record CarBodyModel(Mesh Shell, Mesh Glass, LampSlot[] Lamps);

/// <summary>
/// Generates a car body from its <see cref="CarShape"/>: the lower body lofted along the car from cross-sections
/// that follow the side profile and the plan outline, with rounded ends and arches cut round the wheels; a
/// glasshouse of windscreen, side windows and rear screen between A, B and C pillars under a roof; and the detail
/// of grille, lamps, sills, door seams, mirrors and interior. Submesh 0 is painted (white vertices take the paint,
/// the dark underside stays dark), submesh 1 is the vertex-coloured detail.
/// </summary>
public static class CarBodyMesh
{
    public const int PaintSubmesh = 0;
    public const int DetailSubmesh = 1;
    /// <summary>Height of the bumper's centre above the body's underside, its height and depth.</summary>
    public const float BumperRise = 0.12f, BumperHeight = 0.14f, BumperDepth = 0.14f;
    /// <summary>Least room above the bumper for the lamps and grille at each end.</summary>
    public const float LampBand = 0.1f;
    /// <summary>How far up the glasshouse the dark interior reaches.</summary>
    public const float InteriorShare = 0.3f;

    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Under = new(28, 28, 30, 255);
    private static readonly Color32 Trim = new(20, 20, 23, 255);
    private static readonly Color32 Chrome = new(150, 152, 158, 255);
    private static readonly Color32 Cabin = new(16, 16, 18, 255);
    private static readonly Color32 DarkGlass = new(40, 52, 64, 255);

    /// <summary>The "off" look of each lamp before any lighting runs it.</summary>
    public static Color32 LampColor(LampKind kind) => kind switch
    {
        LampKind.Head => new Color32(205, 205, 200, 255),
        LampKind.Tail => new Color32(110, 14, 14, 255),
        LampKind.Reverse => new Color32(170, 170, 175, 255),
        _ => new Color32(160, 95, 20, 255),
    };

    /// <summary>
    /// The body for <paramref name="b"/> on wheels of the given radii. Without <paramref name="paint"/> the paint
    /// vertices are white (the paint material colours them) and the detail carries its own shading for an unlit
    /// material; with it everything is coloured in the vertices for one lit material, glass included.
    /// </summary>
    public static CarBodyModel Build(BodyShape b, float frontRadius, float rearRadius, Color32? paint = null)
    {
        var g = new Generator(new CarBodyLines(b, frontRadius, rearRadius), paint);
        g.LowerBody();
        g.Glasshouse();
        g.Details();
        var shell = g.Shell.ToMesh("Shell");
        shell.RecalculateNormals();
        if (paint == null) ShadeDetail(shell);
        var glass = g.Glass.ToMesh("Glass");
        return new CarBodyModel(shell, glass, g.Lamps.ToArray());
    }

    /// <summary>
    /// Light from above baked into the detail's colours, since its material is unlit (lamps keep their own colours:
    /// they glow). Lamps are written over again whenever they switch.
    /// </summary>
    private static void ShadeDetail(Mesh shell)
    {
        var colors = shell.Colors32;
        var normals = shell.NormalData;
        var seen = new bool[colors.Length];
        foreach (var i in shell.GetTriangleData(DetailSubmesh)) seen[i] = true;
        for (var i = 0; i < colors.Length; i++)
        {
            if (!seen[i] || colors[i].A == 254) continue;
            var s = 0.6f + 0.4f * (0.5f + 0.5f * normals[i].Y);
            var c = colors[i];
            colors[i] = new Color32((byte)(c.R * s), (byte)(c.G * s), (byte)(c.B * s), 255);
        }
        shell.SetColors(colors);
    }

    /// <summary>The loose bumper at one end (+1 front, −1 back): a bar wrapping round the corners, with its number plate.</summary>
    public static Mesh BumperMesh(BodyShape b, float end)
    {
        var m = new MeshBuilder { Color = Trim };
        var lines = new CarBodyLines(b, 0.3f, 0.3f);
        var hw = lines.HalfWidthAt(end * lines.HalfLength);
        var bar = hw * 1.7f;
        m.AddBox(new Vector3(bar, BumperHeight, BumperDepth));
        // The ends turn back along the body's sides, staying inside its outline.
        const float corner = 0.16f, turn = 1.1f;
        foreach (var sx in new[] { -1f, 1f })
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sx * end * turn);
            var at = new Vector3(sx * (bar * 0.5f + corner * 0.5f * MathF.Sin(turn) - 0.05f), 0f, -end * (corner * 0.5f * MathF.Cos(turn) + 0.01f));
            m.WithTransform(at, rot);
            m.AddBox(new Vector3(BumperDepth * 0.9f, BumperHeight * 0.96f, corner));
            m.WithTransform(Matrix4x4.Identity);
        }
        m.Color = end > 0f ? new Color32(235, 235, 232, 255) : new Color32(240, 200, 40, 255);
        m.AddBox(new Vector3(0.48f, 0.1f, 0.02f), new Vector3(0f, 0f, end * BumperDepth * 0.5f));
        var mesh = m.ToMesh(end > 0f ? "FrontBumper" : "RearBumper");
        mesh.RecalculateNormals();
        ShadeAll(mesh);
        return mesh;
    }

    private static void ShadeAll(Mesh mesh)
    {
        var colors = mesh.Colors32;
        var normals = mesh.NormalData;
        for (var i = 0; i < colors.Length; i++)
        {
            var s = 0.6f + 0.4f * (0.5f + 0.5f * normals[i].Y);
            colors[i] = new Color32((byte)(colors[i].R * s), (byte)(colors[i].G * s), (byte)(colors[i].B * s), 255);
        }
        mesh.SetColors(colors);
    }

    /// <summary>A soft patch on the ground: dark in the middle, fading to nothing at the car's outline (never larger than the body).</summary>
    public static Mesh ShadowMesh(BodyShape b)
    {
        var m = new MeshBuilder();
        float ix = b.Width * 0.32f, iz = b.Length * 0.38f, ox = b.Width * 0.52f, oz = b.Length * 0.49f;
        var inner = new[] { new Vector3(-ix, 0.02f, -iz), new Vector3(ix, 0.02f, -iz), new Vector3(ix, 0.02f, iz), new Vector3(-ix, 0.02f, iz) };
        var outer = new[] { new Vector3(-ox, 0.015f, -oz), new Vector3(ox, 0.015f, -oz), new Vector3(ox, 0.015f, oz), new Vector3(-ox, 0.015f, oz) };
        var ii = new int[4];
        var oi = new int[4];
        m.Color = White;
        for (var i = 0; i < 4; i++) ii[i] = m.AddVertex(inner[i], Vector3.UnitY, Vector2.Zero);
        m.Color = new Color32(255, 255, 255, 0);
        for (var i = 0; i < 4; i++) oi[i] = m.AddVertex(outer[i], Vector3.UnitY, Vector2.Zero);
        m.AddTriangle(ii[0], ii[1], ii[2], Vector3.UnitY);
        m.AddTriangle(ii[0], ii[2], ii[3], Vector3.UnitY);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            m.AddTriangle(oi[i], oi[j], ii[j], Vector3.UnitY);
            m.AddTriangle(oi[i], ii[j], ii[i], Vector3.UnitY);
        }
        return m.ToMesh("Shadow");
    }

    private sealed class Generator(CarBodyLines lines, Color32? paint)
    {
        public readonly MeshBuilder Shell = new();
        public readonly MeshBuilder Glass = new() { Color = paint.HasValue ? DarkGlass : White };
        public readonly List<LampSlot> Lamps = new();
        private readonly CarBodyLines L = lines;
        private readonly Color32 _paint = paint ?? White;
        private readonly bool _baked = !paint.HasValue;
        private readonly BodyShape _b = lines.Body;
        private readonly CarShape _s = lines.Shape;

        // ---- the lower body ----

        /// <summary>Stations along the car: even steps, closer at the rounded ends, round each arch and at the glass feet.</summary>
        private List<float> Stations()
        {
            var hl = L.HalfLength;
            var zs = new List<float>();
            // Traffic, seen in numbers and from further off, gets about half the stations.
            var ends = _baked ? 8 : 3;
            var arch = _baked ? 14 : 6;
            for (var z = -hl; z < hl; z += _baked ? 0.2f : 0.6f) zs.Add(z);
            zs.Add(hl);
            for (var k = 1; k < ends; k++)
            {
                var t = 1f - MathF.Cos(k / (float)ends * MathF.PI / 2f);
                zs.Add(hl - _s.NoseRound * t);
                zs.Add(-hl + _s.TailRound * t);
            }
            foreach (var (axle, front) in new[] { (L.FrontAxle, true), (L.RearAxle, false) })
            {
                var r = L.ArchRadius(front);
                for (var k = 0; k <= arch; k++) zs.Add(axle + r * MathF.Cos(MathF.PI * k / arch));
                zs.Add(axle + r + 0.004f);
                zs.Add(axle - r - 0.004f);
            }
            zs.Add(_s.WindscreenBase);
            zs.Add(_s.RearBase);
            zs.Sort();
            var kept = new List<float>();
            foreach (var z in zs)
            {
                var c = Math.Clamp(z, -hl, hl);
                if (kept.Count == 0 || c - kept[^1] > 0.003f) kept.Add(c);
            }
            kept[^1] = hl;
            return kept;
        }

        /// <summary>The right half of a cross-section from the bottom corner over the side to the top centre.</summary>
        private Vector2[] Section(float z)
        {
            var yb = L.BottomAt(z);
            var yt = L.TopAt(z);
            var outer = L.OuterTopAt(z);
            var hw = L.HalfWidthAt(z);
            var side = outer - L.Floor;
            float Up(float share) => MathF.Max(yb, outer - share * side);
            var crown = _s.Crown * (1f - L.EndShare(z));
            return
            [
                new(hw * 0.95f, yb),
                new(hw * 0.985f, Up(0.85f)),
                new(hw, Up(0.45f)),
                new(hw * 0.97f, Up(0.16f)),
                new(hw * 0.86f, outer),
                new(hw * 0.55f, yt + crown * 0.6f + (outer - yt) * 0.3f),
                new(0f, yt + crown),
            ];
        }

        public void LowerBody()
        {
            var zs = Stations();
            var m = Shell.SetSubmesh(PaintSubmesh);
            var rings = new int[zs.Count][];
            var floors = new int[zs.Count][];
            var sections = new Vector2[zs.Count][];
            for (var i = 0; i < zs.Count; i++)
            {
                var z = zs[i];
                var half = Section(z);
                sections[i] = half;
                // Over the top from the right bottom corner to the left one, sharing vertices so the panels shade smoothly.
                var ring = new int[half.Length * 2 - 1];
                m.Color = _paint;
                for (var k = 0; k < half.Length; k++) ring[k] = Vertex(new Vector3(half[k].X, half[k].Y, z), Vector3.UnitY);
                for (var k = half.Length - 2; k >= 0; k--) ring[ring.Length - 1 - k] = Vertex(new Vector3(-half[k].X, half[k].Y, z), Vector3.UnitY);
                rings[i] = ring;
                // The underside on vertices of its own, dark, with a hard edge to the sides.
                m.Color = Under;
                var y = half[0].Y;
                floors[i] = [Vertex(new Vector3(half[0].X, y, z), -Vector3.UnitY), Vertex(new Vector3(0f, y, z), -Vector3.UnitY), Vertex(new Vector3(-half[0].X, y, z), -Vector3.UnitY)];
            }
            for (var i = 0; i + 1 < zs.Count; i++)
            {
                var centre = new Vector3(0f, (L.BottomAt(zs[i]) + L.TopAt(zs[i])) * 0.5f, (zs[i] + zs[i + 1]) * 0.5f);
                Strip(rings[i], rings[i + 1], centre, Vector3.Zero);
                Strip(floors[i], floors[i + 1], centre, -Vector3.UnitY);
            }
            Cap(sections[^1], zs[^1], 1f);
            Cap(sections[0], zs[0], -1f);
        }

        private void Strip(int[] a, int[] b, Vector3 centre, Vector3 outward)
        {
            var m = Shell;
            for (var k = 0; k + 1 < a.Length; k++)
            {
                var o = outward;
                if (o == Vector3.Zero)
                {
                    var mid = (_at[a[k]] + _at[a[k + 1]] + _at[b[k]] + _at[b[k + 1]]) * 0.25f;
                    o = new Vector3(mid.X - centre.X, mid.Y - centre.Y, 0f);
                    if (o.LengthSquared() < 1e-8f) o = Vector3.UnitY;
                }
                m.AddTriangle(a[k], a[k + 1], b[k + 1], o);
                m.AddTriangle(a[k], b[k + 1], b[k], o);
            }
        }

        /// <summary>Positions of the lower body's vertices by index (the builder keeps its own to itself).</summary>
        private readonly Dictionary<int, Vector3> _at = new();

        private int Vertex(Vector3 p, Vector3 n)
        {
            var i = Shell.AddVertex(p, n, new Vector2(p.Z, p.Y));
            _at[i] = p;
            return i;
        }

        /// <summary>The flat end of the body: a fan over the end cross-section, facing along <paramref name="end"/>.</summary>
        private void Cap(Vector2[] half, float z, float end)
        {
            var m = Shell;
            m.Color = _paint;
            var n = new Vector3(0f, 0f, end);
            var loop = new List<Vector2> { new(0f, half[0].Y) };
            loop.AddRange(half);
            for (var k = half.Length - 2; k >= 0; k--) loop.Add(new Vector2(-half[k].X, half[k].Y));
            var mid = Vector2.Zero;
            foreach (var p in loop) mid += p;
            mid /= loop.Count;
            var c = m.AddVertex(new Vector3(mid.X, mid.Y, z), n, Vector2.Zero);
            var first = m.VertexCount;
            foreach (var p in loop) m.AddVertex(new Vector3(p.X, p.Y, z), n, Vector2.Zero);
            for (var k = 0; k < loop.Count; k++) m.AddTriangle(c, first + k, first + (k + 1) % loop.Count, n);
        }

        // ---- the glasshouse ----

        private float _hwBase, _hwRoof, _waistFront, _waistRear;

        private Vector3 BF(float sx) => new(sx * _hwBase, _waistFront - 0.01f, _s.WindscreenBase);
        private Vector3 BR(float sx) => new(sx * _hwBase, _waistRear - 0.01f, _s.RearBase);
        private Vector3 TF(float sx) => new(sx * _hwRoof, L.Roof, _s.RoofFront);
        private Vector3 TR(float sx) => new(sx * _hwRoof, L.Roof, _s.RoofRear);
        private Vector3 Middle => new(0f, (L.Waist + L.Roof) * 0.5f, (_s.WindscreenBase + _s.RearBase) * 0.5f);

        public void Glasshouse()
        {
            _hwBase = MathF.Min(L.HalfWidthAt(_s.WindscreenBase), L.HalfWidthAt(_s.RearBase)) * 0.85f;
            // Where a wheel stands taller than the waist under the glasshouse, the cabin sits inboard of its tyres.
            foreach (var (axle, isFront, track) in new[] { (L.FrontAxle, true, _b.TrackFront), (L.RearAxle, false, _b.TrackRear) })
            {
                var r = L.ArchRadius(isFront);
                if (axle + r < _s.RearBase || axle - r > _s.WindscreenBase || L.OuterTopAt(axle) <= L.TopAt(axle)) continue;
                _hwBase = MathF.Min(_hwBase, track / 2f - WheelModels.Width / 2f - 0.08f);
            }
            _hwRoof = _hwBase * (1f - _s.TumbleHome);
            _waistFront = L.TopAt(_s.WindscreenBase);
            _waistRear = L.TopAt(_s.RearBase);
            var centre = Middle;
            var glass = Glass;
            Face(glass, BF(-1f), BF(1f), TF(1f), TF(-1f), centre);
            Face(glass, BR(1f), BR(-1f), TR(-1f), TR(1f), centre);
            Face(glass, BR(-1f), BF(-1f), TF(-1f), TR(-1f), centre);
            Face(glass, BF(1f), BR(1f), TR(1f), TF(1f), centre);

            var m = Shell.SetSubmesh(PaintSubmesh);
            m.Color = _paint;
            // The roof: a slab over the top edges of the glass, its lower edge running down each pane a little.
            var drop = 0.07f / MathF.Max(0.1f, L.Roof - L.Waist);
            Vector3 Out(Vector3 p, float by) => new(p.X + MathF.Sign(p.X) * by, p.Y, p.Z + MathF.Sign(p.Z - centre.Z) * by);
            var corners = new[]
            {
                Out(Vector3.Lerp(TR(-1f), BR(-1f), drop), 0.012f), Out(Vector3.Lerp(TR(1f), BR(1f), drop), 0.012f),
                Out(Vector3.Lerp(TF(1f), BF(1f), drop), 0.012f), Out(Vector3.Lerp(TF(-1f), BF(-1f), drop), 0.012f),
                TR(-1f) + new Vector3(0.005f, 0.02f, 0.01f), TR(1f) + new Vector3(-0.005f, 0.02f, 0.01f),
                TF(1f) + new Vector3(-0.005f, 0.02f, -0.01f), TF(-1f) + new Vector3(0.005f, 0.02f, -0.01f),
            };
            Hexa(m, corners);
            // Pillars: A along the windscreen's sides, B upright in the doors, C along the rear screen's sides.
            var bz = _s.RoofRear + (_s.RoofFront - _s.RoofRear) * 0.42f;
            var bFoot = Math.Clamp(bz, _s.RearBase + 0.1f, _s.WindscreenBase - 0.1f);
            foreach (var sx in new[] { -1f, 1f })
            {
                var sideNormal = Normal(BR(sx), BF(sx), TF(sx), centre);
                // Each pillar stops under the roof's edge so no end shows above it.
                Bar(m, BF(sx), Vector3.Lerp(BF(sx), TF(sx), 1f - drop * 0.6f), 0.075f, 0.045f, sideNormal);
                Bar(m, BR(sx), Vector3.Lerp(BR(sx), TR(sx), 1f - drop * 0.6f), 0.12f, 0.05f, sideNormal);
                var foot = new Vector3(sx * _hwBase, L.TopAt(bFoot), bFoot);
                var head = Vector3.Lerp(foot, new Vector3(sx * _hwRoof, L.Roof, bz), 1f - drop * 0.6f);
                Bar(m, foot, head, 0.07f, 0.03f, sideNormal);
                // Mirror ahead of the door, on the body colour.
                m.AddBox(new Vector3(0.1f, 0.08f, 0.12f), new Vector3(sx * (_hwBase + 0.08f), _waistFront + 0.09f, _s.WindscreenBase - 0.18f));
            }

            var d = Shell.SetSubmesh(DetailSubmesh);
            d.Color = Trim;
            foreach (var sx in new[] { -1f, 1f })
            {
                var sideNormal = new Vector3(sx, 0.2f, 0f);
                // The window line along the waist.
                Bar(d, BR(sx) + new Vector3(0f, 0.012f, 0f), BF(sx) + new Vector3(0f, 0.012f, 0f), 0.03f, 0.03f, sideNormal);
            }
            // A dark interior behind the glass: seats and dashboard, low enough for the steering wheel's rim to show.
            var top = L.Waist + (L.Roof - L.Waist) * InteriorShare;
            var share = (top - L.Waist) / MathF.Max(0.1f, L.Roof - L.Waist);
            var front = _s.WindscreenBase + (_s.RoofFront - _s.WindscreenBase) * share - 0.06f;
            var back = _s.RearBase + (_s.RoofRear - _s.RearBase) * share + 0.06f;
            var hw = (_hwBase + (_hwRoof - _hwBase) * share) * 0.94f;
            if (front > back)
            {
                d.Color = Cabin;
                d.AddBox(new Vector3(hw * 2f, top - L.Waist + 0.06f, front - back), new Vector3(0f, (top + L.Waist - 0.06f) * 0.5f, (front + back) * 0.5f));
            }
        }

        // ---- detail ----

        public void Details()
        {
            var b = _b;
            var hl = L.HalfLength;
            var m = Shell.SetSubmesh(PaintSubmesh);
            m.Color = _paint;
            if (b.BonnetScoop)
            {
                var z = (_s.WindscreenBase + hl) * 0.5f;
                m.AddBox(new Vector3(0.5f, 0.1f, 0.6f), new Vector3(0f, L.TopAt(z) + _s.Crown + 0.02f, z));
                Shell.SetSubmesh(DetailSubmesh).WithColor(Trim).AddBox(new Vector3(0.42f, 0.06f, 0.02f), new Vector3(0f, L.TopAt(z) + _s.Crown + 0.04f, z + 0.3f));
            }
            if (b.Spoiler) Spoiler();

            var d = Shell.SetSubmesh(DetailSubmesh);
            // Sills between the arches, and door seams on the sides.
            d.Color = Trim;
            var sillFront = L.FrontAxle - L.ArchRadius(true);
            var sillRear = L.RearAxle + L.ArchRadius(false);
            var sillHw = L.HalfWidthAt(0f);
            foreach (var sx in new[] { -1f, 1f })
            {
                if (sillFront > sillRear)
                    d.AddBox(new Vector3(0.035f, 0.07f, sillFront - sillRear), new Vector3(sx * sillHw * 0.965f, L.Floor + 0.05f, (sillFront + sillRear) * 0.5f));
                foreach (var z in new[] { _s.WindscreenBase - 0.02f, Math.Clamp(_s.RoofRear + (_s.RoofFront - _s.RoofRear) * 0.42f, sillRear + 0.1f, sillFront) })
                {
                    var top = L.TopAt(z) - 0.04f;
                    // Above the arch where a seam falls over a wheel.
                    var bottom = MathF.Max(L.Floor + 0.1f, L.ArchAt(z) + 0.03f);
                    if (top > bottom + 0.1f) d.AddBox(new Vector3(0.012f, top - bottom, 0.012f), new Vector3(sx * L.HalfWidthAt(z) * 1.002f, (top + bottom) * 0.5f, z));
                }
            }
            Front(hl);
            Back(hl);
        }

        private void Spoiler()
        {
            var hl = L.HalfLength;
            var m = Shell.SetSubmesh(PaintSubmesh);
            m.Color = _paint;
            if (_b.Style is BodyStyle.Hatchback or BodyStyle.Estate)
            {
                // A tailgate car: the spoiler runs on from the roof.
                m.AddBox(new Vector3(_hwRoof * 2f, 0.035f, 0.24f), new Vector3(0f, L.Roof + 0.01f, _s.RoofRear - 0.08f));
                return;
            }
            var z = -hl + 0.22f;
            var y = L.TopAt(z) + 0.2f;
            m.AddBox(new Vector3(_b.Width * 0.9f, 0.035f, 0.26f), new Vector3(0f, y, z));
            var d = Shell.SetSubmesh(DetailSubmesh);
            d.Color = Trim;
            foreach (var sx in new[] { -1f, 1f })
                d.AddBox(new Vector3(0.04f, 0.2f, 0.1f), new Vector3(sx * _b.Width * 0.3f, y - 0.1f, z));
        }

        /// <summary>The nose: head lamps with indicators outboard, and the grille between them.</summary>
        private void Front(float hl)
        {
            var z = hl;
            var hw = L.HalfWidthAt(z);
            var y = L.TopAt(z) - 0.055f;
            var d = Shell.SetSubmesh(DetailSubmesh);
            foreach (var sx in new[] { -1f, 1f })
            {
                Lamp(LampKind.Head, sx, new Vector3(sx * hw * 0.55f, y, z - 0.012f), new Vector3(hw * 0.36f, 0.075f, 0.04f));
                Lamp(LampKind.TurnFront, sx, new Vector3(sx * hw * 0.8f, y, z - 0.012f), new Vector3(hw * 0.11f, 0.05f, 0.04f));
            }
            var gw = hw * 0.66f;
            var gh = MathF.Min(0.12f, y - (L.Body.GroundClearance + BumperRise + BumperHeight * 0.5f));
            if (gh < 0.04f) return;
            var gy = y + 0.03f - gh * 0.5f;
            d.Color = Trim;
            d.AddBox(new Vector3(gw, gh, 0.03f), new Vector3(0f, gy, z - 0.008f));
            d.Color = Chrome;
            d.AddBox(new Vector3(gw + 0.02f, 0.012f, 0.035f), new Vector3(0f, gy + gh * 0.5f, z - 0.006f));
            for (var k = -1; k <= 1; k++) d.AddBox(new Vector3(gw * 0.96f, 0.008f, 0.03f), new Vector3(0f, gy + k * gh * 0.25f, z - 0.004f));
        }

        /// <summary>The tail: tail lamps outboard, then indicators, then reversing lamps towards the middle.</summary>
        private void Back(float hl)
        {
            var z = -hl;
            var hw = L.HalfWidthAt(z);
            var y = L.TopAt(z) - 0.06f;
            foreach (var sx in new[] { -1f, 1f })
            {
                Lamp(LampKind.Tail, sx, new Vector3(sx * hw * 0.6f, y, z + 0.012f), new Vector3(hw * 0.4f, 0.085f, 0.04f));
                Lamp(LampKind.TurnRear, sx, new Vector3(sx * hw * 0.34f, y, z + 0.012f), new Vector3(hw * 0.1f, 0.06f, 0.04f));
                Lamp(LampKind.Reverse, sx, new Vector3(sx * hw * 0.21f, y, z + 0.012f), new Vector3(hw * 0.12f, 0.05f, 0.04f));
            }
        }

        private void Lamp(LampKind kind, float side, Vector3 centre, Vector3 size)
        {
            var d = Shell.SetSubmesh(DetailSubmesh);
            var c = LampColor(kind);
            // Alpha 254 marks lamp vertices so the baked shading passes them by.
            d.Color = _baked ? new Color32(c.R, c.G, c.B, 254) : c;
            var start = d.VertexCount;
            d.AddBox(size, centre);
            Lamps.Add(new LampSlot(kind, (int)side, centre, size, start, d.VertexCount - start));
        }

        // ---- helpers ----

        private static Vector3 Normal(Vector3 a, Vector3 b, Vector3 d, Vector3 centre)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            return Vector3.Dot(n, a - centre) < 0f ? -n : n;
        }

        private static void Face(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre) =>
            m.AddQuad(a, b, c, d, Normal(a, b, d, centre));

        /// <summary>A convex block from its four bottom corners and the four top corners above them, in the same order.</summary>
        private static void Hexa(MeshBuilder m, Vector3[] p)
        {
            var centre = Vector3.Zero;
            foreach (var q in p) centre += q;
            centre /= p.Length;
            Face(m, p[4], p[5], p[6], p[7], centre);
            Face(m, p[0], p[3], p[2], p[1], centre);
            for (var k = 0; k < 4; k++)
            {
                var j = (k + 1) % 4;
                Face(m, p[k], p[j], p[j + 4], p[k + 4], centre);
            }
        }

        /// <summary>A square-ended bar from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> across and <paramref name="depth"/> out along <paramref name="outward"/>.</summary>
        private static void Bar(MeshBuilder m, Vector3 a, Vector3 b, float width, float depth, Vector3 outward)
        {
            var dir = b - a;
            var len = dir.Length();
            if (len < 1e-4f) return;
            var f = dir / len;
            var up = Vector3.Normalize(outward - Vector3.Dot(outward, f) * f);
            var mid = (a + b) * 0.5f + up * (depth * 0.3f);
            m.WithTransform(Matrix4x4.CreateWorld(mid, f, up));
            m.AddBox(new Vector3(width, depth, len));
            m.WithTransform(Matrix4x4.Identity);
        }
    }
}
