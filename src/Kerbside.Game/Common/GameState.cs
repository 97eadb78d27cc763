namespace Kerbside.Game.Common;

/// <summary>
/// The one owner of the game's process-wide state: the wallet, the garage and catalogue, the options, the game data
/// and the current mode, the server settings, the text look-ups, the static event hubs and every singleton. Each
/// subsystem keeps its part in a <see cref="Slot{T}"/> taken from here, made on first use; the static entry points
/// (<c>BankAccount.AddValue</c>, <c>X.Instance</c>, ...) read their slot. <see cref="Reset"/> drops every part at
/// once, so the next use starts as in a fresh process. The start-up's <c>GameSession</c> creates it at launch.
/// </summary>
public static class GameState
{
    private static readonly List<ISlot> Slots = new();

    /// <summary>A part of the state, made by <paramref name="create"/> on first use and again after a reset.</summary>
    public static Slot<T> Slot<T>(Func<T> create) where T : class
    {
        var slot = new Slot<T>(create);
        lock (Slots) Slots.Add(slot);
        return slot;
    }

    /// <summary>Drops every part of the state; parts that hold resources are disposed.</summary>
    public static void Reset()
    {
        ISlot[] slots;
        lock (Slots) slots = Slots.ToArray();
        foreach (var slot in slots) slot.Drop();
    }

    internal interface ISlot
    {
        void Drop();
    }
}

/// <summary>One subsystem's part of the game state; see <see cref="GameState"/>.</summary>
public sealed class Slot<T> : GameState.ISlot where T : class
{
    private readonly Func<T> _create;
    private T? _value;

    internal Slot(Func<T> create) => _create = create;

    public T Value => _value ??= _create();

    /// <summary>True once made since the last reset.</summary>
    public bool IsCreated => _value != null;

    /// <summary>Replaces the part, for content loaded from somewhere else; null makes it again on next use.</summary>
    public void Set(T? value) => _value = value;

    void GameState.ISlot.Drop()
    {
        var value = _value;
        _value = null;
        if (value is IDisposable disposable) disposable.Dispose();
    }
}
