namespace Kerbside.Game.Common;

/// <summary>
/// Add and remove for static events: the handler list is swapped with compare-and-swap, so a subscription
/// made while the event is being raised never loses another one.
/// </summary>
public static class AtomicEvent
{
    public static void Add<T>(ref T field, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T current, next;
        do
        {
            current = field;
            next = (T)Delegate.Combine(current, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current));
    }

    /// <summary>Removes the last occurrence of <paramref name="handler"/>; the list never becomes null.</summary>
    public static void Remove<T>(ref T field, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T current, next;
        do
        {
            current = field;
            // The list starts with a private empty handler, so removing a subscriber never empties it.
            next = (T?)Delegate.Remove(current, handler) ?? current;
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current));
    }
}
