using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>
/// One player option: kept in memory, persisted through its preference handle, applied and announced on every
/// assignment (also when the value is the same).
/// </summary>
public abstract class BaseOption<TType, TCachedType> where TCachedType : CachedType<TType>
{
    private Action<TType> _changed = static _ => { };
    protected TType _value = default!;
    protected TCachedType? _cache;

    /// <summary>Raised after every assignment, once the value is stored and applied.</summary>
    public event Action<TType> Changed
    {
        add => Common.AtomicEvent.Add(ref _changed, value);
        remove => Common.AtomicEvent.Remove(ref _changed, value);
    }

    public bool IsInitialized => _cache != null;

    /// <summary>The store key of the option; null before <see cref="Init"/>.</summary>
    public string? Key => _cache?.Key;

    public TType Value
    {
        get => _value;
        set
        {
            var cache = _cache ?? throw new InvalidOperationException($"[{GetType().Name}::Value] set before Init");
            _value = value;
            cache.Value = value;
            ApplyValue(value);
            _changed(value);
        }
    }

    /// <summary>Makes the handle and assigns the stored value, or the default, so the option is applied once now.</summary>
    public void Init(string key, string uid, int version)
    {
        _cache = CreateCachedValue(key, uid, version);
        Value = ReadStoredOrDefault(_cache);
    }

    public abstract TType GetDefaultValue();

    protected abstract TCachedType CreateCachedValue(string key, string uid, int version);

    protected virtual void ApplyValue(TType value) { }

    private TType ReadStoredOrDefault(TCachedType cache)
    {
        if (!cache.HasKey()) return GetDefaultValue();
        string fault;
        try
        {
            var stored = cache.Value;
            // Only the options write these entries, as members' numbers; any other number is damage too.
            if (stored is not Enum member || Enum.IsDefined(member.GetType(), member)) return stored;
            fault = $"{member} is no member of {member.GetType().Name}";
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            fault = e.Message;
        }
        // A damaged entry must not stop the game from starting: the default replaces it.
        Log.Error($"[{GetType().Name}::Init] stored value of {cache.Key} is unreadable ({fault}); using the default");
        return GetDefaultValue();
    }
}
