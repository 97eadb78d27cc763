using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

/// <summary>Breakable scenery (fence, post, sign): swaps to its broken look when a fast car drives through.</summary>
public class DestroyableObject : Component
{
    public const float HideDelay = 10f;

    public GameObject? _wholeObject;
    public GameObject? _destroyedObject;
    public Collider? _collider;
    public float _speedToDestroy = 5f;

    [NotCopied] private float _hideTimer = -1f;

    public float SpeedToDestroy => _speedToDestroy;
    public bool IsDestroyed { get; private set; }

    protected override void Awake()
    {
        _collider ??= GetComponent<Collider>();
        _wholeObject?.SetActive(true);
        _destroyedObject?.SetActive(false);
        // Nothing to count until it is smashed.
        SleepUpdate();
    }

    /// <summary>Cars pass through while a fast one comes at it.</summary>
    public void EnableTrigger()
    {
        if (_collider != null) _collider.IsTrigger = true;
    }

    public void DisableTrigger()
    {
        if (_collider != null) _collider.IsTrigger = false;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _wholeObject?.SetActive(false);
        _destroyedObject?.SetActive(true);
        if (_collider != null) _collider.Enabled = false;
        _hideTimer = 0f;
        WakeUpdate();
    }

    protected override void Update()
    {
        if (_hideTimer < 0f)
        {
            SleepUpdate();
            return;
        }
        _hideTimer += Time.DeltaTime;
        if (_hideTimer < HideDelay) return;
        _hideTimer = -1f;
        GameObject.SetActive(false);
    }
}
