/*
 * Pairs a value with its subscribers: the setter compares, stores and then calls the handlers
 * synchronously, so a handler that reads Value already sees the new one.
 */
namespace Kerbside.Game.Settings;

/// <summary>An observed value: assigning a different value stores it and raises <see cref="Changed"/>.</summary>
public sealed class ReactiveParameter<T>
{
    private Action<T> _changed = static _ => { };
    private T _value;

    public ReactiveParameter(T defaultValue)
    {
        DefaultValue = defaultValue;
        _value = defaultValue;
    }

    public T DefaultValue { get; }

    public T Value
    {
        get => _value;
        set
        {
            // A null current value skips the comparison, so assigning null over null still
            // notifies.
            if (_value != null && EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            _changed(value);
        }
    }

    public event Action<T> Changed
    {
        add => Common.AtomicEvent.Add(ref _changed, value);
        remove => Common.AtomicEvent.Remove(ref _changed, value);
    }
}
