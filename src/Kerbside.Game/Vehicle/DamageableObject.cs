using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>A part with health: a wheel, the engine, a light, glass. Vehicle damage hands it hits and repairs it.</summary>
public class DamageableObject : Component
{
    /// <summary>Current health; the authored value is the starting health.</summary>
    public float Health = 100f;
    /// <summary>Largest damage one hit can do.</summary>
    public float MaxDamage = float.PositiveInfinity;

    [NotCopied] private MeshFilter? _meshFilter;
    [NotCopied] private bool _meshFilterLooked;
    [NotCopied] private System.Numerics.Vector3? _localCenterPoint;

    public float InitHealth { get; private set; }
    public float HealthPercent { get; private set; } = 1f;
    public bool IsInited { get; private set; }
    public bool IsDead => Health <= 0f;

    /// <summary>The mesh filter on this object, looked up on first use.</summary>
    public MeshFilter? MeshFilter
    {
        get
        {
            if (!_meshFilterLooked)
            {
                _meshFilter = GetComponent<MeshFilter>();
                _meshFilterLooked = true;
            }
            return _meshFilter;
        }
    }

    /// <summary>Mean of the part's mesh vertices in its own space (zero without a mesh), worked out once.</summary>
    public System.Numerics.Vector3 LocalCenterPoint
    {
        get
        {
            if (_localCenterPoint is { } cached) return cached;
            var centre = System.Numerics.Vector3.Zero;
            var mesh = MeshFilter?.SharedMesh;
            if (mesh != null && mesh.VertexCount > 0)
            {
                foreach (var v in mesh.VertexData) centre += v;
                centre /= mesh.VertexCount;
            }
            _localCenterPoint = centre;
            return centre;
        }
    }

    /// <summary>Raised with the change of health (negative for damage).</summary>
    public event Action<float> OnChangeHealthAction = static _ => { };
    public event Action OnDeathAction = static () => { };

    protected override void Awake() => InitDamageObject();

    /// <summary>Once only: the current health becomes the full health.</summary>
    public virtual void InitDamageObject()
    {
        if (IsInited) return;
        IsInited = true;
        InitHealth = Health;
        HealthPercent = 1f;
    }

    public float GetClampedDamage(float damage) => Math.Clamp(damage, 0f, MaxDamage);

    public virtual void SetDamage(float damage)
    {
        var d = GetClampedDamage(damage);
        if (IsDead) return;
        Health -= d;
        HealthPercent = InitHealth > 0f ? Math.Clamp(Health / InitHealth, 0f, 1f) : 0f;
        OnChangeHealthAction(-d);
        if (Health <= 0f)
        {
            OnDeathAction();
            DoDeath();
        }
    }

    public void Kill()
    {
        if (IsDead) return;
        // Listeners read the part as dead when they hear of the change.
        var lost = Health;
        HealthPercent = 0f;
        Health = 0f;
        OnChangeHealthAction(-lost);
        OnDeathAction();
        DoDeath();
    }

    public void Death()
    {
        OnDeathAction();
        DoDeath();
    }

    /// <summary>What the part does when its health runs out; nothing in the base.</summary>
    protected virtual void DoDeath() { }

    /// <summary>Full health again (no event); parts undo their death here.</summary>
    public virtual void Restore()
    {
        HealthPercent = 1f;
        Health = InitHealth;
    }
}

/// <summary>A damageable part that can be knocked out of place and put back.</summary>
public class MoveableDO : DamageableObject
{
    private System.Numerics.Vector3 _initialPosition;

    protected override void Awake()
    {
        base.Awake();
        _initialPosition = Transform.LocalPosition;
    }

    /// <summary>Re-reads the resting place (after the part was moved into position by its owner).</summary>
    protected void CaptureInitialPosition() => _initialPosition = Transform.LocalPosition;

    public virtual void MoveObject(System.Numerics.Vector3 damageVelocity) => Transform.LocalPosition += damageVelocity;

    public override void Restore()
    {
        base.Restore();
        Transform.LocalPosition = _initialPosition;
    }
}
