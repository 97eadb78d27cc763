namespace Kerbside.Engine;

/// <summary>
/// Stand-in for an animation state machine: named bool parameters ("LightIsOn", "IsBroken") that other components
/// read to pick their look. Parameters are created on first write.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<int, bool> _bools = new();

    /// <summary>Stable id of a parameter name, for callers that cache it.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return (int)h;
    }

    /// <summary>Raised with the parameter id and its new value when a bool changes.</summary>
    public event Action<int, bool>? BoolChanged;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        if (_bools.TryGetValue(id, out var old) && old == value) return;
        _bools[id] = value;
        BoolChanged?.Invoke(id, value);
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;

    protected override void Awake()
    {
        // Copies of an object must not share the original's parameters.
        _bools = new Dictionary<int, bool>(_bools);
        BoolChanged = null;
    }
}
