using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>
/// The player's best run of a time race: recorded pose by pose every physics step, kept in the data folder per
/// race and car, and driven on the next attempt as a see-through car with no body, so it never collides and
/// never takes a gate. A recording made with another car, another course or an older format is ignored.
/// </summary>
public sealed class TimeRaceGhost : IDisposable
{
    public const int FormatVersion = 1;
    public const string Folder = "ghosts";
    private const uint Magic = 0x3148474B; // "KGH1"
    private const int FloatsPerPose = 7;
    /// <summary>How far ahead the delta search looks, in samples, so it never jumps to a later pass of the same spot.</summary>
    private const int SearchWindow = 150;

    private readonly string _path;
    private readonly int _carId;
    private readonly uint _layout;
    private readonly float _step;
    private readonly Transform _car;
    private float[] _recording;
    private int _recorded;
    private float[]? _best;
    private int _bestCount;
    private float _bestTime;
    private GameObject? _view;
    private int _cursor;

    public bool HasBest => _best != null;
    public float BestTime => _bestTime;
    public GameObject? View => _view;
    public int RecordedSteps => _recorded;
    public string FilePath => _path;

    private TimeRaceGhost(TimeRace race, CarController car)
    {
        _car = car.Transform;
        _carId = car.RaceMember?.CarId ?? 0;
        _layout = LayoutHash(race.TimeRaceData);
        _step = Time.FixedDeltaTime;
        _path = PathFor(race.RaceName, _carId);
        // Room for the whole allowed time, so recording never grows the buffer mid-race.
        var steps = (int)MathF.Ceiling(Math.Max(race.TimeRaceData.Time, 1) / _step) + 2;
        _recording = new float[steps * FloatsPerPose];
    }

    public static string PathFor(string raceName, int carId) =>
        System.IO.Path.Combine(Application.PersistentDataPath, Folder, string.Format(CultureInfo.InvariantCulture, "{0}_car{1}.ghost", Safe(raceName), carId));

    private static string Safe(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        return sb.ToString();
    }

    /// <summary>A fresh recording for this attempt, with the best run (when there is a usable one) shown as a ghost at the start.</summary>
    public static TimeRaceGhost Prepare(TimeRace race, CarController car)
    {
        var ghost = new TimeRaceGhost(race, car);
        ghost.LoadBest();
        if (ghost._best != null) ghost._view = BuildView(car);
        ghost.Pose(0);
        return ghost;
    }

    /// <summary>One physics step of the race: keep the player's pose and move the ghost to the best run's pose at this time.</summary>
    public void Step(float raceTime)
    {
        if (_car.IsAlive && (_recorded + 1) * FloatsPerPose <= _recording.Length)
        {
            var o = _recorded * FloatsPerPose;
            Write(_recording, o, _car.Position, _car.Rotation);
            _recorded++;
        }
        Pose(raceTime / _step);
    }

    private void Pose(float index)
    {
        if (_best == null || _view == null || !_view.IsAlive) return;
        var i = (int)index;
        if (i >= _bestCount - 1)
        {
            _view.SetActive(false);
            return;
        }
        var t = index - i;
        var (p0, r0) = Read(_best, i);
        var (p1, r1) = Read(_best, i + 1);
        _view.Transform.SetPositionAndRotation(Vector3.Lerp(p0, p1, t), Quaternion.Slerp(r0, r1, t));
    }

    /// <summary>Seconds behind (positive) or ahead of (negative) the best run at the player's place on the course; null without one.</summary>
    public float? DeltaAt(float raceTime, CarController? car)
    {
        if (_best == null || car == null || !car.IsAlive) return null;
        var here = car.Transform.Position;
        var bestSqr = float.MaxValue;
        var best = _cursor;
        var end = Math.Min(_bestCount, _cursor + SearchWindow);
        for (var i = _cursor; i < end; i++)
        {
            var o = i * FloatsPerPose;
            var sqr = (new Vector3(_best[o], _best[o + 1], _best[o + 2]) - here).LengthSquared();
            if (sqr < bestSqr)
            {
                bestSqr = sqr;
                best = i;
            }
        }
        _cursor = best;
        return raceTime - best * _step;
    }

    /// <summary>The run reached the finish in <paramref name="raceTime"/>: kept when it beats the best.</summary>
    public void Finish(float raceTime)
    {
        if (_best != null && raceTime >= _bestTime) return;
        try
        {
            System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            using (var w = new System.IO.BinaryWriter(System.IO.File.Create(temp)))
            {
                w.Write(Magic);
                w.Write(FormatVersion);
                w.Write(_carId);
                w.Write(_layout);
                w.Write(_step);
                w.Write(raceTime);
                w.Write(_recorded);
                for (var i = 0; i < _recorded * FloatsPerPose; i++) w.Write(_recording[i]);
            }
            System.IO.File.Move(temp, _path, overwrite: true);
            Log.Info($"[TimeRaceGhost::Finish] best run {RaceTimeFormat.Format(raceTime)} kept");
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Log.Error($"[TimeRaceGhost::Finish] {_path}: {e.Message}");
        }
    }

    private void LoadBest()
    {
        if (!System.IO.File.Exists(_path)) return;
        var reason = TryRead(out var samples, out var count, out var time);
        if (reason != null)
        {
            Log.Warning($"[TimeRaceGhost::Load] {_path}: ignored, {reason}");
            return;
        }
        _best = samples;
        _bestCount = count;
        _bestTime = time;
    }

    private string? TryRead(out float[]? samples, out int count, out float time)
    {
        samples = null;
        count = 0;
        time = 0f;
        try
        {
            using var r = new System.IO.BinaryReader(System.IO.File.OpenRead(_path));
            if (r.ReadUInt32() != Magic) return "not a ghost recording";
            var version = r.ReadInt32();
            if (version != FormatVersion) return $"recording format {version}, expected {FormatVersion}";
            var car = r.ReadInt32();
            if (car != _carId) return $"recorded with car {car}, driving car {_carId}";
            if (r.ReadUInt32() != _layout) return "recorded on another layout of the race";
            var step = r.ReadSingle();
            if (MathF.Abs(step - _step) > 1e-6f) return $"recorded at a step of {step} s";
            time = r.ReadSingle();
            count = r.ReadInt32();
            if (count < 2 || !float.IsFinite(time) || time <= 0f) return "empty or damaged";
            var remaining = r.BaseStream.Length - r.BaseStream.Position;
            if (remaining != (long)count * FloatsPerPose * sizeof(float)) return "truncated or damaged";
            samples = new float[count * FloatsPerPose];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = r.ReadSingle();
                if (!float.IsFinite(samples[i])) return "damaged samples";
            }
            return null;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + e.Message;
        }
    }

    /// <summary>Gates and laps: a recording of another course never plays.</summary>
    public static uint LayoutHash(RaceData data)
    {
        unchecked
        {
            var h = 2166136261u;
            void Mix(float v)
            {
                h ^= (uint)MathF.Round(v * 10f).GetHashCode();
                h *= 16777619u;
            }
            Mix(data.Laps);
            foreach (var p in data.Points)
            {
                if (p == null) continue;
                var pos = p.Transform.Position;
                Mix(pos.X);
                Mix(pos.Z);
            }
            return h;
        }
    }

    private static void Write(float[] a, int o, Vector3 p, Quaternion q)
    {
        a[o] = p.X; a[o + 1] = p.Y; a[o + 2] = p.Z;
        a[o + 3] = q.X; a[o + 4] = q.Y; a[o + 5] = q.Z; a[o + 6] = q.W;
    }

    private static (Vector3, Quaternion) Read(float[] a, int i)
    {
        var o = i * FloatsPerPose;
        return (new Vector3(a[o], a[o + 1], a[o + 2]), new Quaternion(a[o + 3], a[o + 4], a[o + 5], a[o + 6]));
    }

    /// <summary>The car's meshes under a body-less object in a see-through colour.</summary>
    private static GameObject BuildView(CarController car)
    {
        var root = new GameObject("TimeRaceGhost");
        var material = new Material("Race/Ghost", new Color(0.55f, 0.85f, 1f, 0.35f), ShaderKind.Transparent);
        var inverse = Quaternion.Inverse(car.Transform.Rotation);
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(true))
        {
            var filter = renderer.GetComponent<MeshFilter>();
            if (filter?.SharedMesh == null || !renderer.GameObject.ActiveInHierarchy) continue;
            var part = new GameObject(renderer.GameObject.Name, root.Transform);
            part.Transform.LocalPosition = car.Transform.InverseTransformPoint(renderer.Transform.Position);
            part.Transform.LocalRotation = inverse * renderer.Transform.Rotation;
            part.Transform.LocalScale = renderer.Transform.LossyScale;
            part.AddComponent<MeshFilter>().SharedMesh = filter.SharedMesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        return root;
    }

    public void Dispose()
    {
        if (_view != null && _view.IsAlive) EngineObject.Destroy(_view);
        _view = null;
    }
}
