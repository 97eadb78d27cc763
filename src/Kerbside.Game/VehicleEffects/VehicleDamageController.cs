using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>One deformable mesh of the vehicle: its own mesh copy and the working vertex positions.</summary>
public struct DamageMeshData
{
    public Transform Transform;
    public MeshCollider? MeshCollider;
    public Mesh Mesh;
    public Vector3[] verts;
    public bool damaged;
    /// <summary>Some point has moved off the undamaged shape since the last full restore.</summary>
    internal bool dented;
    internal int[] Indices;

    public readonly DamageMeshData Clone()
    {
        var copy = this;
        copy.verts = (Vector3[])verts.Clone();
        return copy;
    }
}

public struct DamageData
{
    public Vector3 DamagePoint;
    public Vector3 DamageForce;
    public Vector3 SurfaceNormal;
    public float MassFactor;
}

/// <summary>A damageable part and the largest damage it took in the current collision report.</summary>
public struct DamageableObjectData
{
    public DamageableObject DamageableObject;
    public float _damage;

    public void TrySetMaxDamage(float damage)
    {
        if (damage > _damage) _damage = damage;
    }

    public void ApplyDamage()
    {
        if (_damage > 0f && DamageableObject != null && DamageableObject.IsAlive) DamageableObject.SetDamage(_damage);
        _damage = 0f;
    }
}

/// <summary>
/// Dents the vehicle's meshes and colliders where it hits things, hurts the parts near the blow and loosens
/// doors and bumpers; a repair heals the parts at once and morphs the body back over a second.
/// </summary>
public class VehicleDamageController : Component, IRepairable
{
    public const float REPAIR_DELAY = 1f;
    private const int GizmoCount = 20;

    public VehicleController? _vehicleController;
    public float DamageFactor = 1f;
    public float MaxCollisionMagnitude = 50f;
    public float MaxImpulseMagnitude = 35f;
    public float MaxDeformRadiusInMaxMag = 3f;
    public float DeformMultiplier = 0.3f;
    public int MaxContactPoints = 2;
    public float MinTimeBetweenCollisions = 0.1f;
    public AnimationCurve DamageDistanceCurve = new(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
    public bool UseNoise = true;
    public int NoiseSize = 10;
    public bool CalculateNormals = true;
    public List<MeshFilter> IgnoreDeformMeshes = new();
    public List<MeshCollider> IgnoreDeformColliders = new();
    public List<Transform> IgnoreFindInChildsMeshesAndColliders = new();
    public bool EnableLogAndGizmo;

    public struct GizmoData
    {
        public Vector3 Point, Normal, Force;
    }

    [NotCopied] private DetachableObject[] _detachableObjects = [];
    [NotCopied] private DamageMeshData[] _damageableMeshes = [];
    [NotCopied] private DamageMeshData[] _initialMeshes = [];
    [NotCopied] private DamageableObjectData[] _damageableObjects = [];
    [NotCopied] private bool _isRepairNotAvailable;
    [NotCopied] private float _repairAvailableAt;
    [NotCopied] private bool _restoring;
    [NotCopied] private float _restoreTime;
    [NotCopied] private bool _subscribed;

    public event Action<DamageData> OnDamageAction = static _ => { };
    public Transform TR { get; private set; } = null!;
    public Rigidbody? RB { get; private set; }
    public MoveableDO[] MoveObjects { get; private set; } = [];
    public Vector3 LocalCenterPoint { get; private set; }
    public float LastHitTime { get; private set; } = float.NegativeInfinity;
    public int CurrentGizmoIndex { get; private set; }
    public GizmoData[] GizmosData { get; } = new GizmoData[GizmoCount];

    public Vector3 CenterPoint => TR.TransformPoint(LocalCenterPoint);
    public ReadOnlySpan<DamageMeshData> DamageableMeshes => _damageableMeshes;
    public ReadOnlySpan<DamageMeshData> InitialMeshes => _initialMeshes;
    public ReadOnlySpan<DamageableObjectData> DamageableObjects => _damageableObjects;
    public IReadOnlyList<DetachableObject> DetachableObjects => _detachableObjects;
    public bool IsRestoring => _restoring;

    protected override void Awake()
    {
        TR = Transform;
        RB = GetComponent<Rigidbody>();
        _vehicleController ??= GetComponent<VehicleController>();
        if (_vehicleController != null)
        {
            _vehicleController._damageController ??= this;
            _vehicleController.VehicleEvents.onCollisionEnter += OnVehicleCollisionEnter;
            _vehicleController.VehicleEvents.onCollisionStay += OnVehicleCollisionStay;
        }
        QualitySettings.LevelChanged += OnQualityChanged;
        _subscribed = true;
        CollectMeshes();
        _detachableObjects = GetComponentsInChildren<DetachableObject>(true);
        MoveObjects = GetComponentsInChildren<MoveableDO>(true);
        var parts = GetComponentsInChildren<DamageableObject>(true);
        _damageableObjects = new DamageableObjectData[parts.Length];
        for (var i = 0; i < parts.Length; i++) _damageableObjects[i] = new DamageableObjectData { DamageableObject = parts[i] };
        LocalCenterPoint = MeasureCentre();
        _initialMeshes = new DamageMeshData[_damageableMeshes.Length];
        for (var i = 0; i < _damageableMeshes.Length; i++) _initialMeshes[i] = _damageableMeshes[i].Clone();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) QualitySettings.LevelChanged -= OnQualityChanged;
        _subscribed = false;
        if (_vehicleController != null)
        {
            _vehicleController.VehicleEvents.onCollisionEnter -= OnVehicleCollisionEnter;
            _vehicleController.VehicleEvents.onCollisionStay -= OnVehicleCollisionStay;
        }
    }

    private bool IsIgnoredSubtree(Transform t)
    {
        foreach (var ignored in IgnoreFindInChildsMeshesAndColliders)
        {
            if (ignored == null) continue;
            for (var p = t; p != null; p = p.Parent)
                if (p == ignored) return true;
        }
        return false;
    }

    private void CollectMeshes()
    {
        var entries = new List<DamageMeshData>();
        foreach (var filter in GetComponentsInChildren<MeshFilter>(true))
        {
            if (IgnoreDeformMeshes.Contains(filter)) continue;
            var shared = filter.SharedMesh;
            if (shared == null || !shared.IsReadable || IsIgnoredSubtree(filter.Transform)) continue;
            var mesh = filter.Mesh!;
            var entry = new DamageMeshData
            {
                Transform = filter.Transform,
                Mesh = mesh,
                verts = mesh.Vertices,
                Indices = mesh.Triangles,
            };
            var collider = filter.GetComponent<MeshCollider>();
            if (collider != null && !IgnoreDeformColliders.Contains(collider))
            {
                collider.SetMesh(entry.verts, entry.Indices);
                entry.MeshCollider = collider;
            }
            entries.Add(entry);
        }
        foreach (var collider in GetComponentsInChildren<MeshCollider>(true))
        {
            if (IgnoreDeformColliders.Contains(collider) || IsIgnoredSubtree(collider.Transform)) continue;
            if (collider.Vertices.Length == 0) continue;
            var known = false;
            foreach (var e in entries)
                if (e.MeshCollider == collider) { known = true; break; }
            if (known) continue;
            var mesh = new Mesh(collider.Name + " collider");
            mesh.SetVertices(collider.Vertices);
            mesh.SetTriangles((int[])collider.Indices.Clone(), 0);
            entries.Add(new DamageMeshData
            {
                Transform = collider.Transform,
                MeshCollider = collider,
                Mesh = mesh,
                verts = (Vector3[])collider.Vertices.Clone(),
                Indices = (int[])collider.Indices.Clone(),
            });
        }
        _damageableMeshes = entries.ToArray();
    }

    private Vector3 MeasureCentre()
    {
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var e in _damageableMeshes)
        {
            var offset = e.Transform.LocalPosition;
            foreach (var v in e.verts) sum += v + offset;
            count += e.verts.Length;
        }
        return count > 0 ? sum / count : Vector3.Zero;
    }

    /// <summary>Copies the tuning (not the per-car lists) from another controller.</summary>
    public void CopySettings(VehicleDamageController other)
    {
        DamageFactor = other.DamageFactor;
        MaxCollisionMagnitude = other.MaxCollisionMagnitude;
        MaxImpulseMagnitude = other.MaxImpulseMagnitude;
        MaxDeformRadiusInMaxMag = other.MaxDeformRadiusInMaxMag;
        DeformMultiplier = other.DeformMultiplier;
        MaxContactPoints = other.MaxContactPoints;
        MinTimeBetweenCollisions = other.MinTimeBetweenCollisions;
        DamageDistanceCurve = other.DamageDistanceCurve;
        UseNoise = other.UseNoise;
        NoiseSize = other.NoiseSize;
        CalculateNormals = other.CalculateNormals;
    }

    private void OnVehicleCollisionEnter(VehicleController _, Collision collision) => OnCollision(collision, false);
    private void OnVehicleCollisionStay(VehicleController _, Collision collision) => OnCollision(collision, true);

    /// <summary>Handles one collision report; <paramref name="continuing"/> for a contact that lasts.</summary>
    public void OnCollision(Collision collision, bool continuing)
    {
        if (QualitySettings.Level == 0) return;
        var now = Time.TimeSinceStart;
        if (now - LastHitTime < MinTimeBetweenCollisions) return;

        var impulse = collision.Impulse;
        var i = MathF.Max(0f, MathF.Min(impulse.Length() * 0.001f, MaxImpulseMagnitude));
        var relative = collision.RelativeVelocity;
        var v = relative.Length();

        var m = 1f;
        var other = collision.Rigidbody;
        if (other != null && !other.IsKinematic && RB != null && RB.Mass > 0f)
        {
            var q = Math.Clamp(other.Mass / RB.Mass, 0f, 1f);
            if (q <= 0.1f) m = MathF.Sqrt(q);
        }

        var strength = MathF.Max(v, continuing ? i : 0f);
        if (strength * DamageFactor <= 1f) return;

        var force = Vector3.Zero;
        var normal = Vector3.Zero;
        if (continuing && i > v)
        {
            force = CapLength(impulse * 0.001f, MaxImpulseMagnitude);
            var len = impulse.Length();
            normal = len < 1e-5f ? Vector3.Zero : impulse / len;
        }

        var centre = CenterPoint;
        var contacts = collision.Contacts;
        var n = Math.Min(contacts.Length, MaxContactPoints);
        for (var c = 0; c < n; c++)
        {
            var contact = contacts[c];
            if (!continuing)
            {
                force = relative;
                normal = contact.Normal;
            }
            else
            {
                if (v > i)
                {
                    normal = contact.Normal;
                    force = relative;
                }
                if (Vector3.Dot(force, contact.Point - centre) > 0f)
                {
                    force = -force;
                    normal = -normal;
                }
            }
            ApplyDamage(new DamageData { DamagePoint = contact.Point, DamageForce = force, SurfaceNormal = normal, MassFactor = m });
            if (EnableLogAndGizmo)
            {
                GizmosData[CurrentGizmoIndex] = new GizmoData { Point = contact.Point, Normal = normal, Force = force };
                CurrentGizmoIndex = (CurrentGizmoIndex + 1) % GizmoCount;
            }
        }
        if (EnableLogAndGizmo)
        {
            if (!continuing || v > i) Log.Info(string.Format("relativeVelocity {0}", v));
            else Log.Info(string.Format("impuls {0}", i));
        }
        FinaliseDamage();
        LastHitTime = now;
    }

    private static Vector3 CapLength(Vector3 v, float max)
    {
        var len = v.Length();
        return len > max && len > 0f ? v * (max / len) : v;
    }

    private float Curve(float ratio) => DamageDistanceCurve.Evaluate(ratio);

    /// <summary>Dents the meshes and collects the damage for one contact; uploads happen in the report's finalise.</summary>
    public void ApplyDamage(DamageData data)
    {
        var force = CapLength(data.DamageForce, MaxCollisionMagnitude);
        var f = force.Length();
        var dir = f <= 1e-5f ? Vector3.Zero : force / f;
        var toCentre = CenterPoint - data.DamagePoint;
        var dc = toCentre.Length();
        var c = dc < 1e-5f ? Vector3.Zero : toCentre / dc;

        var k = Math.Clamp(Vector3.Dot(data.SurfaceNormal, dir), 0f, 1f) * (Vector3.Dot(dir, c) + 1f) * 0.3f;
        if (k <= 0.02f) return;

        var s = f * DamageFactor * data.MassFactor;
        var r = MaxDeformRadiusInMaxMag * s / MaxCollisionMagnitude;
        var a = DamageFactor * k * 0.01f;
        var r2 = r * r;
        if (r2 <= 0f) return;

        for (var e = 0; e < _damageableMeshes.Length; e++)
        {
            ref var entry = ref _damageableMeshes[e];
            if (entry.Transform == null || !entry.Transform.IsAlive) continue;
            var p = entry.Transform.InverseTransformPoint(data.DamagePoint);
            var g = entry.Transform.InverseTransformVector(force);
            var b = entry.Mesh.Bounds;
            var half = new Vector3(r * 0.5f);
            var bmin = b.Center - b.Extents;
            var bmax = b.Center + b.Extents;
            if (p.X + half.X < bmin.X || p.X - half.X > bmax.X ||
                p.Y + half.Y < bmin.Y || p.Y - half.Y > bmax.Y ||
                p.Z + half.Z < bmin.Z || p.Z - half.Z > bmax.Z) continue;
            var verts = entry.verts;
            var step = g * (a * DeformMultiplier);
            for (var vi = 0; vi < verts.Length; vi++)
            {
                var d2 = Vector3.DistanceSquared(verts[vi], p);
                if (d2 >= r2) continue;
                var noise = UseNoise ? Mathf.PerlinNoise(NoiseSize * verts[vi].X, NoiseSize * verts[vi].Y) + 0.5f : 1f;
                verts[vi] += step * (Curve(d2 / r2) * noise);
                entry.damaged = true;
                entry.dented = true;
            }
        }

        for (var j = 0; j < _damageableObjects.Length; j++)
        {
            var part = _damageableObjects[j].DamageableObject;
            if (part == null || !part.IsAlive) continue;
            var d2 = Vector3.DistanceSquared(part.Transform.TransformPoint(part.LocalCenterPoint), data.DamagePoint);
            if (d2 < r2) _damageableObjects[j].TrySetMaxDamage(k * s * Curve(d2 / r2));
        }

        foreach (var detachable in _detachableObjects)
        {
            if (detachable == null || !detachable.IsAlive) continue;
            var local = detachable.Transform.InverseTransformPoint(data.DamagePoint);
            foreach (var point in detachable.DamageCheckPoints)
            {
                var d2 = Vector3.DistanceSquared(point, local);
                if (d2 < r2) detachable.SetDamageForce(k * s * Curve(d2 / r2));
            }
        }

        OnDamageAction(data);
    }

    /// <summary>Uploads the dents of a report (once, however many contacts) and hands the parts their damage.</summary>
    public void FinaliseDamage()
    {
        for (var e = 0; e < _damageableMeshes.Length; e++)
        {
            ref var entry = ref _damageableMeshes[e];
            if (!entry.damaged) continue;
            Upload(ref entry);
        }
        for (var j = 0; j < _damageableObjects.Length; j++) _damageableObjects[j].ApplyDamage();
    }

    private void Upload(ref DamageMeshData entry)
    {
        entry.verts.AsSpan().CopyTo(entry.Mesh.GetVertexStorage());
        entry.Mesh.MarkModified();
        if (CalculateNormals) entry.Mesh.RecalculateNormals();
        entry.Mesh.RecalculateBounds();
        // The physics shape is rebuilt from the dented points; mass and inertia stay.
        if (entry.MeshCollider != null && entry.MeshCollider.IsAlive) entry.MeshCollider.SetMesh(entry.verts, entry.Indices);
        entry.damaged = false;
    }

    /// <summary>Heals every part and starts morphing the body back; refused within a second of the last repair.</summary>
    public bool TryRepair()
    {
        if (_isRepairNotAvailable && Time.RealtimeSinceStartup >= _repairAvailableAt) _isRepairNotAvailable = false;
        if (_isRepairNotAvailable) return false;
        _isRepairNotAvailable = true;
        _repairAvailableAt = Time.RealtimeSinceStartup + REPAIR_DELAY;
        RepairNow();
        return true;
    }

    /// <summary>
    /// Heals every part and morphs the body back whatever the repair button's wait: a vehicle taken from a pool must
    /// come back whole however soon after its last repair (the wait runs in real time, so it would depend on how fast
    /// the game runs).
    /// </summary>
    public void RepairNow()
    {
        _restoring = true;
        _restoreTime = 0f;
        WakeUpdate();
        foreach (var part in _damageableObjects)
            if (part.DamageableObject != null && part.DamageableObject.IsAlive) part.DamageableObject.Restore();
        for (var j = 0; j < _damageableObjects.Length; j++) _damageableObjects[j]._damage = 0f;
        _vehicleController?.VehicleEvents.OnRestore();
    }

    protected override void Update()
    {
        if (_isRepairNotAvailable && Time.RealtimeSinceStartup >= _repairAvailableAt) _isRepairNotAvailable = false;
        if (!_restoring)
        {
            // An undamaged, unrepaired car has nothing to do each frame; a repair wakes it.
            if (!_isRepairNotAvailable) SleepUpdate();
            return;
        }
        _restoreTime += Time.DeltaTime;
        var t = Math.Clamp(_restoreTime, 0f, 1f);
        for (var e = 0; e < _damageableMeshes.Length; e++)
        {
            ref var entry = ref _damageableMeshes[e];
            // A part never dented already has its own shape: a repair of a whole car (every spawned traffic
            // vehicle gets one) must not re-upload every mesh for a second.
            if (!entry.dented) continue;
            var target = _initialMeshes[e].verts;
            if (t >= 1f)
            {
                target.AsSpan().CopyTo(entry.verts);
                entry.dented = false;
            }
            else
                for (var vi = 0; vi < entry.verts.Length; vi++)
                    entry.verts[vi] += (target[vi] - entry.verts[vi]) * t;
            Upload(ref entry);
        }
        if (_restoreTime >= 1f) _restoring = false;
    }

    private void OnQualityChanged(int level)
    {
        if (level == 0 && _vehicleController != null && _vehicleController.IsMyCar) TryRepair();
    }
}
