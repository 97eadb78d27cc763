using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Races;

namespace Kerbside.Game.Map;

/// <summary>
/// Turns the City's race placements into race starts: a start volume with its sign, the gates with their
/// turns, and the racing line as the bots' (and the autopilot's) path.
/// </summary>
public static class CityRaces
{
    public const float GateHeight = 7f;
    public const float GateDepth = 6f;
    public static readonly Vector3 StartVolume = new(16f, 6f, 12f);
    /// <summary>Sideways grip the racing-line speeds assume, m/s²; the turn factor of the driver takes care of the rest.</summary>
    public const float CorneringGrip = 7.5f;
    public const float StraightSpeedLimit = 60f;
    public const float OvertakeRoom = 3f;
    /// <summary>Radius of the time race's line round a street corner, metres.</summary>
    public const float CornerRadius = 15f;
    /// <summary>Deceleration the line's speeds allow for before a bend, m/s²; well inside what any car brakes at.</summary>
    public const float BrakingDeceleration = 5f;
    public const float LineSpacing = 4f;

    private static Material? _postMaterial, _bannerMaterial;

    /// <summary>Bots see each other and the scenery's obstacles.</summary>
    public static RaceAIConfigAsset Tuning() => new()
    {
        AIConfig = new BaseAIConfig { MaxSpeed = StraightSpeedLimit, MinSpeed = 8f, LookAngleSppedFactor = 35f },
        RaceAIConfig = new RaceAIConfig { Aggressiveness = 0.6f, ObstacleHitMask = (1 << Layers.Obstacle) | (1 << Layers.Player) },
    };

    public static List<RaceStart> Build(Transform root)
    {
        RaceSupport.Install();
        var starts = new List<RaceStart>();
        foreach (var marker in root.GameObject.GetComponentsInChildren<RaceMarker>(includeInactive: true))
        {
            var start = Make(marker);
            if (start == null) continue;
            starts.Add(start);
        }
        return starts;
    }

    public static RaceStart? Make(RaceMarker marker)
    {
        // The start is a child of the marker, beside the gates: it switches off while its race runs, they do not.
        var go = marker.GameObject;
        var placement = marker.Placement;
        var gates = go.GetComponentsInChildren<GateMarker>(includeInactive: true).OrderBy(g => g.Index).ToList();
        var line = marker.RacingLine;
        RaceStart start;
        using (CreationBatch.Begin())
        {
            var startGo = new GameObject(go.Name, go.Transform) { Layer = Layers.IgnoreRaycast };
            var box = startGo.AddComponent<BoxCollider>();
            box.Size = StartVolume;
            box.Center = new Vector3(0f, StartVolume.Y * 0.5f, 0f);
            box.IsTrigger = true;
            var trigger = startGo.AddComponent<Trigger>();
            var points = gates.Select(g => Gate(g, placement.Id)).ToList();
            SetTurns(points, placement.Start);
            if (marker.Kind == RaceKind.Bot)
            {
                var race = startGo.AddComponent<BotRace>();
                race._raceData = new BotRaceData { _laps = placement.Laps, _reward = placement.Reward, _points = points };
                foreach (var b in placement.Bots) race._raceData._botData.Add(new BotData { _id = b.CarId, _colour = Colour(b.Colour), _pace = b.Pace });
                race._aiPath = Path(go.Transform, "BotRacePath", LoopFrom(line, placement), looped: true);
                race._startPoint = startGo.Transform;
                start = race;
            }
            else
            {
                var race = startGo.AddComponent<TimeRace>();
                race._raceData = new TimeRaceData { _laps = placement.Laps, _reward = placement.Reward, _points = points, _time = placement.Time };
                // Street corners: straight lines with tight arcs, which the spline through far-apart gates is not.
                race._aiPath = Path(go.Transform, "TimeRacePath", Fillet(placement, CornerRadius), looped: placement.Laps > 1);
                race.infoDescription = RaceLocale.Get("timeRace.header");
                start = race;
            }
            start._id = placement.Id;
            start._trigger = trigger;
            var sign = CityCheckpoints.Sign(startGo.Transform, StartVolume + new Vector3(0f, StartVolume.Y, 0f));
            start._headerTexts.Add(CityCheckpoints.SignLabel(sign, "Header", RaceLocale.Get("checkpoint.race.header"), 48f, new Vector2(0, 90)));
            start._descriptionsTexts.Add(CityCheckpoints.SignLabel(sign, "Description", RaceLocale.Get(marker.Kind == RaceKind.Bot ? "botRace.sign" : "timeRace.sign"), 36f, new Vector2(0, 30)));
            start.rewardTexts.Add(CityCheckpoints.SignLabel(sign, "Reward", "", 36f, new Vector2(0, -40)));
        }
        foreach (var p in start.RaceData.Points) p.Hide();
        return start;
    }

    /// <summary>A gate: its volume across the road, its posts and banner, hidden until a race shows it.</summary>
    private static RaceWayPoint Gate(GateMarker marker, int raceId)
    {
        var go = marker.GameObject;
        go.Layer = Layers.IgnoreRaycast;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(marker.Width, GateHeight, GateDepth);
        box.Center = new Vector3(0f, GateHeight * 0.5f, 0f);
        box.IsTrigger = true;
        var trigger = go.AddComponent<Trigger>();
        var gate = go.AddComponent<RaceWayPoint>();
        gate._trigger = trigger;
        // Gates are never completed; an id of their own keeps them clear of the checkpoints' keys.
        gate._id = -(raceId * 1000 + marker.Index + 1);
        gate._render = Look(go.Transform, marker.Width);
        return gate;
    }

    private static GameObject Look(Transform gate, float width)
    {
        _postMaterial ??= new Material("Race/GatePost", new Color(1f, 0.55f, 0.1f), ShaderKind.Lit);
        _bannerMaterial ??= new Material("Race/GateBanner", new Color(1f, 0.92f, 0.3f), ShaderKind.Unlit);
        var render = new GameObject("Render", gate);
        foreach (var side in new[] { -1f, 1f })
            Part(render.Transform, "Post", MeshBuilder.Box(new Vector3(0.6f, GateHeight, 0.6f)), new Vector3(side * width * 0.5f, GateHeight * 0.5f, 0f), _postMaterial);
        Part(render.Transform, "Banner", MeshBuilder.Box(new Vector3(width, 1.2f, 0.3f)), new Vector3(0f, GateHeight - 0.6f, 0f), _bannerMaterial);
        return render;
    }

    private static void Part(Transform parent, string name, Mesh mesh, Vector3 position, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>Direction and sharpness of the turn at each gate, from the course's own bends.</summary>
    private static void SetTurns(List<RaceWayPoint> points, Vector3 start)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var here = points[i].Transform.Position;
            var before = i == 0 ? start : points[i - 1].Transform.Position;
            if (i + 1 >= points.Count) break;
            var after = points[i + 1].Transform.Position;
            var a = CityPlan.SignedTurn((here - before) with { Y = 0 }, (after - here) with { Y = 0 });
            var turn = points[i]._turn;
            turn._direction = MathF.Abs(a) < 20f ? DirectionType.Forward : a > 0f ? DirectionType.Right : DirectionType.Left;
            turn._difficulty = MathF.Abs(a) switch
            {
                < 45f => DifficultyType.Easy,
                < 100f => DifficultyType.Medium,
                < 150f => DifficultyType.Hard,
                _ => DifficultyType.UTurn,
            };
        }
    }

    /// <summary>The racing line as a closed loop: from the first gate round to the last, the start lying on the closing stretch.</summary>
    private static List<Vector3> LoopFrom(List<Vector3> line, RacePlacement race)
    {
        if (race.Gates.Count == 0 || line.Count < 2) return line;
        var first = race.Gates[0] with { Y = 0 };
        var k = 0;
        for (var i = 0; i < line.Count; i++)
            if (Vector3.DistanceSquared(line[i], first) < Vector3.DistanceSquared(line[k], first)) k = i;
        var loop = line.Skip(k).ToList();
        // The loop closes from the last gate back to the first itself, in steps as even as the rest: the
        // spline overshoots between points spaced very unevenly.
        if (loop.Count > 1 && Vector3.DistanceSquared(loop[^1], loop[0]) < 1f) loop.RemoveAt(loop.Count - 1);
        var from = loop[^1];
        var gap = Vector3.Distance(from, loop[0]);
        var steps = (int)MathF.Ceiling(gap / 5f);
        for (var i = 1; i < steps; i++) loop.Add(Vector3.Lerp(from, loop[0], i / (float)steps));
        return loop;
    }

    /// <summary>
    /// Start, gates, then a short run-out past the finish, joined by straights with an arc of
    /// <paramref name="radius"/> at every bend; a point about every <see cref="LineSpacing"/> metres.
    /// </summary>
    public static List<Vector3> Fillet(RacePlacement race, float radius)
    {
        var pts = new List<Vector3> { race.Start with { Y = 0 } };
        pts.AddRange(race.Gates.Select(g => g with { Y = 0 }));
        if (pts.Count >= 2) pts.Add(pts[^1] + Vector3.Normalize(pts[^1] - pts[^2]) * 30f);
        var line = new List<Vector3> { pts[0] };
        for (var i = 1; i < pts.Count; i++)
        {
            var corner = pts[i];
            if (i + 1 >= pts.Count)
            {
                Straight(line, corner);
                break;
            }
            var inDir = Vector3.Normalize(corner - pts[i - 1]);
            var outDir = Vector3.Normalize(pts[i + 1] - corner);
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(inDir, outDir), -1f, 1f));
            if (turn < 0.05f)
            {
                Straight(line, corner);
                continue;
            }
            // Tangent points a set-back away from the corner, no further than half of either leg.
            var r = MathF.Min(radius, 0.5f * MathF.Min(Vector3.Distance(pts[i - 1], corner), Vector3.Distance(corner, pts[i + 1])) / MathF.Tan(turn / 2f));
            var setBack = r * MathF.Tan(turn / 2f);
            var a = corner - inDir * setBack;
            var b = corner + outDir * setBack;
            Straight(line, a);
            var steps = Math.Max(2, (int)MathF.Ceiling(r * turn / LineSpacing));
            for (var k = 1; k <= steps; k++)
            {
                // A quadratic through the corner stands in for the arc closely enough at these radii.
                var t = k / (float)steps;
                line.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * corner + t * t * b);
            }
        }
        return line;
    }

    private static void Straight(List<Vector3> line, Vector3 to)
    {
        var from = line[^1];
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / LineSpacing));
        for (var k = 1; k <= steps; k++) line.Add(Vector3.Lerp(from, to, k / (float)steps));
    }

    /// <summary>A path along the line with speed limits from its bends: v = √(grip × radius).</summary>
    public static AIPath Path(Transform parent, string name, IReadOnlyList<Vector3> line, bool looped)
    {
        var path = AIPath.Create(name, line, looped, StraightSpeedLimit, OvertakeRoom, OvertakeRoom, parent, listed: false);
        path.AIConfigAsset = Tuning();
        var n = path.Waypoints.Count;
        for (var i = 0; i < n; i++)
        {
            var wp = path.Waypoints[i];
            wp.SpeedLimit = MathF.Min(StraightSpeedLimit, SpeedForBend(line, i, looped));
            path.Waypoints[i] = wp;
        }
        // Brake for a bend before reaching it: a limit carries back along the line at a comfortable deceleration.
        for (var pass = 0; pass < 2; pass++)
            for (var i = n - 2; i >= 0; i--)
            {
                var next = path.Waypoints[i + 1];
                var wp = path.Waypoints[i];
                var d = Vector3.Distance(line[i], line[i + 1]);
                var reachable = MathF.Sqrt(next.SpeedLimit * next.SpeedLimit + 2f * BrakingDeceleration * d);
                if (reachable < wp.SpeedLimit)
                {
                    wp.SpeedLimit = reachable;
                    path.Waypoints[i] = wp;
                }
            }
        path.Prepare();
        return path;
    }

    private static float SpeedForBend(IReadOnlyList<Vector3> line, int i, bool looped)
    {
        var n = line.Count;
        // Over ±3 points (about 15 m each way) the heading change gives the bend's radius.
        const int span = 3;
        int a = i - span, b = i + span;
        if (looped)
        {
            a = (a % n + n) % n;
            b %= n;
        }
        else
        {
            a = Math.Max(a, 0);
            b = Math.Min(b, n - 1);
        }
        if (a == i || b == i) return StraightSpeedLimit;
        var inDir = (line[i] - line[a]) with { Y = 0 };
        var outDir = (line[b] - line[i]) with { Y = 0 };
        var turn = MathF.Abs(CityPlan.SignedTurn(inDir, outDir)) * Mathf.Deg2Rad;
        if (turn < 1e-3f) return StraightSpeedLimit;
        var length = (inDir.Length() + outDir.Length()) * 0.5f;
        var radius = length / turn;
        return MathF.Sqrt(CorneringGrip * radius);
    }

    private static System.Numerics.Vector4 Colour(string hex)
    {
        if (!int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return System.Numerics.Vector4.One;
        return new System.Numerics.Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }
}
