using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine;

namespace Kerbside.Game.Map;

// How a traffic vehicle drives: its route on the lane graph, car following, junction turns and lane changes.
public sealed partial class TrafficSystem
{
    /// <summary>Metres before a junction at which a vehicle asks to be let through.</summary>
    private const float ApproachDistance = 35f;
    private const float SideMargin = 0.35f;
    private const float MaxSteer = 35f;
    /// <summary>Metres of the target lane kept clear behind a lane change's start and past its end: room for a car
    /// alongside to pass; more made lane changes so rare that traffic bunched up and thinned out.</summary>
    private const float LaneChangeRoomBehind = 8f, LaneChangeRoomAhead = 8f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Drive(TrafficVehicle v, int index, float dt, double now, Vector3 playerPos)
    {
        var net = _network!;
        var d = Design!;
        var near = FlatDistanceSquared(v.Position, playerPos) < d.PhysicsRadius * d.PhysicsRadius;
        var farEnough = FlatDistanceSquared(v.Position, playerPos) > (d.PhysicsRadius + 10f) * (d.PhysicsRadius + 10f);
        if (near && !v.IsPhysical) v.SetPhysical(true);
        else if (farEnough && v.IsPhysical && net.Lateral(v.Route[0], v.Position) < 1.5f) ToKinematic(v);

        if (v.IsPhysical)
        {
            v.S = net.Project(v.Route[0], v.Position);
            if (LostControl(v))
            {
                v.BecomeHit();
                return;
            }
            // On its wheels it drives at the speed it really has.
            v.Speed = MathF.Max(0f, Vector3.Dot(v.Velocity, v.Forward));
        }
        while (v.S > net.Length[v.Route[0]]) Advance(v);
        Plan(v);
        v.RequestSeen = false;

        // Whatever is ahead on the path first: only the first vehicle before a junction asks to go through.
        var gap = float.PositiveInfinity;
        var leaderSpeed = 0f;
        var lookahead = 25f + v.Speed * 3f;
        ObstacleAhead(v, index, lookahead + 40f, ref gap, ref leaderSpeed);

        // Free road speed: the lane's, lowered early enough for slower links (turns) ahead.
        var v0 = MathF.Min(v.Model.MaxSpeed, net.Speed[v.Route[0]] * v.SpeedFactor);
        var ahead = net.Length[v.Route[0]] - v.S;
        for (var k = 1; k < v.RouteCount && ahead < lookahead + 40f; k++)
        {
            var e = v.Route[k];
            var limit = MathF.Min(v.Model.MaxSpeed, net.Speed[e] * v.SpeedFactor);
            v0 = MathF.Min(v0, MathF.Sqrt(limit * limit + 2f * d.ComfortDeceleration * MathF.Max(0f, ahead - 3f)));
            if (net.Kind[e] == LaneEdgeKind.Junction && v.Held != e && ahead < ApproachDistance && gap > ahead - v.HalfLength - 1.5f)
            {
                var next = k + 1 < v.RouteCount ? v.Route[k + 1] : -1;
                if (!MayEnter(v, e, next, now))
                {
                    var stop = MathF.Max(0f, ahead - v.HalfLength - 1f);
                    if (stop < gap)
                    {
                        gap = stop;
                        leaderSpeed = 0f;
                    }
                    break;
                }
            }
            ahead += net.Length[e];
        }
        if (!v.RequestSeen) v.RequestEdge = -1;

        // Intelligent driver model.
        var speed = v.Speed;
        var a = d.MaxAcceleration * (1f - MathF.Pow(speed / MathF.Max(0.5f, v0), 4f));
        if (float.IsFinite(gap))
        {
            var wanted = d.MinGap + speed * d.TimeHeadway + speed * (speed - leaderSpeed) / (2f * MathF.Sqrt(d.MaxAcceleration * d.ComfortDeceleration));
            var ratio = MathF.Max(0f, wanted) / MathF.Max(0.1f, gap);
            a -= d.MaxAcceleration * ratio * ratio;
        }
        a = MathF.Max(a, -9f);
        v.Acceleration = a;
        speed = MathF.Max(0f, speed + a * dt);
        if (gap < 0.5f) speed = 0f;
        v.Speed = speed;
        v.StillTime = speed < 0.3f ? v.StillTime + dt : 0f;

        if (v.IsPhysical) Steer(v);
        else Slide(v, dt);
        ReleaseJunction(v);
    }

    /// <summary>Spun, sliding backwards or well off its lane: from here on it is a plain body like a hit one.</summary>
    private bool LostControl(TrafficVehicle v)
    {
        var net = _network!;
        var lane = net.Direction[v.Route[0]];
        var facing = v.Forward.X * lane.X + v.Forward.Z * lane.Z;
        var backwards = Vector3.Dot(v.Velocity, v.Forward) < -2f;
        return facing < 0.5f || backwards || net.Lateral(v.Route[0], v.Position) > 3f;
    }

    /// <summary>Keeps the route a few links long, choosing turns at junctions and now and then a lane change.</summary>
    private void Plan(TrafficVehicle v)
    {
        var net = _network!;
        while (v.RouteCount < TrafficVehicle.RouteLength)
        {
            var outs = net.Out[net.To[v.Route[v.RouteCount - 1]]];
            if (outs.Length == 0) break;
            int junctions = 0, lanes = 0, changes = 0;
            foreach (var e in outs)
            {
                if (net.Kind[e] == LaneEdgeKind.Junction) junctions++;
                else if (net.Kind[e] == LaneEdgeKind.Lane) lanes++;
                else changes++;
            }
            var kind = junctions > 0 ? LaneEdgeKind.Junction
                : changes > 0 && (lanes == 0 || _rng.NextDouble() < Design!.LaneChangeChance) ? LaneEdgeKind.LaneChange
                : LaneEdgeKind.Lane;
            var count = kind == LaneEdgeKind.Junction ? junctions : kind == LaneEdgeKind.Lane ? lanes : changes;
            var pick = _rng.Next(count);
            foreach (var e in outs)
            {
                if (net.Kind[e] != kind || pick-- != 0) continue;
                v.Route[v.RouteCount++] = e;
                break;
            }
        }
    }

    /// <summary>Moves on to the next link; a lane change whose target lane is not free is given up for the lane ahead.</summary>
    private void Advance(TrafficVehicle v)
    {
        var net = _network!;
        if (v.RouteCount < 2) Plan(v);
        if (v.RouteCount < 2)
        {
            v.S = net.Length[v.Route[0]];
            return;
        }
        if (net.Kind[v.Route[1]] == LaneEdgeKind.LaneChange && !LaneFree(v, v.Route[1]))
        {
            foreach (var e in net.Out[net.From[v.Route[1]]])
                if (net.Kind[e] == LaneEdgeKind.Lane)
                {
                    v.Route[1] = e;
                    v.RouteCount = 2;
                    break;
                }
        }
        v.S -= net.Length[v.Route[0]];
        v.PrevEdge = v.Route[0];
        for (var i = 1; i < v.RouteCount; i++) v.Route[i - 1] = v.Route[i];
        v.RouteCount--;
        Plan(v);
    }

    /// <summary>
    /// Nobody near the lane-change link itself, nor in the lane it leads to from a little behind its start to a little past
    /// its end: the link runs diagonally, so a car alongside in the target lane stands well off the link's own line.
    /// </summary>
    internal bool LaneFree(TrafficVehicle v, int edge)
    {
        var net = _network!;
        var end = net.Nodes[net.To[edge]];
        var lane = net.Direction[edge];
        foreach (var e in net.Out[net.To[edge]])
            if (net.Kind[e] == LaneEdgeKind.Lane)
            {
                lane = net.Direction[e];
                break;
            }
        var dir = Vector2.Normalize(new Vector2(lane.X, lane.Z));
        foreach (var o in _vehicles)
        {
            if (o == v) continue;
            if (InTheWay(net, edge, end, dir, o.Position, 2.6f)) return false;
        }
        foreach (var o in _obstacles)
            if (InTheWay(net, edge, end, dir, o.Position, 2.8f)) return false;
        return true;
    }

    private static bool InTheWay(TrafficNetwork net, int edge, Vector3 end, Vector2 dir, Vector3 p, float halfWidth)
    {
        var t = net.Project(edge, p);
        if (t > -20f && t < net.Length[edge] + 15f && net.Lateral(edge, p) < halfWidth) return true;
        var rel = new Vector2(p.X - end.X, p.Z - end.Z);
        var along = Vector2.Dot(rel, dir);
        var across = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
        return across < halfWidth && along > -(net.Length[edge] + LaneChangeRoomBehind) && along < LaneChangeRoomAhead;
    }

    /// <summary>
    /// Whether the vehicle may drive onto junction link <paramref name="edge"/>: nobody is on a crossing link, nobody
    /// who asked earlier waits for one, and there is room where it leaves. Asking first keeps its place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MayEnter(TrafficVehicle v, int edge, int exit, double now)
    {
        var net = _network!;
        if (v.RequestEdge != edge)
        {
            v.RequestEdge = edge;
            v.RequestTime = now;
        }
        v.RequestSeen = true;
        if (v.Held >= 0) return false;
        foreach (var o in _vehicles)
        {
            if (o == v || o.State != TrafficVehicleState.Driving) continue;
            if (o.Held >= 0 && net.IsConflict(edge, o.Held)) return false;
            if (o.RequestEdge >= 0 && o.RequestEdge != edge && (o.RequestTime < v.RequestTime || (o.RequestTime == v.RequestTime && o.Serial < v.Serial))
                && net.IsConflict(edge, o.RequestEdge)) return false;
            if (exit >= 0 && o.Route[0] == exit && o.S - o.HalfLength < v.Model.Length + Design!.MinGap + 1f) return false;
        }
        v.Held = edge;
        v.RequestEdge = -1;
        return true;
    }

    private void ReleaseJunction(TrafficVehicle v)
    {
        if (v.Held < 0 || v.Route[0] == v.Held) return;
        var stillIn = v.PrevEdge == v.Held && v.S < v.HalfLength + 1f;
        var upcoming = false;
        for (var k = 1; k < v.RouteCount; k++)
            if (v.Route[k] == v.Held) upcoming = true;
        if (!stillIn && !upcoming) v.Held = -1;
    }

    /// <summary>A vehicle's pose of this step as the others' checks read it, packed together so a scan stays in cache.</summary>
    private struct VehiclePose
    {
        public Vector3 Position, Forward, Velocity;
        public float HalfLength, HalfWidth;
    }

    private VehiclePose[] _poses = new VehiclePose[64];
    private int _poseCount;

    /// <summary>Packs every vehicle's pose once a step, after the spawns: no one's pose changes while they drive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakePoses()
    {
        if (_poses.Length < _vehicles.Count) _poses = new VehiclePose[Math.Max(_vehicles.Count, _poses.Length * 2)];
        _poseCount = _vehicles.Count;
        for (var i = 0; i < _poseCount; i++)
        {
            var o = _vehicles[i];
            _poses[i] = new VehiclePose { Position = o.Position, Forward = o.Forward, Velocity = o.Velocity, HalfLength = o.HalfLength, HalfWidth = o.HalfWidth };
        }
    }

    /// <summary>One straight stretch of a vehicle's path ahead, laid out once a step for all its obstacle checks.</summary>
    private struct PathLeg
    {
        public Vector3 A;
        public Vector2 U;
        /// <summary>The box round both ends, seen from above.</summary>
        public Vector2 Min, Max;
        public float Length, Travelled;
    }

    private readonly PathLeg[] _legs = new PathLeg[TrafficVehicle.RouteLength];
    private int _legCount;
    private Vector2 _pathMin, _pathMax;

    /// <summary>The nearest thing on the vehicle's path within <paramref name="lookahead"/> metres: other traffic, the player, any car.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ObstacleAhead(TrafficVehicle v, int index, float lookahead, ref float gap, ref float leaderSpeed)
    {
        LayOutPath(v, lookahead);
        var reach2 = (lookahead + 12f) * (lookahead + 12f);
        for (var j = 0; j < _poseCount; j++)
        {
            ref readonly var o = ref _poses[j];
            if (j == index || FlatDistanceSquared(o.Position, v.Position) > reach2 || !NearPath(v, o.Position, o.HalfLength, o.HalfWidth)) continue;
            OnPath(v, o.Position, o.Forward, o.Velocity, o.HalfLength, o.HalfWidth, ref gap, ref leaderSpeed);
        }
        foreach (var o in _obstacles)
        {
            if (FlatDistanceSquared(o.Position, v.Position) > reach2 || !NearPath(v, o.Position, o.HalfLength, o.HalfWidth)) continue;
            OnPath(v, o.Position, o.Forward, o.Velocity, o.HalfLength, o.HalfWidth, ref gap, ref leaderSpeed);
        }
    }

    /// <summary>The route's stretches out to <paramref name="lookahead"/> and the box round them and the heading probe.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LayOutPath(TrafficVehicle v, float lookahead)
    {
        var net = _network!;
        var a = v.Position;
        var min = new Vector2(a.X, a.Z);
        var max = min;
        var travelled = 0f;
        _legCount = 0;
        for (var k = 0; k < v.RouteCount && travelled < lookahead; k++)
        {
            var b = net.Nodes[net.To[v.Route[k]]];
            var seg = new Vector2(b.X - a.X, b.Z - a.Z);
            var len = seg.Length();
            // A stretch too short to point anywhere is skipped but still counts its length.
            var ends = (a: new Vector2(a.X, a.Z), b: new Vector2(b.X, b.Z));
            _legs[_legCount++] = new PathLeg
            {
                A = a, U = len >= 0.01f ? seg / len : Vector2.Zero, Min = Vector2.Min(ends.a, ends.b), Max = Vector2.Max(ends.a, ends.b),
                Length = len >= 0.01f ? len : -1f, Travelled = travelled,
            };
            min = Vector2.Min(min, new Vector2(b.X, b.Z));
            max = Vector2.Max(max, new Vector2(b.X, b.Z));
            travelled += k == 0 ? len : net.Length[v.Route[k]];
            a = b;
        }
        var own = new Vector2(v.Forward.X, v.Forward.Z);
        var probeEnd = new Vector2(v.Position.X, v.Position.Z) + own * HeadingProbe(v);
        _pathMin = Vector2.Min(min, probeEnd);
        _pathMax = Vector2.Max(max, probeEnd);
    }

    private static float HeadingProbe(TrafficVehicle v) => 4f + v.Speed * v.Speed / (2f * 5f) + v.HalfLength;

    /// <summary>Whether a body at <paramref name="p"/> of these half measures is inside the box round the laid-out path.</summary>
    private bool NearPath(TrafficVehicle v, Vector3 p, float halfLength, float halfWidth) => InBox(p, _pathMin, _pathMax, Reach(v, halfLength, halfWidth));

    // Nothing further than this from a stretch's ends can touch it: its corners reach at most its half length
    // plus half width along and across.
    private static float Reach(TrafficVehicle v, float halfLength, float halfWidth) => 2f * (halfLength + halfWidth) + v.HalfWidth + SideMargin + 0.01f;

    private static bool InBox(Vector3 p, Vector2 min, Vector2 max, float reach) =>
        !(p.X < min.X - reach || p.X > max.X + reach || p.Z < min.Y - reach || p.Z > max.Y + reach);

    /// <summary>Where a body near the path (<see cref="NearPath"/>) lies on it; the nearest sets the gap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnPath(TrafficVehicle v, Vector3 p, Vector3 fwd, Vector3 vel, float halfLength, float halfWidth, ref float gap, ref float leaderSpeed)
    {
        var reach = Reach(v, halfLength, halfWidth);
        for (var k = 0; k < _legCount; k++)
        {
            ref readonly var leg = ref _legs[k];
            if (leg.Length >= 0f && InBox(p, leg.Min, leg.Max, reach) && OnSegment(v, leg.A, leg.U, leg.Length, leg.Travelled, k == 0, p, fwd, vel, halfLength, halfWidth, ref gap, ref leaderSpeed)) return;
        }
        // The way the body really points: what it would run into the back of if its route and its heading part.
        var f = new Vector2(fwd.X, fwd.Z);
        var own = new Vector2(v.Forward.X, v.Forward.Z);
        if (Vector2.Dot(f, own) > 0.7f)
            OnSegment(v, v.Position, own, HeadingProbe(v), 0f, true, p, fwd, vel, halfLength, halfWidth, ref gap, ref leaderSpeed);
    }

    /// <summary>Whether the body at <paramref name="p"/> lies on the stretch from <paramref name="a"/> along <paramref name="u"/>; the nearest sets the gap.</summary>
    private static bool OnSegment(TrafficVehicle v, Vector3 a, Vector2 u, float len, float travelled, bool first, Vector3 p, Vector3 fwd, Vector3 vel,
        float halfLength, float halfWidth, ref float gap, ref float leaderSpeed)
    {
        var rel = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = Vector2.Dot(rel, u);
        var f = new Vector2(fwd.X, fwd.Z);
        var cos = MathF.Abs(Vector2.Dot(f, u));
        var sin = MathF.Abs(f.X * u.Y - f.Y * u.X);
        var alongExtent = cos * halfLength + sin * halfWidth;
        if (!(first ? t > 0f : t > -alongExtent) || t >= len + alongExtent) return false;
        var lateral = MathF.Abs(rel.X * u.Y - rel.Y * u.X);
        var sideExtent = sin * halfLength + cos * halfWidth;
        if (lateral >= v.HalfWidth + sideExtent + SideMargin) return false;
        var distance = travelled + t - alongExtent - v.HalfLength;
        if (distance < gap)
        {
            gap = MathF.Max(0f, distance);
            leaderSpeed = MathF.Max(0f, vel.X * u.X + vel.Z * u.Y);
        }
        return true;
    }

    /// <summary>Kinematic: along the lane at its speed, heading smoothed over the corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Slide(TrafficVehicle v, float dt)
    {
        var net = _network!;
        v.S += v.Speed * dt;
        while (v.S > net.Length[v.Route[0]]) Advance(v);
        LanePose(v, out var p, out var dir);
        var fade = MathF.Max(0f, 1f - dt);
        v.BlendOffset *= fade;
        v.BlendYaw *= fade;
        var rotation = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) * Quat.AngleAxis(v.BlendYaw, Vector3.UnitY);
        var ground = p - new Vector3(0f, 0.05f, 0f) + v.BlendOffset;
        v.Body.MovePosition(ground);
        v.Body.MoveRotation(rotation);
    }

    /// <summary>On its wheels: pure-pursuit steering to a point ahead on the route, throttle and brake to the wanted speed.</summary>
    private void Steer(TrafficVehicle v)
    {
        var along = Vector3.Dot(v.Velocity, v.Forward);
        var look = MathF.Max(6f, along * 0.9f);
        var target = PointAlong(v, look);
        var to = target - v.Position;
        var angle = MathF.Atan2(to.X * v.Forward.Z - to.Z * v.Forward.X, to.X * v.Forward.X + to.Z * v.Forward.Z);
        var wheelBase = v.Model.Length * 0.6f;
        var steer = Math.Clamp(MathF.Atan(2f * wheelBase * MathF.Sin(angle) / look) * Mathf.Rad2Deg, -MaxSteer, MaxSteer);
        var r = TrafficModels.WheelRadius(v.Model);
        var maxMotor = v.Model.Mass * Design!.MaxAcceleration * 2f * r * 0.25f;
        var maxBrake = v.Model.Mass * 7f * r * 0.25f;
        // The car-following acceleration as throttle (up to twice the comfortable one) or brake (up to 7 m/s²).
        var wanted = v.Acceleration + (v.Speed - along);
        var motor = wanted > 0f ? MathF.Min(1f, wanted / (2f * Design!.MaxAcceleration)) * maxMotor : 0f;
        var brake = wanted < -0.2f ? MathF.Min(1f, -wanted / 7f) * maxBrake : 0f;
        if (v.Speed < 0.1f && along < 1f) brake = maxBrake;
        // Just put on its wheels, the tyres still have to spin up to the road's speed: no steering, no brakes yet.
        if (Time.FixedTime - v.PhysicalSince < 0.2)
        {
            steer = 0f;
            brake = 0f;
            motor = 0f;
        }
        for (var i = 0; i < v.Wheels.Length; i++)
        {
            var w = v.Wheels[i];
            w.SteerAngle = i < 2 ? steer : 0f;
            w.MotorTorque = motor;
            w.BrakeTorque = brake;
        }
    }

    private void ToKinematic(TrafficVehicle v)
    {
        var net = _network!;
        LanePose(v, out var p, out var dir);
        var offset = v.Body.Position - (p - new Vector3(0f, 0.05f, 0f));
        var pathYaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        var yaw = MathF.Atan2(v.Forward.X, v.Forward.Z) * Mathf.Rad2Deg;
        v.SetPhysical(false);
        v.BlendOffset = offset;
        v.BlendYaw = Mathf.DeltaAngle(pathYaw, yaw);
    }

    /// <summary>
    /// The pose on the lane with both axles on the route: the body between them, facing from the rear one to the
    /// front one, so a long vehicle's tail does not swing wide in a turn.
    /// </summary>
    private void LanePose(TrafficVehicle v, out Vector3 position, out Vector3 heading)
    {
        var halfBase = v.Model.Length * 0.32f;
        var front = PointAlong(v, halfBase);
        var rear = PointAlong(v, -halfBase);
        position = (front + rear) * 0.5f;
        heading = front - rear;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : _network!.Direction[v.Route[0]];
    }

    /// <summary>The point <paramref name="offset"/> metres ahead (or behind, negative) of the vehicle along its route.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 PointAlong(TrafficVehicle v, float offset)
    {
        var net = _network!;
        var s = Math.Clamp(v.S, 0f, net.Length[v.Route[0]]) + offset;
        if (s < 0f)
            return v.PrevEdge >= 0 ? net.PointOn(v.PrevEdge, net.Length[v.PrevEdge] + s) : net.PointOn(v.Route[0], 0f);
        for (var k = 0; k < v.RouteCount; k++)
        {
            var e = v.Route[k];
            if (s <= net.Length[e] || k == v.RouteCount - 1) return net.PointOn(e, s);
            s -= net.Length[e];
        }
        return net.PointOn(v.Route[0], s);
    }
}
